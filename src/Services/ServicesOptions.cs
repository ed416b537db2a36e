using System.Security.Cryptography;
using System.Text;

namespace Empinada.Services;

/// <summary>Everything the services read from configuration (section "Services").</summary>
public sealed class ServicesOptions
{
    /// <summary>The key that signs tokens: base64 of at least 32 bytes, or a text of at least 32 bytes.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>The key shipped in appsettings.Development.json; refused outside development.</summary>
    public const string SampleSigningKey = "development-sample-key-never-use-outside-development";

    public string Issuer { get; set; } = "empinada-services";
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>HTTP addresses to listen on (ignored by the embedded server, which takes a free loopback port).</summary>
    public string Urls { get; set; } = "http://0.0.0.0:5080";

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For names the real client (for rate limits); empty: none.</summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>StackExchange.Redis connection string; empty keeps everything in this process's memory.</summary>
    public string Redis { get; set; } = "";
    public string RedisPrefix { get; set; } = "empinada:";

    /// <summary>Address and UDP port the relay socket binds (port 0 picks a free one).</summary>
    public string RelayBind { get; set; } = "0.0.0.0";
    public int RelayPort { get; set; } = 5081;

    /// <summary>Host name or address clients send relay traffic to; empty: the host the client used for HTTP.</summary>
    public string RelayPublicHost { get; set; } = "";

    /// <summary>This relay node's name in the shared store; empty: its public host (or machine name) and UDP port, so a
    /// restarted node finds its allocations again.</summary>
    public string RelayNodeId { get; set; } = "";

    public LobbyOptions Lobby { get; set; } = new();
    public RelayOptions Relay { get; set; } = new();
    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>Returns the signing key bytes, or throws with the reason the key is not acceptable here.</summary>
    public byte[] SigningKeyBytes(bool isDevelopment)
    {
        if (string.IsNullOrWhiteSpace(SigningKey))
            throw new InvalidOperationException(
                "Services:SigningKey is empty: set it (at least 32 random bytes, base64) in configuration or the environment variable Services__SigningKey");
        if (!isDevelopment && SigningKey == SampleSigningKey)
            throw new InvalidOperationException(
                "Services:SigningKey is the development sample key: set a random key of your own outside development");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(SigningKey); }
        catch (FormatException) { bytes = Encoding.UTF8.GetBytes(SigningKey); }
        if (bytes.Length < 32) bytes = Encoding.UTF8.GetBytes(SigningKey);
        if (bytes.Length < 32)
            throw new InvalidOperationException("Services:SigningKey is too short: it needs at least 32 bytes");
        if (EntropyBits(bytes) < 128)
            throw new InvalidOperationException(
                "Services:SigningKey is too easy to guess (it repeats a few characters): use at least 32 random bytes, e.g. `openssl rand -base64 48`");
        return bytes;
    }

    /// <summary>An estimate of a key's randomness: the Shannon entropy of its bytes times their number.</summary>
    public static double EntropyBits(byte[] bytes)
    {
        Span<int> counts = stackalloc int[256];
        foreach (byte b in bytes) counts[b]++;
        double bits = 0;
        foreach (int n in counts)
            if (n > 0)
            {
                double p = (double)n / bytes.Length;
                bits -= p * Math.Log2(p);
            }
        return bits * bytes.Length;
    }

    /// <summary>A fresh random signing key (base64), as the embedded server uses one per process.</summary>
    public static string RandomSigningKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(64));
}

public sealed class LobbyOptions
{
    /// <summary>A lobby whose host sent no heartbeat for this long is closed: hidden and no longer joinable.</summary>
    public TimeSpan HeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a closed lobby's record lingers before the sweep deletes it.</summary>
    public TimeSpan DeleteAfterClosed { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A member (not the host) whose lease nobody renewed for this long is dropped: its relay allocation's
    /// refreshes renew it, so a player whose game ended frees its slot.</summary>
    public TimeSpan MemberTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public int MaxNameLength { get; set; } = 64;
    public int MaxDataEntries { get; set; } = 20;
    public int MaxDataKeyLength { get; set; } = 64;
    public int MaxDataValueLength { get; set; } = 1024;
    public int MaxLobbiesPerQuery { get; set; } = 100;

    /// <summary>All of a lobby's data keys and values together, in characters.</summary>
    public int MaxDataCharacters { get; set; } = 2048;

    /// <summary>Open lobbies created from one network address (players behind one router share it); 0: no cap.</summary>
    public int MaxLobbiesPerAddress { get; set; } = 50;
}

public sealed class RelayOptions
{
    /// <summary>A host allocation that no peer has bound by then expires.</summary>
    public TimeSpan BindTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A client allocation that its player has not bound by then expires (the game binds at once).</summary>
    public TimeSpan ClientBindTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A bound allocation with no traffic from its peer for this long expires (a host's takes its clients along).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often a relay node refreshes the expiry of its live allocations in the store.</summary>
    public TimeSpan TouchInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A relay node that has not registered (once a second) for this long gets no new rooms, and its rooms'
    /// join-code probes answer that its relay stopped.</summary>
    public TimeSpan NodeLiveness { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>A relay node not seen for this long is removed from the store's list.</summary>
    public TimeSpan ForgetNodeAfter { get; set; } = TimeSpan.FromMinutes(1);

    public int MaxConnections { get; set; } = 100;
    public int MaxDatagram { get; set; } = 1500;

    /// <summary>On Linux, receive and send many datagrams per system call (recvmmsg/sendmmsg).</summary>
    public bool BatchedSystemCalls { get; set; } = true;
}

public sealed class RateLimitOptions
{
    public bool Enabled { get; set; } = true;
    public TimeSpan Window { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Requests per window of one signed-in player.</summary>
    public int PerPlayer { get; set; } = 200;

    /// <summary>Requests per window from one network address (players behind one router share it).</summary>
    public int PerAddress { get; set; } = 2000;

    /// <summary>Anonymous sign-ins and refreshes per minute from one address.</summary>
    public int SignInsPerMinute { get; set; } = 60;
}
