using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Empinada.Platform.Core;

namespace Empinada.Platform.Storage;

/// <summary>
/// The persistent map of case-sensitive keys to an int, a float or a string, kept in one readable JSON file.
/// Several processes may share one data folder (a host and a client window): a save takes the folder's lock file,
/// re-reads the file, applies only the keys this store changed since its last save (set or deleted) over what is
/// on disk, writes a temporary file of its own and renames it over the file, so the file is always one whole save
/// and a key two processes write holds the value of the last save that changed it; keys the other process changed
/// are taken into this store at the same time. Temporary files left by a killed process are removed on load.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    public const string LockFileName = "prefs.json.lock";
    private const string TempPrefix = FileName + ".";
    private const string TempSuffix = ".tmp";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    /// <summary>Keys set or deleted since the last save: only these are written over what another process saved.</summary>
    private readonly HashSet<string> changed = new(StringComparer.Ordinal);
    private readonly HashSet<(string, Type)> warnedTypes = new();

    public PreferenceStore(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        using (TakeLock())
        {
            RemoveStrayTemporaryFiles();
            if (ReadFile(moveCorruptAside: true) is { } loaded)
                foreach (var kv in loaded) values[kv.Key] = kv.Value;
        }
    }

    public string Directory { get; }

    public string FilePath { get; }

    public bool HasUnsavedChanges => changed.Count > 0;

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    private T Get<T>(string key, T defaultValue) where T : notnull
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        if (v is T t) return t;
        // A key holding another type is not read silently as the default.
        if (warnedTypes.Add((key, typeof(T))))
            Log.Warning($"A preferência '{key}' guarda {TypeName(v)}, não {TypeName(defaultValue)}; usando o padrão {defaultValue}.");
        return defaultValue;
    }

    private static string TypeName(object v) => v switch { int => "um inteiro", float => "um número real", _ => "um texto" };

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) changed.Add(key);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        changed.Add(key);
    }

    /// <summary>Writes the keys changed since the last save to disk, over what is there now.</summary>
    public void Save()
    {
        if (changed.Count == 0) return;
        string? tmp = null;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using var held = TakeLock();
            // Another process may have saved since: start from the file as it is now.
            var onDisk = ReadFile(moveCorruptAside: false) ?? new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var key in changed)
            {
                if (values.TryGetValue(key, out var v)) onDisk[key] = v;
                else onDisk.Remove(key);
            }
            var bytes = Serialize(onDisk);
            tmp = Path.Combine(Directory, $"{TempPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            tmp = null;
            changed.Clear();
            values.Clear();
            foreach (var kv in onDisk) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Não foi possível salvar as preferências em {FilePath}: {e.Message}");
        }
        finally
        {
            if (tmp is not null) TryDelete(tmp);
        }
    }

    private static byte[] Serialize(Dictionary<string, object> map)
    {
        var root = new JsonObject();
        foreach (var (key, value) in map.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString("R", CultureInfo.InvariantCulture)) },
                string s => new JsonObject { ["string"] = s },
                _ => throw new InvalidOperationException("unexpected preference type"),
            };
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    /// <summary>
    /// The folder's lock, held while reading and writing the file, or null when it cannot be had: a folder that is not
    /// writable, or another process holding it longer than two seconds. The rename keeps the file whole either way.
    /// </summary>
    private FileStream? TakeLock()
    {
        var path = Path.Combine(Directory, LockFileName);
        var until = Environment.TickCount64 + 2000;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            catch (DirectoryNotFoundException)
            {
                return null;
            }
            catch (IOException)
            {
                if (Environment.TickCount64 > until)
                {
                    Log.Warning($"As preferências em {Directory} estão presas por outro processo; salvando sem esperar.");
                    return null;
                }
                Thread.Sleep(5);
            }
        }
    }

    /// <summary>Temporary files of saves that never finished (a process killed mid-save); only called under the lock.</summary>
    private void RemoveStrayTemporaryFiles()
    {
        if (!System.IO.Directory.Exists(Directory)) return;
        string[] stray;
        try { stray = System.IO.Directory.GetFiles(Directory, TempPrefix + "*" + TempSuffix); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var f in stray) TryDelete(f);
        TryDelete(FilePath + TempSuffix); // the single temporary name of earlier versions
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The file's keys, or null when there is no file or it cannot be read (a corrupt one is moved aside on load).</summary>
    private Dictionary<string, object>? ReadFile(bool moveCorruptAside)
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return null;
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Não foi possível ler as preferências em {FilePath} ({e.Message}); o jogo começa com os valores padrão.");
            return null;
        }
        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException)
        {
            if (!moveCorruptAside)
            {
                Log.Warning($"As preferências em {FilePath} estavam ilegíveis ({e.Message}); salvando por cima.");
                return null;
            }
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Log.Warning($"As preferências em {FilePath} estavam ilegíveis ({e.Message}); o arquivo foi movido para {aside} e o jogo começa com os valores padrão.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"As preferências em {FilePath} estavam ilegíveis ({e.Message}) e não puderam ser movidas ({moveError.Message}); o jogo começa com os valores padrão.");
            }
            return null;
        }
    }

    private static Dictionary<string, object> Parse(string text)
    {
        var node = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the file is not a JSON object");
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
        return loaded;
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
