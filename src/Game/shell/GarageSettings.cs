using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// The garage's settings file (Content/Settings/garage.json): per bike index, whether it starts locked and the
/// address its lock panel opens. Bikes past the end of the list start unlocked. A broken file is an error that
/// names the file; the menu then treats every bike as unlocked rather than failing to open.
/// </summary>
public sealed class GarageSettings
{
    public sealed class BikeSlot
    {
        public bool needToUnlock { get; set; }
        public string unlockLink { get; set; } = "";
    }

    public List<BikeSlot> bikes { get; set; } = new();

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", "Settings", "garage.json");

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public BikeSlot For(int bikeIndex) => bikeIndex >= 0 && bikeIndex < bikes.Count ? bikes[bikeIndex] : new BikeSlot();

    /// <summary>Reads the file; throws <see cref="InvalidDataException"/> naming the file for bad content or a link that is not an absolute web address.</summary>
    public static GarageSettings Load(string path)
    {
        GarageSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<GarageSettings>(File.ReadAllText(path), Options);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        if (s is null) throw new InvalidDataException($"{path}: empty");
        for (int i = 0; i < s.bikes.Count; i++)
        {
            string link = s.bikes[i].unlockLink ?? "";
            s.bikes[i].unlockLink = link;
            if (link.Length > 0 && !(Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
                throw new InvalidDataException($"{path}: bikes[{i}].unlockLink: not an http(s) address: {link}");
        }
        return s;
    }
}
