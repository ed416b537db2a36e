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
    }

    public void SignOut() => PlayerId = null;
}

/// <summary>The game's entry to the online services of the running game.</summary>
public static class OnlineServices
{
    /// <summary>The services of the running game; in-process unless a host installed another backend.</summary>
    public static OnlineServicesHub Hub
    {
        get
        {
            var r = GameRuntime.Current ?? throw new InvalidOperationException("no running game");
            return r.Service(_ => new OnlineServicesHub(new LocalServicesBackend()));
        }
    }

    public static ServicesInitializationState State => Hub.State;

    public static Task InitializeAsync() => Hub.InitializeAsync();

    public static Authentication Authentication => Hub.Authentication;
}
