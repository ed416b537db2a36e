using Empinada.Platform.Core;

namespace Empinada.Platform.Services;

/// <summary>Base of every error the online services report; game code catches these and nothing else around service calls.</summary>
public class RequestFailedException(int errorCode, string message, Exception? inner = null) : Exception(message, inner)
{
    public int ErrorCode { get; } = errorCode;
}

/// <summary>The online services could not be initialised.</summary>
public sealed class ServicesInitializationException(string message, Exception? inner = null) : RequestFailedException(1, message, inner);

/// <summary>Signing in failed.</summary>
public sealed class AuthenticationException(int errorCode, string message, Exception? inner = null) : RequestFailedException(errorCode, message, inner);

public enum ServicesInitializationState
{
    Uninitialized,
    Initializing,
    Initialized,
}

/// <summary>What actually talks to the services: the in-process one, or a client of the services server.</summary>
public interface IOnlineServicesBackend
{
    Task InitializeAsync();

    /// <summary>Signs in without credentials and returns the player id.</summary>
    Task<string> SignInAnonymouslyAsync();

    /// <summary>Forgets the sign-in's tokens.</summary>
    void SignOut() { }

    /// <summary>The lobby service, or null when this backend has none (the in-process stand-in).</summary>
    ILobbyService? Lobby => null;

    /// <summary>The relay service, or null when this backend has none.</summary>
    IRelayService? Relay => null;
}

/// <summary>
/// Services that live in this process: initialisation and anonymous sign-in complete on the next frame.
/// Tests can make either step fail.
/// </summary>
public sealed class LocalServicesBackend : IOnlineServicesBackend
{
    public string? FailInitializeWith { get; set; }
    public string? FailSignInWith { get; set; }
    public int SignInCount { get; private set; }

    public async Task InitializeAsync()
    {
        // Yielding posts the rest to the frame loop, so the caller resumes during the next frame like a real request.
        await Task.Yield();
        if (FailInitializeWith is { } why) throw new ServicesInitializationException(why);
    }

    public async Task<string> SignInAnonymouslyAsync()
    {
        await Task.Yield();
        if (FailSignInWith is { } why) throw new AuthenticationException(10001, why);
        SignInCount++;
        return "local-" + Guid.NewGuid().ToString("N")[..16];
    }
}

/// <summary>The runtime's online services: initialisation state and the authentication service.</summary>
public sealed class OnlineServicesHub
{
    public OnlineServicesHub(IOnlineServicesBackend backend)
    {
        Backend = backend;
        Authentication = new Authentication(this);
    }

    public IOnlineServicesBackend Backend { get; set; }

    public ServicesInitializationState State { get; private set; }

    public Authentication Authentication { get; }

    /// <summary>The lobby service; without one every call fails with a lobby-service error.</summary>
    public ILobbyService Lobby => Backend.Lobby ?? UnavailableServices.Instance;

    /// <summary>The relay service; without one every call fails with a relay-service error.</summary>
    public IRelayService Relay => Backend.Relay ?? UnavailableServices.Instance;

    /// <summary>True when the backend has lobby and relay services (the in-process stand-in has none).</summary>
    public bool HasRooms => Backend.Lobby is not null && Backend.Relay is not null;

    /// <summary>Completes once a sign-in has finished (the room browser waits for it rather than race it).</summary>
    public Task SignedIn => Authentication.SignedInTask;

    public async Task InitializeAsync()
    {
        if (State == ServicesInitializationState.Initialized) return;
        State = ServicesInitializationState.Initializing;
        try
        {
            await Backend.InitializeAsync();
            State = ServicesInitializationState.Initialized;
        }
        catch
        {
            State = ServicesInitializationState.Uninitialized;
            throw;
        }
    }
}

/// <summary>Anonymous sign-in of this device.</summary>
public sealed class Authentication
{
    private readonly OnlineServicesHub hub;

    internal Authentication(OnlineServicesHub hub) => this.hub = hub;

    public bool IsSignedIn => PlayerId is not null;

    public string? PlayerId { get; private set; }

    public async Task SignInAnonymouslyAsync()
    {
        if (hub.State != ServicesInitializationState.Initialized)
            throw new ServicesInitializationException("Os serviços online não foram inicializados.");
        if (IsSignedIn) throw new AuthenticationException(10000, "O jogador já está conectado.");
        PlayerId = await hub.Backend.SignInAnonymouslyAsync();
        signedIn.TrySetResult();
    }

    private TaskCompletionSource signedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal Task SignedInTask => signedIn.Task;

    public void SignOut()
    {
        PlayerId = null;
        hub.Backend.SignOut();
        if (signedIn.Task.IsCompleted) signedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>The game's entry to the online services of the running game.</summary>
public static class OnlineServices
{
    /// <summary>
    /// The services of the running game: a client of the configured server (<see cref="OnlineServicesConfiguration"/>),
    /// else the in-process stand-in, unless a host or test installed another hub on the runtime.
    /// </summary>
    public static OnlineServicesHub Hub
    {
        get
        {
            var r = GameRuntime.Current ?? throw new InvalidOperationException("no running game");
            return r.Service(_ => new OnlineServicesHub(OnlineServicesConfiguration.CreateBackend()));
        }
    }

    public static ILobbyService Lobby => Hub.Lobby;

    public static IRelayService Relay => Hub.Relay;

    public static ServicesInitializationState State => Hub.State;

    public static Task InitializeAsync() => Hub.InitializeAsync();

    public static Authentication Authentication => Hub.Authentication;
}

/// <summary>Stands in for a lobby or relay service where the backend has none: every call fails with that service's error.</summary>
internal sealed class UnavailableServices : ILobbyService, IRelayService
{
    public static readonly UnavailableServices Instance = new();
    private const string Why = "as salas online precisam do servidor de serviços, que este jogo não usa";

    private static Task<T> Lobby<T>() => Task.FromException<T>(new LobbyServiceException(ServiceErrors.Unreachable, Why));
    private static Task<T> Relay<T>() => Task.FromException<T>(new RelayServiceException(ServiceErrors.Unreachable, Why));

    public Task<Lobby> CreateLobbyAsync(string name, int maxPlayers, CreateLobbyOptions? options = null) => Lobby<Lobby>();
    public Task<Lobby> GetLobbyAsync(string lobbyId) => Lobby<Lobby>();
    public Task<Lobby> JoinLobbyByIdAsync(string lobbyId) => Lobby<Lobby>();
    public Task SendHeartbeatPingAsync(string lobbyId) => Lobby<bool>();
    public Task DeleteLobbyAsync(string lobbyId) => Lobby<bool>();
    public Task RemovePlayerAsync(string lobbyId, string playerId) => Lobby<bool>();
    public Task<IReadOnlyList<string>> GetJoinedLobbiesAsync() => Lobby<IReadOnlyList<string>>();
    public Task<QueryResponse> QueryLobbiesAsync(QueryLobbiesOptions options) => Lobby<QueryResponse>();
    public Task<Allocation> CreateAllocationAsync(int maxConnections, string? region = null) => Relay<Allocation>();
    public Task<string> GetJoinCodeAsync(string allocationId) => Relay<string>();
    public Task<Allocation> JoinAllocationAsync(string joinCode) => Relay<Allocation>();
    public Task ReleaseAllocationAsync(string allocationId) => Relay<bool>();
}
