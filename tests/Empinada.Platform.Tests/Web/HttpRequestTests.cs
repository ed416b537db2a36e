/*
 * Exercises web requests end to end against a local server whose routes each produce one kind of
 * answer, such as text, pictures, redirects, error codes, oversized bodies or silence. xUnit
 * builds the class anew for each test, so each has its own server, with its own record of seen
 * paths and aborted connections. Server and workers run in real time while the host advances by
 * steps, so helpers keep stepping or polling up to a wall-clock limit. A second class checks,
 * without any connection, which network interfaces count as leading off the machine.
 */
using System.Net.Sockets;
using Empinada.Platform.Rendering;
using Empinada.Platform.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Empinada.Platform.Tests.Web;

/// <summary>Web requests against a Kestrel server on a loopback port.</summary>
public sealed class HttpRequestTests : IDisposable
{
    /// <summary>
    /// Encoded once and shared by the tests; GiantHeader edits a clone, so the icon that is served
    /// stays intact.
    /// </summary>
    private static readonly byte[] Icon = MakeIcon();

    private readonly LocalWebServer server = LocalWebServer.Start(app =>
    {
        app.MapGet("/text", () => Results.Text("olá, mundo", "text/plain; charset=utf-8"));
        app.MapGet("/moved", () => Results.Redirect("/text"));
        app.MapGet("/away", () => Results.Redirect("http://exemplo.invalid/pagina"));
        app.MapGet("/loop/a", () => Results.Redirect("/loop/b"));
        app.MapGet("/loop/b", () => Results.Redirect("/loop/a"));
        // Each hop leads to a new number, so no address repeats and the limit on redirects has to
        // end the chain, not the check for cycles.
        app.MapGet("/chain/{n:int}", (int n) => Results.Redirect($"/chain/{n + 1}"));
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/icon.png", () => Results.Bytes(Icon, "image/png"));
        app.MapGet("/giant.png", () => Results.Bytes(GiantHeader(), "image/png"));
        // Labelled as a PNG but holding HTML, so the refusal has to come from the bytes and not
        // from the content type.
        app.MapGet("/page.png", () => Results.Text("<html>não sou imagem</html>", "image/png"));
        app.MapGet("/never", LocalWebServer.NeverAnswer);
        // 2 MB streamed in pieces with no length announced.
        app.MapGet("/stream", async (HttpContext c) =>
        {
            var piece = new byte[64 * 1024];
            // 32 pieces of 64 KiB make 2 MiB, twice the limit that the test sets. With no length
            // announced, the client can notice the excess only by counting what arrives.
            for (int i = 0; i < 32 && !c.RequestAborted.IsCancellationRequested; i++) await c.Response.Body.WriteAsync(piece, c.RequestAborted);
        });
        // Announces 1 GB, sends a little and waits.
        app.MapGet("/announced", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1L << 30;
            await c.Response.Body.WriteAsync(new byte[1024], c.RequestAborted);
            // Flushing sends the headers and the first 1024 bytes at once. As the body then
            // stalls, the client has to refuse on the announced length alone.
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await LocalWebServer.NeverAnswer(c);
        });
    });

    public void Dispose() => server.Dispose();

    private static byte[] MakeIcon()
    {
        // The sides differ, so a decoder that swapped width and height would be noticed.
        var t = new Texture(3, 2);
        t.Fill(new System.Numerics.Vector4(1, 0, 0, 1));
        return t.EncodeToPng();
    }

    /// <summary>A real PNG whose header claims 100000 × 100000 pixels.</summary>
    private static byte[] GiantHeader()
    {
        var png = (byte[])Icon.Clone();
        // In a PNG the 8-byte signature and the 8 bytes of chunk length and type come before the
        // width at offset 16 and the height at offset 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }

    /// <summary>
    /// Hands back the same request, so a limit can be set inside the table of cases.
    /// </summary>
    private static WebRequest Limited(WebRequest r, long maxBytes)
    {
        r.MaxBytes = maxBytes;
        return r;
    }

    private static void StepUntilDone(TestHost t, params WebRequest[] requests)
    {
        // Returns without an error when the 20 seconds run out, so callers must check the outcome
        // themselves.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (requests.Any(r => !r.IsDone) && DateTime.UtcNow < until)
        {
            t.Step();
            Thread.Sleep(1); // the server and the worker threads answer in real time
        }
    }

    /// <summary>
    /// Polls without stepping the host, which suits facts on the server's side such as seen paths
    /// and closed connections. The condition is evaluated once more at the end, so it must be cheap
    /// and free of side effects.
    /// </summary>
    private static bool Eventually(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(10);
        return condition();
    }

    [Fact]
    public void Texts_and_pictures_come_over_http_following_redirects_and_are_answered_on_the_main_thread()
    {
        using var t = new TestHost();
        t.Scene(_ => { });
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var text = WebRequest.Get(server.Url("/text"));
        var moved = WebRequest.Get(server.Url("/moved"));
        var icon = WebRequest.GetTexture(server.Url("/icon.png"));
        foreach (var r in new[] { text, moved, icon })
        {
            r.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
            r.SendWebRequest();
            // No frame has been stepped since the send, so the request must still be pending,
            // however quick the server is.
            Assert.False(r.IsDone);
        }
        StepUntilDone(t, text, moved, icon);

        Assert.All(new[] { text, moved, icon }, r => Assert.Equal((WebRequestResult.Success, 200L), (r.Result, r.ResponseCode)));
        Assert.Equal("olá, mundo", text.Text);
        Assert.Equal("olá, mundo", moved.Text);
        Assert.Equal((3, 2), (icon.Texture!.Width, icon.Texture.Height));
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), icon.Texture.GetPixel(2, 1));
        // One entry for each request, all from the thread that calls Step, which shows that the
        // callbacks are raised there and not on a worker.
        Assert.Equal([mainThread, mainThread, mainThread], threads);
    }

    [Fact]
    public void Bad_answers_become_errors_with_their_reason()
    {
        int closedPort;
        // Port 0 makes the system pick a free port. Disposing the listener closes it again, which
        // leaves a number where no answer is expected.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var t = new TestHost();
        t.Scene(_ => { });
        // Code is the last HTTP status received: 0 when no server answered, 302 when following a
        // redirect failed, and 200 when the answer arrived but its body could not be used.
        var cases = new (WebRequest Request, WebRequestResult Result, long Code, string Error)[]
        {
            (WebRequest.Get(server.Url("/status/404")), WebRequestResult.ProtocolError, 404, "HTTP 404 Not Found"),
            (WebRequest.Get(server.Url("/status/503")), WebRequestResult.ProtocolError, 503, "HTTP 503"),
            (WebRequest.Get(server.Url("/loop/a")), WebRequestResult.ProtocolError, 302, "Redirecionamento em ciclo"),
            (WebRequest.Get(server.Url("/chain/0")), WebRequestResult.ProtocolError, 302, "Redirecionamentos demais (mais de 10)"),
            (Limited(WebRequest.Get(server.Url("/stream")), 1024 * 1024), WebRequestResult.DataProcessingError, 200, "Resposta grande demais (mais de 1048576 bytes)"),
            (WebRequest.Get(server.Url("/announced")), WebRequestResult.DataProcessingError, 200, "Resposta grande demais"),
            (WebRequest.GetTexture(server.Url("/page.png")), WebRequestResult.DataProcessingError, 200, "Não é uma imagem utilizável: formato de imagem não reconhecido"),
            (WebRequest.GetTexture(server.Url("/giant.png")), WebRequestResult.DataProcessingError, 200, "imagem grande demais (100000x100000)"),
            (WebRequest.Get($"http://127.0.0.1:{closedPort}/x"), WebRequestResult.ConnectionError, 0, "Sem resposta de 127.0.0.1"),
            // The headless host reaches only this machine.
            (WebRequest.Get("https://exemplo.invalid/x"), WebRequestResult.ConnectionError, 0, "Sem rede fora desta máquina neste anfitrião: exemplo.invalid"),
            (WebRequest.Get(server.Url("/away")), WebRequestResult.ConnectionError, 302, "Sem rede fora desta máquina neste anfitrião: exemplo.invalid"),
        };
        // All are sent before any waiting, so the slow cases overlap and share one deadline.
        foreach (var c in cases) c.Request.SendWebRequest();
        StepUntilDone(t, cases.Select(c => c.Request).ToArray());
        foreach (var c in cases)
        {
            Assert.True(c.Request.IsDone, c.Request.Url);
            // The address stands on both sides so that a failure message names the case.
            Assert.Equal((c.Request.Url, c.Result, c.Code), (c.Request.Url, c.Request.Result, c.Request.ResponseCode));
            Assert.Contains(c.Error, c.Request.Error, StringComparison.Ordinal);
            Assert.Null(c.Request.Texture);
        }
        // Ten redirects are followed, so the server sees /chain/0 to /chain/10, which is 11
        // requests; taking off the first leaves 10.
        Assert.Equal(10, server.Seen.Count(p => p.StartsWith("/chain/", StringComparison.Ordinal)) - 1);
    }

    [Fact]
    public void A_page_that_never_answers_times_out_and_a_scene_change_cancels_the_connection()
    {
        // Each step counts as 0.1 s, so the 1 s timeout is still open after 9 steps (0.9 s) and
        // has passed after 11 (1.1 s).
        using var t = new TestHost(frameTime: 0.1f);
        t.Scene(_ => { });
        var timed = WebRequest.Get(server.Url("/never"));
        timed.Timeout = 1f;
        timed.SendWebRequest();
        // Time moves on only once the server has the request, so there is a connection whose
        // closing it can count.
        Assert.True(Eventually(() => server.Seen.Contains("/never")));
        t.Step(9);
        Assert.False(timed.IsDone);
        t.Step(2);
        Assert.Equal((WebRequestResult.ConnectionError, "Tempo esgotado"), (timed.Result, timed.Error));
        Assert.True(Eventually(() => server.Aborted == 1), "the connection was not closed after the time-out");

        var dropped = WebRequest.Get(server.Url("/never"));
        dropped.SendWebRequest();
        // The first request already left one entry for this path, hence 2.
        Assert.True(Eventually(() => server.Seen.Count(p => p == "/never") == 2));
        t.Scene(_ => { });
        t.Step();
        Assert.Equal("Pedido cancelado: a cena mudou", dropped.Error);
        Assert.True(Eventually(() => server.Aborted == 2), "the connection was not closed after the scene change");
        // Neither the timed-out request nor the cancelled one may linger in the count.
        Assert.Equal(0, WebRequests.For(t.Host.Runtime).InFlight);
    }
}

public sealed class InternetReachabilityTests
{
    [Theory]
    [InlineData(System.Net.NetworkInformation.OperationalStatus.Up, System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, "192.168.0.1", true)]
    [InlineData(System.Net.NetworkInformation.OperationalStatus.Up, System.Net.NetworkInformation.NetworkInterfaceType.Wireless80211, "fe80::1", true)]
    [InlineData(System.Net.NetworkInformation.OperationalStatus.Up, System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, "", false)] // a bridge with no way out
    [InlineData(System.Net.NetworkInformation.OperationalStatus.Up, System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, "0.0.0.0", false)]
    [InlineData(System.Net.NetworkInformation.OperationalStatus.Down, System.Net.NetworkInformation.NetworkInterfaceType.Ethernet, "192.168.0.1", false)]
    [InlineData(System.Net.NetworkInformation.OperationalStatus.Up, System.Net.NetworkInformation.NetworkInterfaceType.Loopback, "127.0.0.1", false)]
    public void Only_an_interface_that_is_up_with_a_gateway_leads_off_the_machine(
        System.Net.NetworkInformation.OperationalStatus status, System.Net.NetworkInformation.NetworkInterfaceType type, string gateway, bool reachable)
    {
        // A zero-length text means an interface with no gateway; it is kept away from
        // IPAddress.Parse, which would throw on it.
        var gateways = gateway.Length == 0 ? [] : new[] { IPAddress.Parse(gateway) };
        Assert.Equal(reachable, InternetReachability.LeadsOffMachine(status, type, gateways));
    }
}
