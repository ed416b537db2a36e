namespace Empinada.Platform.Services;

/// <summary>A call to the lobby service failed; the message is the service's own (or why it could not be reached).</summary>
public sealed class LobbyServiceException(int errorCode, string message, int status = 0, Exception? inner = null)
    : RequestFailedException(errorCode, message, inner)
{
    /// <summary>The HTTP status the service answered with; 0 when it was not reached.</summary>
    public int Status { get; } = status;
}

/// <summary>A call to the relay service failed; the message is the service's own (or why it could not be reached).</summary>
public sealed class RelayServiceException(int errorCode, string message, int status = 0, Exception? inner = null)
    : RequestFailedException(errorCode, message, inner)
{
    public int Status { get; } = status;
}

/// <summary>Which service a call belongs to, so its failure is raised as that service's error.</summary>
public enum ServiceKind
{
    Authentication,
    Lobby,
    Relay,
}

internal static class ServiceErrors
{
    /// <summary>Error codes: the HTTP status when the service answered, these when it did not.</summary>
    public const int Unreachable = 1001;
    public const int TimedOut = 1002;
    public const int BadAnswer = 1003;
    public const int NotSignedIn = 1004;

    public static RequestFailedException Make(ServiceKind kind, int code, string message, int status = 0, Exception? inner = null) => kind switch
    {
        ServiceKind.Lobby => new LobbyServiceException(code, message, status, inner),
        ServiceKind.Relay => new RelayServiceException(code, message, status, inner),
        _ => new AuthenticationException(code, message, inner),
    };
}
