using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Empinada.Platform.Web;

/// <summary>
/// The runtime's requests in flight: hands each to the handler of its scheme on a worker thread, brings the result
/// back to the main thread, and at the start of every frame times out requests past their deadline and cancels those
/// whose scene has been replaced.
/// </summary>
public sealed class WebRequests
{
    private readonly GameRuntime runtime;
    private readonly List<WebRequest> inFlight = new();
    private readonly Dictionary<string, IWebRequestHandler> handlers = new(StringComparer.OrdinalIgnoreCase);

    private WebRequests(GameRuntime runtime)
    {
        this.runtime = runtime;
        handlers["file"] = new LocalFileHandler();
        runtime.FrameStarting += Watch;
    }

    public static WebRequests For(GameRuntime runtime) => runtime.Service(static r => new WebRequests(r));

    /// <summary>The running game's requests.</summary>
    public static WebRequests Current => For(GameRuntime.Current ?? throw new InvalidOperationException("no running game"));

    /// <summary>Serves a scheme ("http", "https", ...) with a handler; replaces any handler it had.</summary>
    public void SetHandler(string scheme, IWebRequestHandler handler) => handlers[scheme] = handler;

    public int InFlight => inFlight.Count;

    internal void Start(WebRequest request)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
        {
            Complete(request, WebRequestResult.ConnectionError, $"Endereço inválido: {request.Url}", 0, [], null);
            return;
        }
        if (!handlers.TryGetValue(uri.Scheme, out var handler))
        {
            Complete(request, WebRequestResult.ConnectionError, $"Protocolo não suportado: {uri.Scheme}", 0, [], null);
            return;
        }
        inFlight.Add(request);
        var token = request.Cancellation;
        var context = runtime.SyncContext;
        _ = Task.Run(async () =>
        {
            WebRequestResult kind = WebRequestResult.Success;
            string? error = null;
            long code = 0;
            byte[] body = [];
            AudioClip? clip = null;
            try
            {
                var response = await handler.SendAsync(request, uri, token).ConfigureAwait(false);
                code = response.StatusCode;
                body = response.Body;
                if (request.Kind == DownloadKind.AudioClip)
                {
                    try
                    {
                        clip = AudioDecoder.Decode(body, NameOf(uri), token);
                    }
                    catch (InvalidDataException e)
                    {
                        kind = WebRequestResult.DataProcessingError;
                        error = e.Message;
                    }
                }
            }
            catch (OperationCanceledException)
            {
                kind = WebRequestResult.ConnectionError;
                error = "Pedido cancelado";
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
            context.Post(_ => Complete(request, kind, error, code, body, clip), null);
        }, CancellationToken.None);
    }

    private static string NameOf(Uri uri) => Path.GetFileNameWithoutExtension(uri.IsFile ? uri.LocalPath : uri.AbsolutePath);

    private void Complete(WebRequest request, WebRequestResult kind, string? error, long code, byte[] body, AudioClip? clip)
    {
        inFlight.Remove(request);
        request.Finish(kind, error, code, body, clip);
    }

    private void Watch()
    {
        if (inFlight.Count == 0) return;
        double now = runtime.Clock.UnscaledTime;
        var scene = runtime.ActiveScene;
        foreach (var r in inFlight.ToArray())
        {
            if (r.IsDone) { inFlight.Remove(r); continue; }
            if (!r.KeepAcrossScenes && !ReferenceEquals(r.SentFrom, scene)) Drop(r, "Pedido cancelado: a cena mudou");
            else if (now >= r.Deadline) Drop(r, "Tempo esgotado");
        }
    }

    private void Drop(WebRequest r, string why)
    {
        inFlight.Remove(r);
        r.Fail(WebRequestResult.ConnectionError, why);
    }
}

/// <summary>Reads local files for "file://" addresses (no host: only this machine's files).</summary>
internal sealed class LocalFileHandler : IWebRequestHandler
{
    public async Task<WebResponse> SendAsync(WebRequest request, Uri uri, CancellationToken cancel)
    {
        if (!uri.IsFile || !(string.IsNullOrEmpty(uri.Host) || uri.Host == "localhost"))
            throw new WebRequestException(WebRequestResult.ConnectionError, $"Endereço de arquivo inválido: {uri}");
        if (request.Method != "GET") throw new WebRequestException(WebRequestResult.ProtocolError, $"Arquivos locais só aceitam GET, não {request.Method}", 405);
        var path = uri.LocalPath;
        if (!File.Exists(path))
            throw new WebRequestException(WebRequestResult.ConnectionError, $"Arquivo não encontrado: {path}", 404);
        var bytes = await File.ReadAllBytesAsync(path, cancel).ConfigureAwait(false);
        return new WebResponse(200, bytes);
    }
}
