using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Empinada.Platform.Web;

/// <summary>
/// Serves "http" and "https" through one HttpClient shared by the whole process (its connection pool is reused and
/// never exhausts sockets). Redirects are followed here rather than by the client, so a loop or a long chain ends
/// as a clear error; an https page never redirects to plain http. Bodies are read up to the request's
/// <see cref="WebRequest.MaxBytes"/>; more is refused before it is all downloaded.
/// </summary>
public sealed class HttpRequestHandler : IWebRequestHandler
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private static readonly HttpRequestOptionsKey<HostResolver> ResolverKey = new("Empinada.Resolver");

    /// <summary>The one handler every runtime uses for web addresses.</summary>
    public static HttpRequestHandler Shared { get; } = new();

    private HttpRequestHandler()
    {
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5), // picks up address changes of long-lived hosts
            UseCookies = false,
            ConnectCallback = ConnectAsync,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }; // each request has its own deadline
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Empinada", Core.Application.Version));
        return client;
    }

    public async Task<WebResponse> SendAsync(WebRequest request, Uri uri, CancellationToken cancel)
    {
        var method = new HttpMethod(request.Method);
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var current = uri;
        for (int redirects = 0; ; redirects++)
        {
            visited.Add(current.AbsoluteUri);
            using var message = new HttpRequestMessage(method, current);
            message.Options.Set(ResolverKey, request.Resolver ?? HostResolver.System);
            HttpResponseMessage response;
            try
            {
                response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                throw new WebRequestException(WebRequestResult.ConnectionError, $"Sem resposta de {current.Host}: {e.Message}");
            }
            using (response)
            {
                int code = (int)response.StatusCode;
                if (IsRedirect(response.StatusCode))
                {
                    var next = response.Headers.Location is { } location
                        ? (location.IsAbsoluteUri ? location : new Uri(current, location))
                        : null;
                    if (next is null)
                        throw new WebRequestException(WebRequestResult.ProtocolError, $"Redirecionamento sem destino (HTTP {code})", code);
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                        throw new WebRequestException(WebRequestResult.ProtocolError, $"Redirecionamento para um protocolo não suportado: {next.Scheme}", code);
                    if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                        throw new WebRequestException(WebRequestResult.ProtocolError, "Redirecionamento de https para http recusado", code);
                    if (request.LoopbackOnly && !next.IsLoopback)
                        throw new WebRequestException(WebRequestResult.ConnectionError, WebRequests.OutsideRefused(next), code);
                    if (visited.Contains(next.AbsoluteUri))
                        throw new WebRequestException(WebRequestResult.ProtocolError, $"Redirecionamento em ciclo em {next.AbsoluteUri}", code);
                    if (redirects >= request.MaxRedirects)
                        throw new WebRequestException(WebRequestResult.ProtocolError, $"Redirecionamentos demais (mais de {request.MaxRedirects})", code);
                    // 303, and 301/302 after a POST, continue as a GET (as browsers do).
                    if (response.StatusCode == HttpStatusCode.SeeOther || (code is 301 or 302 && method == HttpMethod.Post)) method = HttpMethod.Get;
                    current = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                    throw new WebRequestException(WebRequestResult.ProtocolError, $"HTTP {code} {response.ReasonPhrase}".TrimEnd(), code);
                var body = await ReadBodyAsync(response.Content, request.MaxBytes, cancel).ConfigureAwait(false);
                return new WebResponse(code, body);
            }
        }
    }

    /// <summary>
    /// Opens the connection for a new pooled connection: an address is used as it is, a name goes to the resolver of
    /// the request that needs the connection (so a runtime decides how its names are looked up), then each address
    /// is tried in turn.
    /// </summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var host = context.DnsEndPoint.Host.Trim('[', ']');
        IPAddress[] addresses;
        if (IPAddress.TryParse(host, out var literal)) addresses = [literal];
        else
        {
            var resolver = context.InitialRequestMessage.Options.TryGetValue(ResolverKey, out var r) ? r : HostResolver.System;
            addresses = await resolver.ResolveAsync(host, cancel).ConfigureAwait(false);
        }
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        SocketException? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), cancel).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        throw last!;
    }

    /// <summary>
    /// Other 3xx codes, such as 304, are not followed; they fall through to the status check and
    /// fail as protocol errors.
    /// </summary>
    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long limit, CancellationToken cancel)
    {
        // Refuses on the announced length before reading any body. A chunked or decompressed body
        // announces none, so the count in the loop still has to hold.
        if (content.Headers.ContentLength is { } announced && announced > limit) throw TooLarge(limit);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream(content.Headers.ContentLength is { } n ? (int)n : 0);
        var chunk = new byte[81920];
        while (true)
        {
            int read;
            try
            {
                read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                throw new WebRequestException(WebRequestResult.ConnectionError, $"A resposta foi interrompida: {e.Message}");
            }
            if (read == 0) break;
            // Counts the bytes after decompression and checks before storing them. With a limit of
            // 100000, reads of 81920 and 18080 fit exactly; one byte more fails.
            if (buffer.Length + read > limit) throw TooLarge(limit);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The code is 200 because the body is read only after a success status: an answer came, but it
    /// cannot be used.
    /// </summary>
    private static WebRequestException TooLarge(long limit) =>
        new(WebRequestResult.DataProcessingError, $"Resposta grande demais (mais de {limit} bytes)", 200);
}
