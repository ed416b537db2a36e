using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Web;

/// <summary>
/// The runtime's requests in flight: hands each to the handler of its scheme on a worker thread, brings the result
/// back to the main thread, and at the start of every frame times out requests past their deadline and cancels those
/// whose scene has been replaced.
/// </summary>
public sealed class WebRequests
{
    private readonly GameRuntime runtime;
    /// <summary>
    /// The worker lambda in Start must not touch this list, which has no lock; it only posts
    /// Complete, which removes the entry.
    /// </summary>
    private readonly List<WebRequest> inFlight = new();
    /// <summary>
    /// Ignoring case makes SetHandler("HTTP", ...) replace the "http" entry instead of adding a
    /// second one that lookups would miss.
    /// </summary>
    private readonly Dictionary<string, IWebRequestHandler> handlers = new(StringComparer.OrdinalIgnoreCase);

    private WebRequests(GameRuntime runtime)
    {
        this.runtime = runtime;
        handlers["file"] = new LocalFileHandler();
        handlers["http"] = HttpRequestHandler.Shared;
        handlers["https"] = HttpRequestHandler.Shared;
        runtime.FrameStarting += Watch;
    }

    public static WebRequests For(GameRuntime runtime) => runtime.Service(static r => new WebRequests(r));

    /// <summary>The running game's requests.</summary>
    public static WebRequests Current => For(GameRuntime.Current ?? throw new InvalidOperationException("no running game"));

    /// <summary>Serves a scheme ("http", "https", ...) with a handler; replaces any handler it had.</summary>
    public void SetHandler(string scheme, IWebRequestHandler handler) => handlers[scheme] = handler;

    /// <summary>
    /// Requests refused in Start are never counted; an aborted one counts until its worker reports
    /// or Watch next runs.
    /// </summary>
    public int InFlight => inFlight.Count;

    /// <summary>Raised on the main thread for every request this runtime is asked to send, before anything is looked up.</summary>
    public event Action<WebRequest>? Sending;

    /// <summary>Turns host names into addresses for this runtime's web requests: the system's DNS unless replaced.</summary>
    public HostResolver Resolver { get; set; } = HostResolver.System;

    /// <summary>Web addresses (http, https) other than this machine's fail at once: the headless host's tests never reach outside.</summary>
    public bool LoopbackOnly { get; set; }

    internal void Start(WebRequest request)
    {
        var context = runtime.SyncContext;
        Sending?.Invoke(request);
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
        {
            context.Post(_ => Complete(request, WebRequestResult.ConnectionError, $"Endereço inválido: {request.Url}", 0, [], null, null), null);
            return;
        }
        if (!handlers.TryGetValue(uri.Scheme, out var handler))
        {
            context.Post(_ => Complete(request, WebRequestResult.ConnectionError, $"Protocolo não suportado: {uri.Scheme}", 0, [], null, null), null);
            return;
        }
        if (LoopbackOnly && uri.Scheme is "http" or "https" && !uri.IsLoopback)
        {
            context.Post(_ => Complete(request, WebRequestResult.ConnectionError, OutsideRefused(uri), 0, [], null, null), null);
            return;
        }
        request.LoopbackOnly = LoopbackOnly;
        request.Resolver = Resolver;
        inFlight.Add(request);
        var token = request.Cancellation;
        // The frame loop times requests out in the runtime's real time; this backstop frees the connection even when
        // no frame runs any more (a host stopped stepping).
        var backstop = TimeSpan.FromSeconds(2 * (request.Timeout > 0 ? request.Timeout : WebRequest.DefaultTimeoutSeconds) + 5);
        _ = Task.Run(async () =>
        {
            WebRequestResult kind = WebRequestResult.Success;
            string? error = null;
            long code = 0;
            byte[] body = [];
            AudioClip? clip = null;
            Texture? texture = null;
            using var limited = CancellationTokenSource.CreateLinkedTokenSource(token);
            limited.CancelAfter(backstop);
            try
            {
                var response = await handler.SendAsync(request, uri, limited.Token).ConfigureAwait(false);
                code = response.StatusCode;
                body = response.Body;
                (kind, error, clip, texture) = Decode(request, uri, body, limited.Token);
            }
            catch (OperationCanceledException)
            {
                kind = WebRequestResult.ConnectionError;
                error = token.IsCancellationRequested ? "Pedido cancelado" : "Tempo esgotado";
            }
            catch (WebRequestException e)
            {
                kind = e.Result;
                error = e.Message;
                code = e.StatusCode;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kind = WebRequestResult.ConnectionError;
                error = e.Message;
            }
            context.Post(_ => Complete(request, kind, error, code, body, clip, texture), null);
        }, CancellationToken.None);
    }

    /// <summary>Turns a body into what the request asked for, on the worker thread.</summary>
    private static (WebRequestResult, string?, AudioClip?, Texture?) Decode(WebRequest request, Uri uri, byte[] body, CancellationToken cancel)
    {
        switch (request.Kind)
        {
            case DownloadKind.AudioClip:
                try
                {
                    return (WebRequestResult.Success, null, AudioDecoder.Decode(body, NameOf(uri), cancel), null);
                }
                catch (InvalidDataException e)
                {
                    // InvalidDataException is not an IOException, so Start's handlers would not
                    // catch it and Complete would never be posted.
                    return (WebRequestResult.DataProcessingError, e.Message, null, null);
                }
            case DownloadKind.Texture:
                if (!Texture.TryDecode(body, request.MaxTexturePixels, out var texture, out var why))
                    return (WebRequestResult.DataProcessingError, $"Não é uma imagem utilizável: {why}", null, null);
                texture!.Name = NameOf(uri);
                return (WebRequestResult.Success, null, null, texture);
            default:
                return (WebRequestResult.Success, null, null, null);
        }
    }

    internal static string OutsideRefused(Uri uri) => $"Sem rede fora desta máquina neste anfitrião: {uri.Host}";

    /// <summary>
    /// Leaves out the query. A file path is unescaped but a web path is not: "my%20song.ogg"
    /// becomes "my song" from a file and "my%20song" from the web.
    /// </summary>
    private static string NameOf(Uri uri) => Path.GetFileNameWithoutExtension(uri.IsFile ? uri.LocalPath : uri.AbsolutePath);

    private void Complete(WebRequest request, WebRequestResult kind, string? error, long code, byte[] body, AudioClip? clip, Texture? texture)
    {
        // Removed before finishing, so a Completed handler sees the list without this request and
        // may send another.
        inFlight.Remove(request);
        request.Finish(kind, error, code, body, clip, texture);
    }

    private void Watch()
    {
        if (inFlight.Count == 0) return;
        double now = runtime.Clock.UnscaledTime;
        var scene = runtime.ActiveScene;
        // Iterates over a copy, because Drop removes entries and Completed handlers may send new
        // requests during the loop.
        foreach (var r in inFlight.ToArray())
        {
            // Abort and Dispose finish a request without touching the list, so its entry is
            // cleared here if the worker has not reported yet.
            if (r.IsDone) { inFlight.Remove(r); continue; }
            // Scenes are compared by reference, so a new Scene object counts as a replacement.
            // This test comes first and gives the reason when the deadline has passed too.
            if (!r.KeepAcrossScenes && !ReferenceEquals(r.SentFrom, scene)) Drop(r, "Pedido cancelado: a cena mudou");
            else if (now >= r.Deadline) Drop(r, "Tempo esgotado");
        }
    }

    private void Drop(WebRequest r, string why)
    {
        inFlight.Remove(r);
        // Fail cancels the token and finishes at once, without waiting for the worker to stop.
        r.Fail(WebRequestResult.ConnectionError, why);
    }
}

/// <summary>Reads local files for "file://" addresses (no host: only this machine's files).</summary>
internal sealed class LocalFileHandler : IWebRequestHandler
{
    public async Task<WebResponse> SendAsync(WebRequest request, Uri uri, CancellationToken cancel)
    {
        // An address naming another host, such as a network share, is refused here with status 0.
        if (!uri.IsFile || !(string.IsNullOrEmpty(uri.Host) || uri.Host == "localhost"))
            throw new WebRequestException(WebRequestResult.ConnectionError, $"Endereço de arquivo inválido: {uri}");
        if (request.Method != "GET") throw new WebRequestException(WebRequestResult.ProtocolError, $"Arquivos locais só aceitam GET, não {request.Method}", 405);
        // LocalPath undoes the escaping done by WebRequest.FileUrl, so "%23" is "#" again.
        var path = uri.LocalPath;
        // A directory also counts as not found. If the file disappears after this check, the read
        // throws an IOException, which Start reports as a connection error with status 0.
        if (!File.Exists(path))
            throw new WebRequestException(WebRequestResult.ConnectionError, $"Arquivo não encontrado: {path}", 404);
        var bytes = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        return new WebResponse(200, bytes);
    }
}
