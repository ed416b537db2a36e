using Empinada.Platform.Core;
using Empinada.Platform.Networking;

// Direct play (--serve and --join) and what the session asks of the transport.
public partial class OmniRelay
{
    /// <summary>The direct session this scene runs, if the game was started with --serve or --join.</summary>
    public DirectPlayRequest? Direct { get; private set; }


    private void StartDirect(DirectPlayRequest request)
    {
        Direct = request;
        var multiplayer = GameObject.FindWithTag(MultiplayerTag);
        if (multiplayer is null)
        {
            Fail($"A partida direta não pôde começar: a cena não tem o objeto com a tag '{MultiplayerTag}'.");
            return;
        }
        manager = NetworkManager.Current;
        if (request.Kind == DirectPlayKind.Serve)
        {
            SetConnectionData(multiplayer, request.Address, request.Port, listenAddress: request.Address);
            if (manager is null || !manager.StartServer())
            {
                Fail($"Não foi possível abrir o servidor em {request}. Confira o endereço e se a porta já está em uso.");
                return;
            }
            Log.Message($"Servidor aberto em {request}; aguardando pilotos.");
            Subscribe(serverStopped: _ => SceneManager.LoadScene(MenuBuildIndex));
            return;
        }
        if (loadingScreen.Exists()) loadingScreen.SetActive(true);
        Log.Message($"Conectando ao servidor {request}...");
        Fail($"Não foi possível conectar ao servidor {request}: esta versão ainda não conecta a outro computador.");
    }

    private static void SetConnectionData(GameObject multiplayer, string address, ushort port, string? listenAddress)
    {
        _ = multiplayer;
        _ = address;
        _ = port;
        _ = listenAddress;
    }

    private void EndSession()
    {
        if (GameObject.FindWithTag(MultiplayerTag) is { } multiplayer && multiplayer.Exists()) Destroy(multiplayer);
        manager?.Shutdown();
    }
}
