using System.Text.Json;
using Empinada.Platform.Core;

namespace Empinada.Game.Updates;

/// <summary>
/// Where our release feed is (Content/Settings/updates.json): its address and how long a check may take. With no
/// address (the default) the game asks nobody: no request and no name lookup. A release built with a feed address
/// carries it in this file.
/// </summary>
public sealed class UpdateFeedSettings
{
    public string feedUrl { get; set; } = "";
    public float timeoutSeconds { get; set; } = 10f;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Settings", "updates.json");

    /// <summary>One runtime's settings (a test's local feed); null uses <see cref="Current"/>.</summary>
    public static readonly RuntimeLocal<UpdateFeedSettings?> Override = new(() => null);

    private static UpdateFeedSettings? current;

    /// <summary>The process's settings: the file, read once.</summary>
    public static UpdateFeedSettings Current
    {
        get => current ??= Read(DefaultPath);
        set => current = value;
    }

    /// <summary>The settings this run uses: runs without a window (servers, tests) check no feed unless told to.</summary>
    public static UpdateFeedSettings ForThisRun()
    {
        if (Override.Value is { } set) return set;
        return Application.IsHeadless ? new UpdateFeedSettings { feedUrl = "" } : Current;
    }

    public static UpdateFeedSettings Read(string path)
    {
        if (!File.Exists(path)) return new UpdateFeedSettings();
        try
        {
            var s = JsonSerializer.Deserialize<UpdateFeedSettings>(File.ReadAllText(path),
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? new UpdateFeedSettings();
            s.feedUrl = s.feedUrl?.Trim() ?? "";
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: {e.Message}");
            return new UpdateFeedSettings();
        }
    }
}
