using System.Globalization;

namespace Empinada.Game.Updates;

/// <summary>
/// A release's version as our feed and builds write it: two to four whole numbers ("1.2", "1.2.3"), an optional
/// leading "v" and an optional pre-release after "-" ("1.3.0-beta.2", which comes before "1.3.0"). Parts compare
/// as numbers, so 1.10 is newer than 1.9; a missing part counts as 0 (1.2 equals 1.2.0).
/// </summary>
public sealed class ReleaseVersion : IComparable<ReleaseVersion>
{
    private readonly int[] parts;
    private readonly string[] preRelease;

    private ReleaseVersion(int[] parts, string[] preRelease, string text)
    {
        this.parts = parts;
        this.preRelease = preRelease;
        Text = text;
    }

    /// <summary>The version as it was written (without the "v").</summary>
    public string Text { get; }

    public static bool TryParse(string? text, out ReleaseVersion? version)
    {
        version = null;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return false;
        var s = text.Trim();
        if (s[0] is 'v' or 'V') s = s[1..];
        var build = s.IndexOf('+', StringComparison.Ordinal);
        if (build >= 0) s = s[..build]; // build data carries no order
        var dash = s.IndexOf('-', StringComparison.Ordinal);
        var numbers = (dash >= 0 ? s[..dash] : s).Split('.');
        if (numbers.Length is < 2 or > 4) return false;
        var parts = new int[4];
        for (int i = 0; i < numbers.Length; i++)
            if (numbers[i].Length == 0 || !int.TryParse(numbers[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        string[] pre = [];
        if (dash >= 0)
        {
            pre = s[(dash + 1)..].Split('.');
            if (pre.Any(p => p.Length == 0 || !p.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))) return false;
        }
        version = new ReleaseVersion(parts, pre, s);
        return true;
    }

    public int CompareTo(ReleaseVersion? other)
    {
        if (other is null) return 1;
        for (int i = 0; i < 4; i++)
            if (parts[i] != other.parts[i]) return parts[i].CompareTo(other.parts[i]);
        // A release comes after its pre-releases.
        if (preRelease.Length == 0 || other.preRelease.Length == 0) return other.preRelease.Length.CompareTo(preRelease.Length);
        for (int i = 0; i < Math.Min(preRelease.Length, other.preRelease.Length); i++)
        {
            var a = preRelease[i];
            var b = other.preRelease[i];
            bool an = int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var ai);
            bool bn = int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var bi);
            int c = an && bn ? ai.CompareTo(bi) : an ? -1 : bn ? 1 : string.CompareOrdinal(a, b);
            if (c != 0) return Math.Sign(c);
        }
        return preRelease.Length.CompareTo(other.preRelease.Length);
    }

    public override string ToString() => Text;
}
