using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Empinada.Platform.Core;

namespace Empinada.Platform.Storage;

/// <summary>
/// The persistent map of case-sensitive keys to an int, a float or a string, kept in one readable JSON file.
/// Saving writes a temporary file and renames it over the old one, so a save cut short leaves the last saved state.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    public PreferenceStore(string directory)
    {
        FilePath = Path.Combine(directory, FileName);
        Load();
    }

    public string FilePath { get; }

    public bool HasUnsavedChanges => dirty;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed since the last save.</summary>
    public void Save()
    {
        if (!dirty) return;
        var root = new JsonObject();
        foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString("R", CultureInfo.InvariantCulture)) },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException("unexpected preference type"),
            };
        }
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
        }
        catch (IOException e)
        {
            Log.Error($"Não foi possível salvar as preferências em {FilePath}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Não foi possível salvar as preferências em {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                       ?? throw new FormatException("the file is not a JSON object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, entry) in node)
            {
                if (entry is not JsonObject obj || obj.Count != 1) throw new FormatException($"key '{key}' has no single typed value");
                var (type, v) = obj.First();
                loaded[key] = type switch
                {
                    "int" => v!.GetValue<int>(),
                    "float" => v!.GetValueKind() == JsonValueKind.String ? float.Parse(v.GetValue<string>(), CultureInfo.InvariantCulture) : v.GetValue<float>(),
                    "string" => v!.GetValue<string>(),
                    _ => throw new FormatException($"key '{key}' has unknown type '{type}'"),
                };
            }
            foreach (var kv in loaded) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException or IOException)
        {
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { }
            Log.Warning($"As preferências em {FilePath} estavam ilegíveis ({e.Message}); o arquivo foi movido para {aside} e o jogo começa com os valores padrão.");
            values.Clear();
        }
    }

    public void Dispose() => Save();
}

/// <summary>The game's preference store: typed reads with defaults, writes, existence checks and save.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore Store
    {
        get
        {
            var runtime = GameRuntime.Current ?? throw new InvalidOperationException("no running game");
            return runtime.Service(r =>
            {
                var store = new PreferenceStore(r.DataPath);
                // Writes not yet saved reach the disk when the game stops.
                r.Quitting += store.Save;
                return store;
            });
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();
}
