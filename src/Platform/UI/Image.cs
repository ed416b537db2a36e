using Empinada.Platform.Rendering;

namespace Empinada.Platform.UI;

public enum ImageType
{
    /// <summary>The whole picture stretched over the box.</summary>
    Simple,
    /// <summary>Only a part, given by <see cref="Image.FillAmount"/>, from the fill origin.</summary>
    Filled,
}

public enum FillOrigin
{
    Left,
    Right,
}

/// <summary>A coloured box, optionally textured; a filled image shows a horizontal part of itself (bars, gauges).</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>0..1, clamped: the shown part of a filled image.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the texture's proportions inside the box (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the box and of the texture (0..1 of each) that is drawn.</summary>
    public (Rect Box, Rect Uv) Visible(Rect box)
    {
        if (PreserveAspect && Texture is { } t && box.Width > 0 && box.Height > 0)
        {
            float ta = (float)t.Width / t.Height, ba = box.Width / box.Height;
            box = ta > ba
                ? new Rect(box.X, box.Y + (box.Height - box.Width / ta) / 2f, box.Width, box.Width / ta)
                : new Rect(box.X + (box.Width - box.Height * ta) / 2f, box.Y, box.Height * ta, box.Height);
        }
        if (Type != ImageType.Filled) return (box, new Rect(0, 0, 1, 1));
        float f = fillAmount;
        return FillOrigin == FillOrigin.Left
            ? (new Rect(box.X, box.Y, box.Width * f, box.Height), new Rect(0, 0, f, 1))
            : (new Rect(box.X + box.Width * (1 - f), box.Y, box.Width * f, box.Height), new Rect(1 - f, 0, f, 1));
    }
}
