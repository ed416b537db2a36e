using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Web;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>Nothing came back: no such file, no connection, cancelled or timed out.</summary>
    ConnectionError,
    /// <summary>An answer came back and says the request failed (an HTTP error status).</summary>
    ProtocolError,
    /// <summary>An answer came back but could not be used: a sound or picture that does not decode, a body over the size limit.</summary>
    DataProcessingError,
}

/// <summary>What a request turns its downloaded bytes into, on the worker thread.</summary>
public enum DownloadKind
{
    Bytes,
    AudioClip,
    Texture,
}

/// <summary>
/// One request for a text, bytes, a picture or a sound, read on a worker thread. It is sent with <see cref="SendWebRequest"/>,
/// which returns the request itself so a routine can <c>yield return</c> it; <see cref="IsDone"/>, the result and
/// <see cref="Completed"/> always change on the main thread, at the start of a frame. A request times out after
/// <see cref="Timeout"/> seconds of real time and is cancelled when the scene it was sent from is replaced, unless
/// <see cref="KeepAcrossScenes"/>. Schemes are served by handlers (<see cref="WebRequests.SetHandler"/>); "file",
/// "http" and "https" are built in (<see cref="HttpRequestHandler"/>), others are added by the services that need them.
/// </summary>
public sealed class WebRequest : YieldInstruction, IDisposable
{
    public const float DefaultTimeoutSeconds = 30f;

    /// <summary>Largest body read from the network unless a request says otherwise (32 MiB).</summary>
    public const long DefaultMaxBytes = 32L * 1024 * 1024;

    /// <summary>Most pixels a downloaded picture may have unless a request says otherwise (4096 × 4096).</summary>
    public const long DefaultMaxTexturePixels = 4096L * 4096;

    private CancellationTokenSource? cancel;
    private WebRequestResult result = WebRequestResult.InProgress;

    private WebRequest(string url, DownloadKind kind)
    {
        Url = url;
        Kind = kind;
    }

    /// <summary>Reads a text or bytes.</summary>
    public static WebRequest Get(string url) => new(url, DownloadKind.Bytes);

    /// <summary>Reads and decodes a sound (WAV, OGG, MP3, FLAC, told apart by content); <paramref name="expected"/> is only a hint.</summary>
    public static WebRequest GetAudioClip(string url, AudioFileFormat expected = AudioFileFormat.Unknown) => new(url, DownloadKind.AudioClip) { ExpectedAudio = expected };

    /// <summary>Reads and decodes a picture (PNG, JPEG, BMP, TGA); one that is not a picture or is too large is an error.</summary>
    public static WebRequest GetTexture(string url) => new(url, DownloadKind.Texture);

    /// <summary>The "file://" address of a local path, escaped so names with spaces, '#' or '%' stay one path.</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    public string Url { get; }

    public string Method { get; set; } = "GET";

    public DownloadKind Kind { get; }

    public AudioFileFormat ExpectedAudio { get; private init; }

    /// <summary>Seconds of real time before the request gives up; 0 or less means <see cref="DefaultTimeoutSeconds"/>.</summary>
    public float Timeout { get; set; }

    /// <summary>Largest body read from the network; a longer one fails as a data processing error before it is all read.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Redirects followed before the request fails.</summary>
    public int MaxRedirects { get; set; } = 10;

    /// <summary>Most pixels a picture may have (checked from its header before it is decoded).</summary>
    public long MaxTexturePixels { get; set; } = DefaultMaxTexturePixels;

    /// <summary>Keeps the request going when the scene it was sent from is replaced (for objects kept across loads).</summary>
    public bool KeepAcrossScenes { get; set; }

    public bool IsDone => result != WebRequestResult.InProgress;

    public WebRequestResult Result => result;

    /// <summary>Why the request failed, in words; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's status (200 for a local file that was read, 404 for one that does not exist); 0 when none came.</summary>
    public long ResponseCode { get; private set; }

    public byte[] Data { get; private set; } = [];

    public string Text => System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>The decoded sound of an audio request that succeeded.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>The decoded picture of a texture request that succeeded.</summary>
    public Texture? Texture { get; private set; }

    public bool IsSent { get; private set; }

    /// <summary>Raised on the main thread once the request has finished, in any state.</summary>
    public event Action<WebRequest>? Completed;

    internal Scene? SentFrom { get; private set; }

    /// <summary>Set when sent through a runtime that reaches only this machine (redirects elsewhere are refused).</summary>
    internal bool LoopbackOnly { get; set; }

    /// <summary>The sending runtime's name resolver (<see cref="WebRequests.Resolver"/>).</summary>
    internal HostResolver? Resolver { get; set; }

    internal double Deadline { get; private set; }

    internal CancellationToken Cancellation => cancel?.Token ?? CancellationToken.None;

    /// <summary>Starts the request (once) and returns it, to be yielded from a routine or watched through <see cref="Completed"/>.</summary>
    public WebRequest SendWebRequest()
    {
        if (IsSent) return this;
        IsSent = true;
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("no running game");
        var service = WebRequests.For(runtime);
        cancel = new CancellationTokenSource();
        SentFrom = runtime.ActiveScene;
        Deadline = runtime.Clock.UnscaledTime + (Timeout > 0 ? Timeout : DefaultTimeoutSeconds);
        service.Start(this);
        return this;
    }

    /// <summary>Stops a request in flight: it finishes at once as a connection error "Pedido cancelado".</summary>
    public void Abort() => Fail(WebRequestResult.ConnectionError, "Pedido cancelado");

    internal void Fail(WebRequestResult kind, string error)
    {
        if (IsDone) return;
        cancel?.Cancel();
        Finish(kind, error, 0, [], null, null);
    }

    internal void Finish(WebRequestResult kind, string? error, long code, byte[] data, AudioClip? clip, Texture? texture)
    {
        if (IsDone) return;
        result = kind;
        Error = error;
        ResponseCode = code;
        Data = data;
        AudioClip = clip;
        Texture = texture;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal override bool KeepWaiting(GameRuntime runtime) => !IsDone;

    public void Dispose()
    {
        if (!IsDone) Abort();
        cancel?.Dispose();
        cancel = null;
    }
}

/// <summary>A failure a scheme handler reports: what kind, a status code if an answer came, and the words.</summary>
public sealed class WebRequestException(WebRequestResult result, string message, long statusCode = 0) : Exception(message)
{
    public WebRequestResult Result { get; } = result;
    public long StatusCode { get; } = statusCode;
}

/// <summary>The answer of a scheme handler: status code and body.</summary>
public sealed record WebResponse(long StatusCode, byte[] Body);

/// <summary>Serves one URL scheme. Runs on a worker thread; fails with <see cref="WebRequestException"/>.</summary>
public interface IWebRequestHandler
{
    Task<WebResponse> SendAsync(WebRequest request, Uri uri, CancellationToken cancel);
}
