using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>
/// A picture a camera draws into instead of the screen (<see cref="Camera.TargetTexture"/>). The window renderer
/// draws it when the camera asks (<see cref="Camera.Render"/>); the interface shows it through <see cref="Texture"/>
/// (an <see cref="UI.Image"/> with that texture shows the drawn picture). A read-back copies the drawn picture into
/// <see cref="Texture"/>'s pixels (rows from the top) so the game can read it; headless runs draw nothing and never
/// complete one.
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Texture = new Texture(width, height, name);
        Name = name;
    }

    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>The picture: shown as drawn on the device; its pixels hold the last read-back.</summary>
    public Texture Texture { get; }

    /// <summary>How many times a camera has drawn into it.</summary>
    public int RenderCount { get; private set; }

    public bool ReadbackPending { get; private set; }

    /// <summary>Read-backs completed.</summary>
    public int ReadbackCount { get; private set; }

    /// <summary>Raised (on the main thread, during the frame's drawing) when a read-back has filled the pixels.</summary>
    public event Action<RenderTexture>? ReadbackCompleted;

    /// <summary>Asks for the picture to be copied into <see cref="Texture"/> after the next time it is drawn.</summary>
    public void RequestReadback() => ReadbackPending = true;

    internal void MarkRendered() => RenderCount++;

    /// <summary>Called by the renderer with the picture's RGBA rows from the top.</summary>
    internal void CompleteReadback(ReadOnlySpan<byte> rgba)
    {
        rgba.CopyTo(Texture.Pixels);
        ReadbackPending = false;
        ReadbackCount++;
        ReadbackCompleted?.Invoke(this);
    }
}
