using System.Text.Json;

/// <summary>
/// The ad unit identifiers, one per format: read from Content/Settings/ads.json when it exists (any field may be
/// left out), otherwise the house provider's own units. A broken file is logged and the defaults are used.
/// </summary>
public sealed class AdUnits
{
    public string banner { get; set; } = "casa-banner";
    public string interstitial { get; set; } = "casa-intersticial";
    public string rewarded { get; set; } = "casa-premiado";
    public string rewardedInterstitial { get; set; } = "casa-intersticial-premiado";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Settings", "ads.json");

    private static AdUnits? current;

    /// <summary>The settings in force (read once per process).</summary>
    public static AdUnits Current => current ??= Read(DefaultPath);

    public static AdUnits Read(string path)
    {
        if (!File.Exists(path)) return new AdUnits();
        try
        {
            return JsonSerializer.Deserialize<AdUnits>(File.ReadAllText(path),
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? new AdUnits();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Empinada.Platform.Core.Log.Error($"{path}: {e.Message}");
            return new AdUnits();
        }
    }
}
