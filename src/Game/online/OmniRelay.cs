using Empinada.Platform.Core;
using Empinada.Platform.Networking;

/// <summary>
/// Opens the play scene's network session from the "Mode" the menu wrote: 0 hosts a room, 1 joins one, 2 plays
/// a local session on 127.0.0.1:27015. A game started with --serve or --join opens that direct session instead.
/// Every end of a session returns to the menu (build index 1); failures leave their text under "error".
/// </summary>
public partial class OmniRelay : NetworkBehaviour
{
    public const string MultiplayerTag = "MultiplayerObj";
    public const string LoadingScreenTag = "LoadingScreen";
    public const string LocalAddress = "127.0.0.1";
    public const ushort LocalPort = 27015;
    public const int MenuBuildIndex = 1;

    public const string HostClosedText = "O Host fechou o servidor.";
    public const string HostClosedUnexpectedlyText = "O Host fechou o servidor inesperadamente";

    /// <summary>Overlay shown while a session is being opened.</summary>
    public GameObject? loadingScreen;

    /// <summary>0 host a room, 1 join a room, 2 local session; −1 until start.</summary>
    public int mode = -1;

    /// <summary>True while the app does not have focus (on the desktop: while its window is minimized or hidden).</summary>
    public bool isInBackground;

    private NetworkManager? manager;
    private Action<bool>? serverStopped;
    private Action<bool>? clientStopped;
    private Action<ulong>? clientConnected;
    private Action<ulong>? clientDisconnected;
    private Action? clientStarted;
    private bool tornDown;

    protected override void Start()
    {
        mode = PrefKeys.Mode.Get();
        string lobbyId = PrefKeys.LobbyId.Get();
        if (DirectPlayRequest.Take() is { } direct)
        {
            StartDirect(direct);
            return;
        }
        switch (mode)
        {
            case 0: CreateRelay(createLobby: true, willAppearloadingScreen: true); break;
            case 1: JoinRelay(lobbyId); break;
            case 2: CreateServerLocal(); break;
        }
    }

    /// <summary>The local session: this device hosts on 127.0.0.1:27015 and no service is contacted.</summary>
    public void CreateServerLocal()
    {
        var multiplayer = GameObject.FindWithTag(MultiplayerTag);
        if (multiplayer is null || !SetConnectionData(multiplayer, LocalAddress, LocalPort, listenAddress: null))
        {
            Fail($"A sessão local não pôde começar: a cena não tem o objeto de rede com a tag '{MultiplayerTag}' e o seu transporte.");
            return;
        }
        manager = NetworkManager;
        if (manager is null || !manager.StartHost())
        {
            Fail($"Não foi possível abrir o jogo local em {LocalAddress}:{LocalPort}. Talvez outro jogo aberto neste computador já use essa porta.");
            return;
        }
        Subscribe(serverStopped: _ => ToMenu(), clientStopped: _ => ToMenu());
    }

    /// <summary>Logs a failure to open a session, stores it for the menu and goes back there.</summary>
    private void Fail(string text)
    {
        StoreError(text);
        SceneManager.LoadScene(MenuBuildIndex);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        isInBackground = !focused;
        Log.Message("Focus: " + (focused ? "True" : "False"));
    }

    /// <summary>Destroys this behaviour, which ends the session (a UI control's action).</summary>
    public void DestroyThis() => Destroy(this);

    protected override void OnDestroy()
    {
        Teardown();
        base.OnDestroy();
    }

    private void Teardown()
    {
        if (tornDown) return;
        tornDown = true;
        // The teardown leads the way to the menu itself; the stop notifications it causes must not load it again.
        Unsubscribe();
        bool wasServer = manager is { IsServer: true };
        // A host with a lobby goes to the menu once the service has answered its deletion (TeardownRoom).
        bool waitsForLobby = mode == 0 && Direct is null && lobby is not null && !lobbyReleased;
        TeardownRoom(wasServer);
        EndSession();
        // A scene that is already being replaced (the menu button, a reload) goes where it was sent.
        if (wasServer && !waitsForLobby && !(GameObject.Scene?.IsUnloading ?? true)) SceneManager.LoadScene(MenuBuildIndex);
    }

    private void Subscribe(Action<bool>? serverStopped = null, Action<bool>? clientStopped = null, Action<ulong>? clientConnected = null,
        Action<ulong>? clientDisconnected = null, Action? clientStarted = null)
    {
        if (manager is null) return;
        this.serverStopped = serverStopped;
        this.clientStopped = clientStopped;
        this.clientConnected = clientConnected;
        this.clientDisconnected = clientDisconnected;
        this.clientStarted = clientStarted;
        if (serverStopped is not null) manager.OnServerStopped += serverStopped;
        if (clientStopped is not null) manager.OnClientStopped += clientStopped;
        if (clientConnected is not null) manager.OnClientConnectedCallback += clientConnected;
        if (clientDisconnected is not null) manager.OnClientDisconnectCallback += clientDisconnected;
        if (clientStarted is not null) manager.OnClientStarted += clientStarted;
    }

    private void Unsubscribe()
    {
        if (manager is null) return;
        if (serverStopped is not null) manager.OnServerStopped -= serverStopped;
        if (clientStopped is not null) manager.OnClientStopped -= clientStopped;
        if (clientConnected is not null) manager.OnClientConnectedCallback -= clientConnected;
        if (clientDisconnected is not null) manager.OnClientDisconnectCallback -= clientDisconnected;
        if (clientStarted is not null) manager.OnClientStarted -= clientStarted;
        serverStopped = clientStopped = null;
        clientConnected = clientDisconnected = null;
        clientStarted = null;
    }
}
