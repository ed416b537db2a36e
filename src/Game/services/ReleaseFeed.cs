using System.Runtime.InteropServices;
using System.Text.Json;

namespace Empinada.Game.Updates;

/// <summary>
/// The release feed we publish beside the archives (feed.json): the latest version, its release notes, the release
/// page and a download address per platform ("linux-x64", "win-x64", "osx-arm64", "osx-x64"), for example
/// <code>{ "version": "1.2.0", "notes": "Novidades...", "page": "https://.../1.2.0/", "downloads": { "linux-x64": "https://..." } }</code>
/// </summary>
public sealed class ReleaseFeed
{
    /// <summary>Largest feed read: it is a few hundred bytes, so anything near this is not our feed.</summary>
    public const long MaxBytes = 64 * 1024;

    public required ReleaseVersion Version { get; init; }
    public string Notes { get; init; } = "";
    public string Page { get; init; } = "";
    public IReadOnlyDictionary<string, string> Downloads { get; init; } = new Dictionary<string, string>();

    /// <summary>This machine's platform as the feed and the archives name it.</summary>
    public static string ThisPlatform
    {
        get
        {
            var os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
            var arch = RuntimeInformation.OSArchitecture switch
            {
                Architecture.Arm64 => "arm64",
                Architecture.X86 => "x86",
                Architecture.Arm => "arm",
                _ => "x64",
            };
            return $"{os}-{arch}";
        }
    }

    /// <summary>The page the update notice opens: the release page, else this platform's download.</summary>
    public string PageFor(string platform) => Page.Length > 0 ? Page : Downloads.TryGetValue(platform, out var d) ? d : "";

    /// <summary>Reads a feed; on anything but a well-formed feed returns null with the reason.</summary>
    public static ReleaseFeed? Parse(string json, out string error)
    {
        error = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            error = "não é JSON: " + e.Message;
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "esperava um objeto JSON"; return null; }
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.String) { error = "falta \"version\""; return null; }
            if (!ReleaseVersion.TryParse(v.GetString(), out var version)) { error = $"versão inválida: {Shorten(v.GetString())}"; return null; }
            string notes = "";
            if (root.TryGetProperty("notes", out var n))
            {
                if (n.ValueKind != JsonValueKind.String) { error = "\"notes\" deve ser um texto"; return null; }
                notes = n.GetString()!.Trim();
            }
            string page = "";
            if (root.TryGetProperty("page", out var p))
            {
                if (p.ValueKind != JsonValueKind.String || !IsWebAddress(p.GetString())) { error = "\"page\" deve ser um endereço http(s)"; return null; }
                page = p.GetString()!;
            }
            var downloads = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("downloads", out var d))
            {
                if (d.ValueKind != JsonValueKind.Object) { error = "\"downloads\" deve ser um objeto"; return null; }
                foreach (var item in d.EnumerateObject())
                {
                    if (item.Value.ValueKind != JsonValueKind.String || !IsWebAddress(item.Value.GetString()))
                    {
                        error = $"\"downloads\".{Shorten(item.Name)} deve ser um endereço http(s)";
                        return null;
                    }
                    downloads[item.Name] = item.Value.GetString()!;
                }
            }
            return new ReleaseFeed { Version = version!, Notes = notes, Page = page, Downloads = downloads };
        }
    }

    private static bool IsWebAddress(string? s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);

    private static string Shorten(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}
