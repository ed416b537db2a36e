using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Empinada.Platform.Storage;

/// <summary>
/// Reads the preferences file entry by entry, so one bad entry costs only itself: a value of the wrong type, a
/// fraction or an out-of-range number in an int, an unknown type tag are dropped (each named), a key written twice
/// keeps its last value, and a file cut short or broken keeps the entries before the break. Nothing is read from a
/// file larger than <see cref="MaxBytes"/>.
/// </summary>
internal static class PreferenceFile
{
    /// <summary>Far above any real preferences file; a bigger one is not read at all (start-up memory stays bounded).</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    internal sealed class Result
    {
        public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);
        /// <summary>Entries left out, each with its reason.</summary>
        public List<(string Key, string Why)> Dropped { get; } = new();
        /// <summary>Keys written more than once (the last value is kept).</summary>
        public List<string> Duplicated { get; } = new();
        /// <summary>Why the file as a whole could not be read to its end, or null.</summary>
        public string? Broken { get; set; }
        public bool HasProblems => Broken is not null || Dropped.Count > 0 || Duplicated.Count > 0;
    }

    public static Result Parse(ReadOnlySpan<byte> bytes)
    {
        var result = new Result();
        if (bytes.StartsWith("\xEF\xBB\xBF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicated = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                result.Broken = "o arquivo não é um objeto JSON";
                return result;
            }
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString()!;
                reader.Read();
                if (!seen.Add(key) && duplicated.Add(key)) result.Duplicated.Add(key);
                var (value, why) = ReadEntry(ref reader);
                if (value is not null)
                {
                    result.Values[key] = value;
                }
                else
                {
                    // A later good value of a duplicated key still wins; a bad one removes the earlier.
                    result.Values.Remove(key);
                    result.Dropped.Add((key, why!));
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) result.Broken = "o arquivo termina no meio";
            else if (reader.Read()) result.Broken = "há dados depois do fim";
        }
        catch (JsonException e)
        {
            result.Broken = e.Message;
        }
        catch (InvalidOperationException e)
        {
            result.Broken = e.Message;
        }
        return result;
    }

    /// <summary>One entry: {"int": 5}, {"float": 1.5} (or "NaN", "Infinity" as text) or {"string": "..."}.</summary>
    private static (object? Value, string? Why) ReadEntry(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return (null, "não é um valor com tipo");
        }
        object? value = null;
        string? why = null;
        int members = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string type = reader.GetString()!;
            reader.Read();
            members++;
            var (v, w) = ReadTyped(type, ref reader);
            if (members == 1) (value, why) = (v, w);
        }
        if (members != 1) return (null, members == 0 ? "não tem valor" : "tem mais de um valor");
        return (value, why);
    }

    private static (object? Value, string? Why) ReadTyped(string type, ref Utf8JsonReader reader)
    {
        var token = reader.TokenType;
        switch (type)
        {
            case "int" when token == JsonTokenType.Number:
                if (reader.TryGetInt32(out int i)) return (i, null);
                return (null, reader.TryGetInt64(out _) || reader.TryGetDecimal(out var d) && d == decimal.Truncate(d)
                    ? "o inteiro está fora do intervalo"
                    : "o inteiro tem parte fracionária");
            case "float" when token == JsonTokenType.Number:
                if (reader.TryGetSingle(out float f) && float.IsFinite(f)) return (f, null);
                return (null, "o número está fora do intervalo");
            case "float" when token == JsonTokenType.String:
                if (float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g)) return (g, null);
                return (null, "o número real não pôde ser lido");
            case "string" when token == JsonTokenType.String:
                try
                {
                    return (reader.GetString()!, null);
                }
                catch (InvalidOperationException)
                {
                    return (null, "o texto não é UTF-8 válido");
                }
            case "int" or "float" or "string":
                reader.Skip();
                return (null, $"o valor não é do tipo '{type}'");
            default:
                reader.Skip();
                return (null, $"o tipo '{type}' é desconhecido");
        }
    }

    /// <summary>The file's bytes, in UTF-8 JSON.</summary>
    public static byte[] Serialize(Dictionary<string, object> map)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in map.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                    default: throw new InvalidOperationException("unexpected preference type");
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>A short list of keys for a message: the first few, then how many more.</summary>
    public static string KeyList(IReadOnlyList<string> keys)
    {
        const int shown = 5;
        var sb = new StringBuilder();
        for (int k = 0; k < Math.Min(shown, keys.Count); k++)
        {
            if (k > 0) sb.Append(", ");
            sb.Append('\'').Append(keys[k]).Append('\'');
        }
        if (keys.Count > shown) sb.Append(CultureInfo.InvariantCulture, $" e mais {keys.Count - shown}");
        return sb.ToString();
    }
}
