using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Storage;

// Direct play (--serve and --join) and what the session asks of the transport.
public partial class OmniRelay
{
    /// <summary>The direct session this scene runs, if the game was started with --serve or --join.</summary>
    public DirectPlayRequest? Direct { get; private set; }

    private bool connectedOnce;

    private void StartDirect(DirectPlayRequest request)
    {
        Direct = request;
        var multiplayer = GameObject.FindWithTag(MultiplayerTag);
        if (multiplayer is null || !SetConnectionData(multiplayer, request.Address, request.Port, request.Kind == DirectPlayKind.Serve ? request.Address : null))
        {
            Fail($"A partida direta não pôde começar: a cena não tem o objeto de rede com a tag '{MultiplayerTag}' e o seu transporte.");
            return;
        }
        manager = NetworkManager;
        if (manager is null)
        {
            Fail("A partida direta não pôde começar: não há sessão de rede neste dispositivo.");
            return;
        }
        if (request.Kind == DirectPlayKind.Serve) Serve(request);
        else JoinDirect(request);
    }

    private void Serve(DirectPlayRequest request)
    {
        manager!.MaxClients = request.MaxRiders; // a served game is open to anybody who finds it: it takes a room's worth
        if (!manager.StartServer())
        {
            var text = $"Não foi possível abrir o servidor em {request}. Confira o endereço e se a porta já está em uso.";
            if (Application.IsHeadless)
            {
                // A dedicated server with no port is no server: it ends with a failure its supervisor sees.
                Log.Error(text + " O servidor vai fechar.");
                Application.Quit(1);
                return;
            }
            Fail(text);
            return;
        }
        Log.Message($"Servidor aberto em {request}; aguardando pilotos.");
        Subscribe(
            serverStopped: _ => ToMenu(),
            clientConnected: id => Log.Message($"O piloto {id} entrou ({manager.ConnectedClientsIds.Count} conectados)."),
            clientDisconnected: id => Log.Message($"O piloto {id} saiu ({manager.ConnectedClientsIds.Count} conectados)."));
    }

    private void JoinDirect(DirectPlayRequest request)
    {
        if (loadingScreen.Exists()) loadingScreen.SetActive(true);
        var nm = manager!;
        Subscribe(
            clientStopped: _ =>
            {
                // The session has logged its reason already; the menu shows it.
                if (!connectedOnce && !Leaving) StoreError(nm.DisconnectReason ?? $"Não foi possível conectar ao servidor {request}: a conexão não se completou.", log: nm.DisconnectReason is null);
                ToMenu();
            },
            clientConnected: id =>
            {
                if (id != nm.LocalClientId) return;
                connectedOnce = true;
                Log.Message($"Conectado ao servidor {request} como o piloto {id}.");
                HideLoadingScreen();
            },
            clientDisconnected: id =>
            {
                // Leaving the scene ends the session on purpose: that is no error.
                if (!connectedOnce || id != nm.LocalClientId || Leaving) return;
                StoreError(HostClosedText);
            });
        if (!nm.StartClient())
        {
            Unsubscribe();
            StoreError(nm.DisconnectReason ?? $"Não foi possível conectar ao servidor {request}: o endereço não pôde ser usado.", log: nm.DisconnectReason is null);
            SceneManager.LoadScene(MenuBuildIndex);
        }
    }

    private static void StoreError(string text, bool log = true)
    {
        if (log) Log.Error(text);
        // A game that is quitting ends its session on purpose: the next start has nothing to explain.
        if (Application.IsQuitting) return;
        PlayerPrefs.SetString(PrefKeys.Error, text);
    }

    private static void HideLoadingScreen()
    {
        var overlay = GameObject.FindWithTag(LoadingScreenTag);
        if (overlay is not null && overlay.ActiveInHierarchy) overlay.SetActive(false);
    }

    /// <summary>Back to the menu, unless the scene is already being left (the teardown takes the player there itself) or the game quits.</summary>
    private bool Leaving => tornDown || Application.IsQuitting || (GameObject.Scene?.IsUnloading ?? true);

    private void ToMenu()
    {
        if (Leaving) return;
        SceneManager.LoadScene(MenuBuildIndex);
    }

    private static bool SetConnectionData(GameObject multiplayer, string address, ushort port, string? listenAddress)
    {
        if (multiplayer.GetComponent<UdpTransport>() is not { } transport) return false;
        transport.SetConnectionData(address, port, listenAddress);
        return true;
    }

    /// <summary>Ends the session by destroying the networking manager's scene object (or stopping a session without one).</summary>
    private void EndSession()
    {
        var nm = manager ?? NetworkManager;
        if (nm?.GameObject is { } managerObject && managerObject.Exists()) Destroy(managerObject);
        if (nm is { IsListening: true }) nm.Shutdown();
    }
}
