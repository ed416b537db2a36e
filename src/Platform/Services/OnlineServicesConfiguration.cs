namespace Empinada.Platform.Services;

/// <summary>
/// Where this process's games find the services server. The executable sets it once at start: a URL from
/// <c>--services URL</c> or the EMPINADA_SERVICES environment variable, or else a starter for services embedded on
/// loopback (the platform does not know the server's code: the executable hands it this starter). Neither set (tests,
/// tools) leaves the in-process stand-in, which has no lobby or relay.
/// </summary>
public static class OnlineServicesConfiguration
{
    public const string EnvironmentVariable = "EMPINADA_SERVICES";

    /// <summary>The services server's address, when one is configured.</summary>
    public static Uri? ServicesUrl { get; set; }

    /// <summary>Starts (or finds) embedded services and gives their address; used when no address is configured.</summary>
    public static Func<CancellationToken, Task<Uri>>? EmbeddedStarter { get; set; }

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

    /// <summary>The backend of a running game (made on its main thread): a server's client keeps its refresh token
    /// in the preferences, so the device stays the same player across runs.</summary>
    public static IOnlineServicesBackend CreateBackend()
    {
        if (ServicesUrl is { } url) return new HttpServicesBackend(url) { TokenKeeper = new PreferenceRefreshTokenKeeper() };
        if (EmbeddedStarter is { } start) return new HttpServicesBackend(start) { TokenKeeper = new PreferenceRefreshTokenKeeper() };
        return new LocalServicesBackend();
    }
}
