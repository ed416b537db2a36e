using System.Text.Json;
using Empinada.Platform.Core;

/// <summary>
/// Where the store's update check looks (Content/Settings/store.json; any field may be left out): the store's host,
/// the app's package name on it and the page the update button opens (empty: the app's store page). No host (the
/// default) checks no store: a desktop game has no store page, and its updates come from our own feed
/// (<see cref="Empinada.Game.Updates.UpdateFeedSettings"/>). Runs without a window (tests, servers) check no store unless told where (<see cref="Override"/> for one runtime,
/// <see cref="Current"/> for the process), so they never reach outside this machine.
/// </summary>
public sealed class StoreSettings
{
    public string storeHost { get; set; } = "";
    public string packageName { get; set; } = "com.empinada.jogo";
    public string playStoreUrl { get; set; } = "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Settings", "store.json");

    /// <summary>One runtime's settings (a test's local store); null uses <see cref="Current"/>.</summary>
    public static readonly RuntimeLocal<StoreSettings?> Override = new(() => null);

    private static StoreSettings? current;

    /// <summary>The process's settings: the file, read once; a test assembly may set its own.</summary>
    public static StoreSettings Current
    {
        get => current ??= Read(DefaultPath);
        set => current = value;
    }

    /// <summary>The settings this run uses.</summary>
    public static StoreSettings ForThisRun()
    {
        if (Override.Value is { } set) return set;
        var s = Current;
        return Application.IsHeadless ? new StoreSettings { storeHost = "", packageName = s.packageName, playStoreUrl = s.playStoreUrl } : s;
    }

    public static StoreSettings Read(string path)
    {
        if (!File.Exists(path)) return new StoreSettings();
        try
        {
            return JsonSerializer.Deserialize<StoreSettings>(File.ReadAllText(path),
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? new StoreSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: {e.Message}");
            return new StoreSettings();
        }
    }
}
