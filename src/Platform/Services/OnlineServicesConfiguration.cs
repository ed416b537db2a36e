namespace Empinada.Platform.Services;

/// <summary>
/// Where one game finds the services server, given by its host (<see cref="Core.RuntimeOptions.Services"/>): a URL
/// from <c>--services URL</c> or the EMPINADA_SERVICES environment variable, or else a starter for services embedded
/// on loopback (the platform does not know the server's code: the executable hands it this starter).
/// </summary>
public sealed record OnlineServicesOptions
{
    /// <summary>The services server's address, when one is configured.</summary>
    public Uri? Url { get; init; }

    /// <summary>Starts (or finds) embedded services on the given loopback port and gives their address; used when no address is configured.</summary>
    public Func<int, CancellationToken, Task<Uri>>? EmbeddedStarter { get; init; }

    /// <summary>The loopback port the games of one machine share their embedded services on; tests give each run its own.</summary>
    public int EmbeddedPort { get; init; } = OnlineServicesConfiguration.DefaultEmbeddedPort;
}

/// <summary>Reading the services' address and making a game's client of them.</summary>
public static class OnlineServicesConfiguration
{
    public const string EnvironmentVariable = "EMPINADA_SERVICES";

    /// <summary>The loopback port of the embedded services shared by the games of one machine.</summary>
    public const int DefaultEmbeddedPort = 47080;

    /// <summary>Reads the environment variable; false with a reason when it holds no usable http(s) URL.</summary>
    public static bool TryParseUrl(string? text, out Uri? url, out string error)
    {
        error = "";
        url = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            error = $"'{text}' is not an http:// or https:// address of the services server";
            return false;
        }
        url = u;
        return true;
    }

    /// <summary>
    /// The backend of a running game (made on its main thread): the configured server's client, or the embedded
    /// services', keeps its refresh token in the preferences, so the device stays the same player across runs;
    /// neither given (tests, tools): the in-process stand-in.
    /// </summary>
    public static IOnlineServicesBackend CreateBackend(OnlineServicesOptions? options)
    {
        if (options?.Url is { } url) return new HttpServicesBackend(url) { TokenKeeper = new PreferenceRefreshTokenKeeper() };
        if (options?.EmbeddedStarter is { } start)
        {
            int port = options.EmbeddedPort;
            return new HttpServicesBackend(token => start(port, token)) { TokenKeeper = new PreferenceRefreshTokenKeeper() };
        }
        return new LocalServicesBackend();
    }
}
