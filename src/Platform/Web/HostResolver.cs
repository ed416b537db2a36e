using System.Net;

namespace Empinada.Platform.Web;

/// <summary>
/// Looks up the addresses of a host name for web requests. <see cref="System"/> asks the operating system's DNS; a
/// runtime may use its own (a test that must see whether any name is looked up at all).
/// </summary>
public abstract class HostResolver
{
    public static HostResolver System { get; } = new DnsResolver();

    public abstract Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancel);

    /// <summary>A resolver from a function.</summary>
    public static HostResolver From(Func<string, CancellationToken, Task<IPAddress[]>> resolve) => new FuncResolver(resolve);

    private sealed class DnsResolver : HostResolver
    {
        public override Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancel) => Dns.GetHostAddressesAsync(host, cancel);
    }

    private sealed class FuncResolver(Func<string, CancellationToken, Task<IPAddress[]>> resolve) : HostResolver
    {
        public override Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancel) => resolve(host, cancel);
    }
}
