using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.UI;

/// <summary>
/// Widths of text lines, for layout. The window renderer installs the real font's measure; without a window an
/// estimate of 0.55 × the font size per character stands in.
/// </summary>
public sealed class TextMetrics
{
    /// <summary>Width of one line at a font size (both in the same units).</summary>
    public Func<string, float, float> Measure { get; set; } = Estimate;

    public static float Estimate(string line, float size) => line.EnumerateRunes().Count() * size * 0.55f;

    public static TextMetrics Of(GameRuntime runtime) => runtime.Service(_ => new TextMetrics());

    internal static TextMetrics Current => GameRuntime.Current is { } r ? Of(r) : new TextMetrics();

    /// <summary>Height a label needs for its text at a box width, wrapping as it draws.</summary>
    public float PreferredHeight(Label label, float width)
    {
        if (label.Text.Length == 0) return 0f;
        var lines = TextLayout.Lines(label.Text, label.WordWrap ? width : float.PositiveInfinity, s => Measure(s, label.FontSize));
        return lines.Count * label.FontSize * (1f + label.LineSpacing) - label.FontSize * label.LineSpacing;
    }
}
