using System.Collections;
using System.Globalization;
using Empinada.Platform.Core;
using Empinada.Platform.Services;
using Empinada.Platform.UI;
using Lobby = Empinada.Platform.Services.Lobby;

/// <summary>
/// The room browser: lists the lobby service's rooms page by page (newest first, full rooms too), validates the
/// create-room form and writes what the play scene needs ("Mode", "LobbyName", "LobbyMaxPlayers" or "ID").
/// </summary>
public class MultiplayerManager : Behaviour
{
    public const int PlayBuildIndex = 2;
    public const float PageWaitSeconds = 1.2f;

    public GameObject? ContentParent;
    public GameObject? ServerPanelPrefab;
    public InputField? ServerName;
    public Label? PlayerAmount;
    public GameObject? warning;
    public GameObject? DesatualizadoMessage;

    public List<Lobby>? lobbies;
    public QueryLobbiesOptions? queryOptions;
    public QueryResponse? response;
    public bool refreshing;

    /// <summary>Completes when the stale-membership clean-up at start has finished (in any way).</summary>
    public Task? CleanUp { get; private set; }

    /// <summary>The rows made so far, in list order.</summary>
    public IEnumerable<ServerPanelManager> Rows =>
        ContentParent?.Transform.Children.Select(c => c.GameObject.GetComponent<ServerPanelManager>()).OfType<ServerPanelManager>() ?? [];

    protected override void Start() => CleanUp = LeaveStaleLobbies();

    /// <summary>Leaves every lobby this player is still in, one after the other, once the sign-in has finished.</summary>
    private async Task LeaveStaleLobbies()
    {
        var hub = OnlineServices.Hub;
        if (!hub.HasRooms) return; // a game without the services server has no lobbies to leave
        try
        {
            // Initialize signs in from the first scene; waiting here rather than racing it.
            await hub.SignedIn;
            if (GameObject is not { } go || !go.Exists()) return;
            foreach (var id in await hub.Lobby.GetJoinedLobbiesAsync())
                await hub.Lobby.RemovePlayerAsync(id, hub.Authentication.PlayerId!);
        }
        catch (RequestFailedException e)
        {
            Log.Error(e.Message);
        }
    }

    protected override void Update()
    {
        if (PrefKeys.Message.Get() == 1)
        {
            PrefKeys.Message.Set(0);
            if (DesatualizadoMessage.Exists()) DesatualizadoMessage.SetActive(true);
        }
    }

    private static QueryLobbiesOptions FirstPage() => new()
    {
        Filters = [new QueryFilter("AvailableSlots", "-1", QueryOp.GT)],
        Order = [new QueryOrder(Ascending: false, Field: "Created")],
    };

    /// <summary>Rebuilds the list from the first page (nothing while not signed in).</summary>
    public async void Refresh()
    {
        var hub = OnlineServices.Hub;
        if (!hub.Authentication.IsSignedIn) return;
        ClearRows();
        queryOptions = FirstPage();
        refreshing = false;
        try
        {
            response = await hub.Lobby.QueryLobbiesAsync(queryOptions);
        }
        catch (RequestFailedException e)
        {
            Log.Error(e.Message);
            lobbies = null;
            return;
        }
        if (!GameObject.Exists()) return;
        lobbies = response.Results.ToList();
        AddRows(lobbies);
    }

    /// <summary>Called with the list's scroll position (1 top, 0 bottom): near the end, fetches the next page.</summary>
    public void Continue(float v)
    {
        if (lobbies is null || v > 0.1f || refreshing || lobbies.Count == 0) return;
        Log.Message(v.ToString(CultureInfo.InvariantCulture));
        refreshing = true;
        StartCoroutine(LoadSalas());
    }

    private IEnumerator LoadSalas()
    {
        yield return new WaitForSecondsRealtime(PageWaitSeconds);
        queryOptions = (queryOptions ?? FirstPage()) with { ContinuationToken = response?.ContinuationToken };
        Log.Message(queryOptions.ContinuationToken ?? "");
        QueryResponse? page = null;
        string? failure = null;
        async Task Fetch(QueryLobbiesOptions options)
        {
            try
            {
                page = await OnlineServices.Hub.Lobby.QueryLobbiesAsync(options);
            }
            catch (RequestFailedException e)
            {
                failure = e.Message;
            }
        }
        var query = Fetch(queryOptions);
        Log.Message("Completing");
        yield return new WaitForTask(query);
        Log.Message("Complete");
        if (page is null)
        {
            // A failed page is logged and paging may be tried again by the next scroll.
            Log.Error(failure ?? "a consulta de salas não terminou");
            refreshing = false;
            yield break;
        }
        response = page;
        lobbies = response.Results.ToList();
        AddRows(lobbies);
        refreshing = false;
    }

    private void ClearRows()
    {
        if (ContentParent is null) return;
        foreach (var child in ContentParent.Transform.Children.ToArray()) Destroy(child.GameObject);
        // Destroyed objects leave at the end of the frame; the new rows must not sit behind them.
        foreach (var child in ContentParent.Transform.Children.ToArray()) child.SetParent(null);
    }

    private void AddRows(IEnumerable<Lobby> page)
    {
        if (ContentParent is null || ServerPanelPrefab is null) return;
        foreach (var l in page)
        {
            var row = Instantiate(ServerPanelPrefab, ContentParent.Transform);
            row.Name = "Room " + l.Id;
            row.GetComponent<ServerPanelManager>()!.lobby = l;
            row.SetActive(true);
        }
    }

    /// <summary>
    /// True for a room name of 2 to 12 UTF-16 units whose characters each have a low byte from 48 ('0') to 122
    /// ('z'); a character whose low byte is 11 (U+000B, U+200B that text widgets keep) ends the check and accepts.
    /// </summary>
    public static bool IsValidRoomName(string t)
    {
        if (t.Length < 2 || t.Length > 12) return false;
        foreach (char c in t)
        {
            int b = c & 0xFF;
            if (b == 11) return true;
            if (b < 48 || b > 122) return false;
        }
        return true;
    }

    /// <summary>The create-room button: validates the form and opens the play scene to host.</summary>
    public void Host()
    {
        string t = ServerName?.Text ?? "";
        // The player limit is checked before anything is written, so a bad one leaves no half-written state.
        if (!IsValidRoomName(t) || !int.TryParse(PlayerAmount?.Text ?? "", NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int players))
        {
            if (warning.Exists()) warning.SetActive(true);
            return;
        }
        PrefKeys.Mode.Set(0);
        PrefKeys.LobbyName.Set(t);
        PrefKeys.LobbyMaxPlayers.Set(players);
        SceneManager.LoadScene(PlayBuildIndex);
    }

    /// <summary>Opens the play scene to join a room.</summary>
    public void Join(string lobbyId)
    {
        PrefKeys.Mode.Set(1);
        Log.Message("LobbyCode: " + lobbyId);
        PrefKeys.LobbyId.Set(lobbyId);
        SceneManager.LoadScene(PlayBuildIndex);
    }
}
