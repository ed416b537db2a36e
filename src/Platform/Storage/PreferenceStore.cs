using System.Globalization;
using Empinada.Platform.Core;

namespace Empinada.Platform.Storage;

/// <summary>
/// The persistent map of case-sensitive keys to an int, a float or a string, kept in one readable JSON file.
/// Several processes may share one data folder (a host and a client window): a save takes the folder's lock file,
/// re-reads the file, applies only the keys this store changed since its last save (set or deleted) over what is
/// on disk, writes a temporary file of its own and renames it over the file, so the file is always one whole save
/// and a key two processes write holds the value of the last save that changed it; keys the other process changed
/// are taken into this store at the same time. Temporary files left by a killed process are removed on load.
/// Writes asked for with <see cref="SaveSoon"/> reach the disk within a second; a damaged file costs only its bad entries
/// (<see cref="PreferenceFile"/>), is backed up, and the player is told once (<see cref="LoadNotice"/>).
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
        try
        {
            using (TakeLock())
            {
                RemoveStrayTemporaryFiles();
                Load();
            }
        }
        catch (Exception e)
        {
            // Whatever the file holds, the game starts: a store that cannot load starts empty and says why.
            values.Clear();
            Log.Warning($"Não foi possível carregar as preferências em {FilePath} ({e.GetType().Name}: {e.Message}); o jogo começa com os valores padrão.");
        }
    }

    /// <summary>
    /// What went wrong with the file at load, for the player (entries dropped, the file moved aside), in Portuguese
    /// with the backup's name; null when the file was fine. <see cref="TakeLoadNotice"/> hands it out once.
    /// </summary>
    public string? LoadNotice { get; private set; }

    private bool noticeTaken;

    /// <summary>The load notice the first time it is asked for, then null: the player sees it once.</summary>
    public string? TakeLoadNotice()
    {
        if (noticeTaken) return null;
        noticeTaken = true;
        return LoadNotice;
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
    public void Save() => TrySave();

    private bool TrySave()
    {
        if (changed.Count == 0) return true;
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using var held = TakeLock();
            // Another process may have saved since: start from the file as it is now (or, when it cannot be read,
            // from everything this store holds, so nothing it knows is lost).
            var onDisk = ReadForSave() ?? new Dictionary<string, object>(values, StringComparer.Ordinal);
            foreach (var key in changed)
            {
                if (values.TryGetValue(key, out var v)) onDisk[key] = v;
                else onDisk.Remove(key);
            }
            WriteWhole(onDisk);
            changed.Clear();
            values.Clear();
            foreach (var kv in onDisk) values[kv.Key] = kv.Value;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Não foi possível salvar as preferências em {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>A change waits this long for others to join it before it is saved (seconds).</summary>
    public const double SaveDelay = 0.25;
    /// <summary>Saves of one store are at least this far apart, so a change is on disk at most this long after it.</summary>
    public const double MinSaveInterval = 0.5;
    /// <summary>After a failed save the next try waits this long (the failure is logged each time).</summary>
    private const double RetryAfterFailure = 10;

    private double? unsavedSince;
    private double nextSaveAllowed = double.NegativeInfinity;
    private bool saveRequested;

    /// <summary>
    /// Asks for the changes so far to reach the disk soon (what must survive a killed game: money, purchases), without a
    /// write per call: <see cref="SaveIfDue"/> saves them within a second, changes made close together in one save.
    /// </summary>
    public void SaveSoon() => saveRequested = true;

    /// <summary>
    /// The store's own flushing, called once a frame with the real time in seconds: after <see cref="SaveSoon"/>, the
    /// changes reach the disk within <see cref="MinSaveInterval"/> (plus a frame).
    /// </summary>
    public void SaveIfDue(double now)
    {
        if (!saveRequested || changed.Count == 0)
        {
            saveRequested = false;
            unsavedSince = null;
            return;
        }
        unsavedSince ??= now;
        if (now - unsavedSince.Value < SaveDelay || now < nextSaveAllowed) return;
        bool saved = TrySave();
        unsavedSince = null;
        saveRequested = !saved;
        nextSaveAllowed = now + (saved ? MinSaveInterval : RetryAfterFailure);
    }

    /// <summary>Writes a temporary file of this process, flushes it to the disk and renames it over the file.</summary>
    private void WriteWhole(Dictionary<string, object> map)
    {
        var bytes = PreferenceFile.Serialize(map);
        var tmp = Path.Combine(Directory, $"{TempPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            tmp = null;
        }
        finally
        {
            if (tmp is not null) TryDelete(tmp);
        }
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

    private static byte[]? ReadBytes(string path, out long length)
    {
        var info = new FileInfo(path);
        length = info.Exists ? info.Length : 0;
        if (!info.Exists) return null;
        if (length > PreferenceFile.MaxBytes) return Array.Empty<byte>();
        return File.ReadAllBytes(path);
    }

    /// <summary>The file as it is before a save, or null when it cannot be read (it is saved over).</summary>
    private Dictionary<string, object>? ReadForSave()
    {
        try
        {
            var bytes = ReadBytes(FilePath, out long length);
            if (bytes is null) return new Dictionary<string, object>(StringComparer.Ordinal);
            if (length > PreferenceFile.MaxBytes)
            {
                Log.Warning($"As preferências em {FilePath} passam de {PreferenceFile.MaxBytes / (1024 * 1024)} MB; salvando por cima.");
                return null;
            }
            var parsed = PreferenceFile.Parse(bytes);
            if (parsed.Broken is not null)
            {
                Log.Warning($"As preferências em {FilePath} estavam ilegíveis ({parsed.Broken}); salvando por cima.");
                return null;
            }
            return parsed.Values;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Não foi possível ler as preferências em {FilePath} ({e.Message}); salvando por cima.");
            return null;
        }
    }

    /// <summary>
    /// Reads the file at start (under the lock). A bad entry is dropped and named, a file that is broken, cut short
    /// or too large is moved aside (keeping the entries read before the break); in both cases the original is kept
    /// as a backup and a clean file is written at once, so the next start reads it without complaint.
    /// </summary>
    private void Load()
    {
        byte[]? bytes;
        long length;
        try
        {
            bytes = ReadBytes(FilePath, out length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Não foi possível ler as preferências em {FilePath} ({e.Message}); o jogo começa com os valores padrão.");
            return;
        }
        if (bytes is null) return;

        if (length > PreferenceFile.MaxBytes)
        {
            var size = (length / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture);
            MoveAside($"o arquivo tem {size} MB, mais que o limite de {PreferenceFile.MaxBytes / (1024 * 1024)} MB",
                aside => $"O arquivo de preferências era grande demais ({size} MB) e não foi lido. Ele foi guardado como {aside} e o jogo começou com os valores padrão.");
            return;
        }

        var parsed = PreferenceFile.Parse(bytes);
        foreach (var kv in parsed.Values) values[kv.Key] = kv.Value;
        if (!parsed.HasProblems) return;

        const int named = 20;
        for (int k = 0; k < Math.Min(named, parsed.Dropped.Count); k++)
            Log.Warning($"A preferência '{parsed.Dropped[k].Key}' em {FilePath} foi descartada: {parsed.Dropped[k].Why}.");
        if (parsed.Dropped.Count > named) Log.Warning($"Mais {parsed.Dropped.Count - named} preferências em {FilePath} foram descartadas.");
        if (parsed.Duplicated.Count > 0)
            Log.Warning($"As preferências em {FilePath} repetem {PreferenceFile.KeyList(parsed.Duplicated)}; vale o último valor de cada uma.");

        if (parsed.Broken is { } broken)
        {
            int kept = parsed.Values.Count;
            // Not moved: the original stays where it is, and nothing is written over it.
            if (!MoveAside(kept > 0 ? $"{broken}; {kept} preferências lidas antes do defeito foram mantidas" : broken,
                aside => kept > 0
                    ? $"O arquivo de preferências estava danificado. {kept} preferências foram recuperadas e o resto voltou ao padrão; o arquivo original foi guardado como {aside}."
                    : $"O arquivo de preferências estava danificado e não pôde ser lido. Ele foi guardado como {aside} e o jogo começou com os valores padrão."))
                return;
        }
        else if (parsed.Dropped.Count > 0)
        {
            var keys = PreferenceFile.KeyList(parsed.Dropped.Select(d => d.Key).Distinct(StringComparer.Ordinal).ToList());
            var aside = CopyAside();
            LoadNotice = $"Algumas preferências salvas estavam danificadas e foram descartadas ({keys}); as demais foram mantidas."
                + (aside is not null ? $" Uma cópia do arquivo original foi guardada como {Path.GetFileName(aside)}." : "");
        }
        // A clean file now, so the same problems are not found (and shown) again at the next start.
        if (values.Count > 0 || File.Exists(FilePath))
        {
            try
            {
                WriteWhole(new Dictionary<string, object>(values, StringComparer.Ordinal));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Não foi possível regravar as preferências em {FilePath}: {e.Message}");
            }
        }
    }

    private string AsideName() => FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>Moves the file aside (a rename: nothing is read, whatever its size) and sets the player's notice.</summary>
    private bool MoveAside(string why, Func<string, string> notice)
    {
        var aside = AsideName();
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Log.Warning($"As preferências em {FilePath} estavam ilegíveis ({why}); o arquivo foi movido para {aside}.");
            LoadNotice = notice(Path.GetFileName(aside));
            return true;
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"As preferências em {FilePath} estavam ilegíveis ({why}) e não puderam ser movidas ({moveError.Message}); o jogo começa com os valores padrão.");
            LoadNotice = "O arquivo de preferências estava danificado e não pôde ser lido nem guardado à parte; o jogo começou com os valores padrão.";
            return false;
        }
    }

    /// <summary>A copy of the file as it was (the backup of entries that were dropped), or null when it cannot be made.</summary>
    private string? CopyAside()
    {
        var aside = AsideName();
        try
        {
            File.Copy(FilePath, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Não foi possível guardar uma cópia das preferências em {aside}: {e.Message}");
            return null;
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
                // Writes asked to be saved soon reach the disk within a second (a killed game keeps them); all when the game stops.
                r.FrameStarting += () => store.SaveIfDue(r.Clock.UnscaledTime);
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

    /// <summary>The changes so far reach the disk within a second, coalesced (money, purchases: what a kill must not lose).</summary>
    public static void SaveSoon() => Store.SaveSoon();

    /// <summary>What went wrong with the preferences file at start, once (the menu shows it); null when nothing did.</summary>
    public static string? TakeLoadNotice() => Store.TakeLoadNotice();
}
