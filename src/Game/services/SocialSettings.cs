using System.Text.Json;

/// <summary>
/// The outside addresses of the menu's social links (Content/Settings/social.json, any field may be left out): the
/// maker's profile page, the recommended games' links file and icons, and the page of all the maker's games. A
/// broken file is logged and the defaults are used.
/// </summary>
public sealed class SocialSettings
{
    /// <summary>The profile page the invitation's follow button opens.</summary>
    public string instagramProfile { get; set; } = "https://www.instagram.com/empinada.jogo/";

    /// <summary>The plain-text file with one store link per line, in icon order.</summary>
    public string gameLinks { get; set; } = "";

    /// <summary>Icon picture address per recommended-games slot.</summary>
    public List<string> gameIcons { get; set; } = new();

    /// <summary>The page listing every game of the maker.</summary>
    public string moreGamesPage { get; set; } = "";

    /// <summary>Seconds a links-file or icon download may take.</summary>
    public float requestTimeout { get; set; } = 10f;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Settings", "social.json");

    private static SocialSettings? current;

    /// <summary>The settings in force (read once per process).</summary>
    public static SocialSettings Current => current ??= Read(DefaultPath);

    public static SocialSettings Read(string path)
    {
        if (!File.Exists(path)) return new SocialSettings();
        try
        {
            var s = JsonSerializer.Deserialize<SocialSettings>(File.ReadAllText(path),
                new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? new SocialSettings();
            s.gameIcons ??= new();
            s.gameIcons = s.gameIcons.Select(u => u ?? "").ToList();
            s.instagramProfile ??= "";
            s.gameLinks ??= "";
            s.moreGamesPage ??= "";
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Empinada.Platform.Core.Log.Error($"{path}: {e.Message}");
            return new SocialSettings();
        }
    }
}
