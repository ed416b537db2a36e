using System.Globalization;

namespace Empinada.Services.Lobby;

/// <summary>
/// Room names are shown in every player's room browser: they are trimmed, lose the invisible zero-width characters a
/// text field may keep, and may hold no control or direction-changing character; something visible must remain.
/// </summary>
public static class RoomNames
{
    private static bool IsZeroWidth(char c) => c is '\u200B' or '\u200C' or '\u200D' or '\u2060' or '\uFEFF';

    /// <summary>Null with the cleaned name, or the reason the name is refused.</summary>
    public static string? Clean(string? given, int maxLength, out string name)
    {
        name = "";
        var text = new string((given ?? "").Where(c => !IsZeroWidth(c)).ToArray()).Trim();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "the room name may not hold control, line-break or text-direction characters";
        }
        if (text.Length == 0) return "the room name needs a visible character";
        if (text.Length > maxLength) return $"the room name must have 1 to {maxLength} characters";
        name = text;
        return null;
    }
}
