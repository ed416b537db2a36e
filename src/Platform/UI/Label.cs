namespace Empinada.Platform.UI;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label (UTF-8; Latin-1 letters such as "ã", "ç", "é" render). Font size is in canvas units.</summary>
public sealed class Label : Graphic, ITextWidget
{
    private string text = string.Empty;

    public Label() => RaycastTarget = false;

    public string Text { get => text; set => text = value ?? string.Empty; }

    public float FontSize { get; set; } = 24f;

    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the box's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;

    /// <summary>In a vertical layout group, the label's box grows to the height its wrapped text needs.</summary>
    public bool FitHeightToText { get; set; }

    /// <summary>Height the text needs at a box width (canvas units).</summary>
    public float PreferredHeight(float width) => TextMetrics.Current.PreferredHeight(this, width);
}
