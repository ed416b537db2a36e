using System.Collections;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Services;
using Lobby = Empinada.Platform.Services.Lobby;

// Rooms hosted (mode 0) and joined (mode 1) through the relay and lobby services.
public partial class OmniRelay
{
    public const string HostingErrorText =
        "Não foi possivel estabelecer uma conexão com o servidor, por favor cheque sua conexão a internet. \nError message: ";
    public const string JoiningErrorText =
        "Não foi possivel se conectar, Talvez o Host tenha fechado o servidor ou o servidor está cheio. \nError message: ";
    public const string KeepAliveErrorText =
        "Não foi possivel continuar uma conexão com o servidor, cheque se a sua conexão a internet é estavel. Se o problema persistir reinicie o jogo. \nMensagem de Erro: ";
    public const string StartKey = "START_KEY";
    public const string VersionKey = "VERSION";
    public const string ConnectionType = "dtls";
    public const float KeepAliveSeconds = 13f;
    public const float BackgroundSeconds = 10f;

    /// <summary>The lobby created (host) or joined (client).</summary>
    public Lobby? lobby;

    /// <summary>The host's relay allocation.</summary>
    public Allocation? lobbyAll;

    /// <summary>Heartbeat pings sent in this session (what the keep-alive did; tests read it).</summary>
    public int HeartbeatsSent { get; private set; }

    /// <summary>True while the keep-alive waits for the app to come back from the background.</summary>
    public bool KeepAlivePaused { get; private set; }

    /// <summary>True once the keep-alive routine has ended for good.</summary>
    public bool KeepAliveEnded { get; private set; }

    private bool lobbyReleased;

    /// <summary>On the host: each connected rider's relay allocation, released when its connection ends.</summary>
    private readonly Dictionary<ulong, string> riderSeats = [];

    /// <summary>Hosts a room through the relay and lobby services.</summary>
    public void CreateRelay(bool createLobby, bool willAppearloadingScreen) => Host(createLobby, willAppearloadingScreen);

    /// <summary>Joins a room of the lobby service.</summary>
    public void JoinRelay(string lobbyId) => Join(lobbyId);

    private async void Host(bool createLobby, bool showLoadingScreen)
    {
        try
        {
            var hub = OnlineServices.Hub;
            if (hub.State != ServicesInitializationState.Initialized) await hub.InitializeAsync();
            if (!hub.Authentication.IsSignedIn) await hub.Authentication.SignInAnonymouslyAsync();
            if (tornDown) return;
            if (loadingScreen.Exists()) loadingScreen.SetActive(showLoadingScreen);
            int n = PrefKeys.LobbyMaxPlayers.Get();
            lobbyAll = await hub.Relay.CreateAllocationAsync(n);
            if (tornDown) return;
            if (FindTransport() is not { } transport)
            {
                FailHosting($"a cena não tem o objeto de rede com a tag '{MultiplayerTag}' e o seu transporte");
                return;
            }
            transport.SetRelayServerData(RelayData(lobbyAll));
            string name = PrefKeys.LobbyName.Get();
            string joinCode = await hub.Relay.GetJoinCodeAsync(lobbyAll.AllocationId);
            if (tornDown || !createLobby) return;
            var options = new CreateLobbyOptions(IsPrivate: false, Data: new Dictionary<string, DataObject>
            {
                [StartKey] = new(DataVisibility.Member, joinCode),
                [VersionKey] = new(DataVisibility.Public, Application.Version),
            });
            lobby = await hub.Lobby.CreateLobbyAsync(name, n, options);
            if (tornDown)
            {
                // The scene was left while the lobby was being made: nobody will keep it, so it goes at once.
                _ = ReleaseLobby(waited: false);
                return;
            }
            Log.Message($"Sala '{lobby.Name}' criada para {lobby.MaxPlayers} pilotos.");
            StartCoroutine(LobbyHeartBeat(lobby.Id, KeepAliveSeconds));
            StartCoroutine(Checker());
            manager = NetworkManager;
            if (manager is null || !manager.StartHost())
            {
                _ = ReleaseLobby(waited: false);
                FailHosting("o jogo não pôde abrir a sessão pelo relay");
                return;
            }
            var host = manager;
            Subscribe(serverStopped: _ => ToMenu(),
                clientConnected: id =>
                {
                    if (id != NetworkManager.ServerClientId && host.ClientIdentity(id) is { } seat) riderSeats[id] = seat;
                },
                clientDisconnected: id =>
                {
                    // A rider whose connection ended (left, crashed, timed out) gives its relay seat and lobby slot back.
                    if (riderSeats.Remove(id, out var seat) && !tornDown) Ignore(hub.Relay.ReleaseAllocationAsync(seat));
                });
            if (loadingScreen.Exists()) loadingScreen.SetActive(false);
        }
        catch (RequestFailedException e)
        {
            // Relay errors as the steps say, and sign-in and lobby errors the same way: a player expects the hosting
            // text and the menu, never the loading overlay left up.
            if (lobby is not null) _ = ReleaseLobby(waited: false);
            FailHosting(e.Message);
        }
    }

    private void FailHosting(string message)
    {
        Log.Error(message);
        if (tornDown || Application.IsQuitting) return;
        PrefKeys.Error.Set(HostingErrorText + message);
        SceneManager.LoadScene(MenuBuildIndex);
    }

    private async void Join(string lobbyId)
    {
        if (loadingScreen.Exists()) loadingScreen.SetActive(true);
        Log.Message("joining lobby: " + lobbyId);
        var hub = OnlineServices.Hub;
        try
        {
            // The menu signs in; a game started straight in this scene (a scripted run) signs in here.
            if (hub.State != ServicesInitializationState.Initialized) await hub.InitializeAsync();
            if (!hub.Authentication.IsSignedIn) await hub.Authentication.SignInAnonymouslyAsync();
            lobby = await hub.Lobby.JoinLobbyByIdAsync(lobbyId);
        }
        catch (RequestFailedException e)
        {
            FailJoining(e.Message);
            return;
        }
        if (tornDown)
        {
            // The teardown's removal may have gone out before this join arrived.
            LeaveLobbyQuietly(lobbyId);
            return;
        }
        Log.Message("Joined lobby");
        try
        {
            Log.Message("joining relay server: ");
            if (!lobby.Data.TryGetValue(StartKey, out var code) || string.IsNullOrEmpty(code.Value))
                throw new RelayServiceException(0, "cannot join: the room has no relay join code");
            var joined = await hub.Relay.JoinAllocationAsync(code.Value);
            if (tornDown) return;
            if (FindTransport() is not { } transport)
            {
                FailJoining($"a cena não tem o objeto de rede com a tag '{MultiplayerTag}' e o seu transporte");
                return;
            }
            transport.SetRelayServerData(RelayData(joined));
            manager = NetworkManager;
            bool started = manager is not null && manager.StartClient();
            var nm = manager;
            Subscribe(
                serverStopped: _ =>
                {
                    ToMenu();
                    StoreError(HostClosedUnexpectedlyText);
                },
                clientStopped: _ =>
                {
                    // A client that never got in would otherwise see the menu with nothing said.
                    if (!connectedOnce && !Leaving) StoreError(JoiningErrorText + (nm?.DisconnectReason ?? "a conexão pelo relay não se completou"));
                    ToMenu();
                },
                clientConnected: id =>
                {
                    if (nm is null || id != nm.LocalClientId) return;
                    connectedOnce = true;
                    HideLoadingScreen();
                },
                clientDisconnected: id =>
                {
                    if (!connectedOnce || nm is null || id != nm.LocalClientId || Leaving) return;
                    StoreError(HostClosedText);
                },
                clientStarted: HideLoadingScreen);
            Log.Message("Joined Relay Server?: " + (started ? "True" : "False"));
            if (!started)
            {
                Unsubscribe();
                FailJoining(nm?.DisconnectReason ?? "a sessão pelo relay não pôde começar");
            }
        }
        catch (RequestFailedException e)
        {
            FailJoining(e.Message);
        }
    }

    private void FailJoining(string message)
    {
        Log.Error(message);
        if (tornDown || Application.IsQuitting) return;
        PrefKeys.Error.Set(JoiningErrorText + message);
        SceneManager.LoadScene(MenuBuildIndex);
    }

    /// <summary>
    /// Keeps the room alive: probes the relay allocation, then pings the lobby, every <paramref name="waitTimeSeconds"/>
    /// of real time. While the app is in the background (a minimized window) the pings pause; when it comes back they
    /// resume at once, and a room the lobby service closed meanwhile sends the host to the menu with the reason.
    /// </summary>
    private IEnumerator LobbyHeartBeat(string lobbyID, float waitTimeSeconds)
    {
        var hub = OnlineServices.Hub;
        while (true)
        {
            if (isInBackground)
            {
                KeepAlivePaused = true;
                while (isInBackground) yield return null;
                KeepAlivePaused = false;
                // Back in front: is the room still there? The ping answers (a closed room is an error).
                var ping = hub.Lobby.SendHeartbeatPingAsync(lobbyID);
                yield return new WaitForTask(ping);
                if (!ping.IsCompletedSuccessfully)
                {
                    string message = ping.Exception?.InnerException?.Message ?? "o pedido ao serviço de salas foi cancelado";
                    Log.Error(message);
                    StoreError(KeepAliveErrorText + message, log: false);
                    KeepAliveEnded = true;
                    lobbyReleased = true; // the service has closed it: there is nothing left to delete
                    LeaveRoom();
                    yield break;
                }
                HeartbeatsSent++;
            }
            var probe = hub.Relay.GetJoinCodeAsync(lobbyAll!.AllocationId);
            yield return new WaitForTask(probe);
            if (!probe.IsCompletedSuccessfully)
            {
                string message = probe.Exception?.InnerException?.Message ?? "o pedido ao relay foi cancelado";
                Log.Error(message);
                StoreError(KeepAliveErrorText + message, log: false);
                KeepAliveEnded = true;
                LeaveRoom();
                yield break;
            }
            Log.Message("Here");
            HeartbeatsSent++;
            Ignore(hub.Lobby.SendHeartbeatPingAsync(lobbyID));
            yield return new WaitForSecondsRealtime(waitTimeSeconds);
        }
    }

    /// <summary>Ends a hosted room whose app stays in the background (minimized or hidden) for 10 s of game time.</summary>
    private IEnumerator Checker()
    {
        yield return new WaitForSeconds(BackgroundSeconds);
        while (true)
        {
            if (isInBackground)
            {
                Log.Message("Waiting for 10 seconds;");
                yield return new WaitForSeconds(BackgroundSeconds);
                if (isInBackground)
                {
                    LeaveRoom();
                    yield break;
                }
            }
            yield return null;
        }
    }

    /// <summary>The leave procedure of the keep-alive failure and the background watch.</summary>
    private void LeaveRoom()
    {
        Log.Message("Leaving");
        bool host = mode == 0;
        if (mode != 2)
        {
            if (host) ReleaseLobby(waited: false);
            else LeaveLobbyQuietly(PrefKeys.LobbyId.Get());
        }
        EndSession();
        if (host) SceneManager.LoadScene(MenuBuildIndex);
    }

    /// <summary>Deletes the hosted lobby once; returns the request (null when there is nothing to delete).</summary>
    private Task? ReleaseLobby(bool waited)
    {
        if (lobby is null || lobbyReleased) return null;
        lobbyReleased = true;
        var request = OnlineServices.Hub.Lobby.DeleteLobbyAsync(lobby.Id);
        if (!waited) Ignore(request);
        return request;
    }

    private static void LeaveLobbyQuietly(string lobbyId)
    {
        var hub = OnlineServices.Hub;
        if (string.IsNullOrEmpty(lobbyId) || hub.Authentication.PlayerId is not { } me) return;
        Ignore(hub.Lobby.RemovePlayerAsync(lobbyId, me));
    }

    /// <summary>The lobby part of the teardown: the host deletes its lobby, a client leaves the stored one.</summary>
    private void TeardownRoom(bool wasHost)
    {
        if (mode == 2 || Direct is not null) return;
        if (mode == 0)
        {
            if (ReleaseLobby(waited: true) is { } request && wasHost) ToMenuAfter(request);
        }
        else if (mode == 1) LeaveLobbyQuietly(PrefKeys.LobbyId.Get());
    }

    private async void ToMenuAfter(Task request)
    {
        try
        {
            await request;
        }
        catch (RequestFailedException e)
        {
            Log.Warning("A sala não pôde ser apagada: " + e.Message);
        }
        // Left by its own menu button the scene is already going; otherwise this host goes back to the menu.
        if (GameRuntime.Current is not null && SceneManager.ActiveScene?.Name == GameObject.Scene?.Name && !(GameObject.Scene?.IsUnloading ?? true))
            SceneManager.LoadScene(MenuBuildIndex);
    }

    /// <summary>Observes a request nobody waits for, so a failure is logged instead of lost.</summary>
    private static async void Ignore(Task request)
    {
        try
        {
            await request;
        }
        catch (RequestFailedException e)
        {
            Log.Warning("Pedido aos serviços online falhou: " + e.Message);
        }
    }

    private UdpTransport? FindTransport() => GameObject.FindWithTag(MultiplayerTag)?.GetComponent<UdpTransport>();

    private static RelayServerData RelayData(Allocation a)
    {
        var endpoint = a.EndpointFor(ConnectionType) ?? throw new RelayServiceException(0, $"the relay offers no '{ConnectionType}' endpoint");
        return new RelayServerData(endpoint.Host, (ushort)endpoint.Port, a.ConnectionData, a.ConnectionData, a.HostConnectionData ?? [], a.Key, ConnectionType);
    }
}
