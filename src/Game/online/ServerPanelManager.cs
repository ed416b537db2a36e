using System.Globalization;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using Lobby = Empinada.Platform.Services.Lobby;

/// <summary>An icon for a range of room fill (both ends inclusive).</summary>
public sealed record PlayersIndicator(float min, float max, Texture? img);

/// <summary>One room of the browser's list: name, fill "3/8", version, fill icon; red and not joinable for another version.</summary>
public class ServerPanelManager : Behaviour
{
    public static readonly Vector4 OtherVersionColor = new(1, 0, 0, 1);

    public GameObject? ServerName;
    public GameObject? PlayerCount;
    public Label? Version;
    public Image? Indicator;
    public PlayersIndicator[] Indicators = [];

    /// <summary>Preview switch of the editor: fills the icon from <see cref="PlayerModifier"/> instead of a lobby.</summary>
    public bool simulate;
    public float PlayerModifier;

    /// <summary>The room shown (set by the browser when it makes the row).</summary>
    public Lobby? lobby;

    /// <summary>The version this game compares rooms with (the application's; tests set another).</summary>
    public static readonly RuntimeLocal<string?> AppVersionOverride = new(() => null);

    public static string AppVersion => AppVersionOverride.Value ?? Application.Version;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button) button.Clicked += Join;
        if (simulate)
        {
            PickIndicator(PlayerModifier);
            return;
        }
        if (lobby is null) return;
        if (ServerName?.GetComponent<Label>() is { } name) name.Text = lobby.Name;
        if (PlayerCount?.GetComponent<Label>() is { } count)
            count.Text = lobby.Players.Count.ToString(CultureInfo.InvariantCulture) + "/" + lobby.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        string rv = RoomVersion(lobby);
        if (Version is not null) Version.Text = "v" + rv;
        if (!string.Equals(rv, AppVersion, StringComparison.Ordinal) && GetComponent<Image>() is { } row) row.Color = OtherVersionColor;
        float x = lobby.MaxPlayers > 0 ? (float)lobby.Players.Count / lobby.MaxPlayers : 0f;
        Log.Message(x.ToString(CultureInfo.InvariantCulture));
        PickIndicator(x);
        if (IsNewer(rv, AppVersion)) PrefKeys.Message.Set(1);
    }

    private void PickIndicator(float x)
    {
        foreach (var i in Indicators)
            if (i.min <= x && x <= i.max && Indicator is not null) Indicator.Texture = i.img;
    }

    /// <summary>
    /// True when a room's version is newer than the app's, compared as whole numbers with the dots removed ("1.2.4"
    /// is 124). "dev" on either side, or a version that is not digits and dots, is never newer.
    /// </summary>
    public static bool IsNewer(string roomVersion, string appVersion)
    {
        if (roomVersion.Equals("dev", StringComparison.OrdinalIgnoreCase) || appVersion.Equals("dev", StringComparison.OrdinalIgnoreCase)) return false;
        return Numeric(appVersion) is { } a && Numeric(roomVersion) is { } r && a < r;
    }

    private static long? Numeric(string version)
        => long.TryParse(version.Replace(".", "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    public static string RoomVersion(Lobby lobby) => lobby.Data.TryGetValue(OmniRelay.VersionKey, out var v) ? v.Value : "";

    /// <summary>Joins this row's room, unless it was made by another version.</summary>
    public void Join()
    {
        if (lobby is null || !string.Equals(RoomVersion(lobby), AppVersion, StringComparison.Ordinal)) return;
        FindFirstObjectByType<MultiplayerManager>()?.Join(lobby.Id);
    }
}
