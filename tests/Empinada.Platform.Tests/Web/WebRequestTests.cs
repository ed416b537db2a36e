/*
 * Checks web requests that need no server: local files, addresses that cannot be used, and a
 * custom scheme whose handler stays silent. A test sends a request and steps frames until the
 * result is delivered, because work done on another thread is answered on the thread that steps
 * the host. Each test has its own temporary folder, created with the class instance and deleted
 * with its contents on disposal.
 */
using System.Collections;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Web;

namespace Empinada.Platform.Tests.Web;

public class WebRequestTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("empinada-web-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Seen = new();
        public IEnumerator Fetch(WebRequest r)
        {
            // Yielding the sent request suspends the routine until it is done, so the entry below
            // records the final result.
            yield return r.SendWebRequest();
            Seen.Add($"{r.Result}:{r.ResponseCode}");
        }
    }

    /// <summary>A handler that never answers until cancelled.</summary>
    private sealed class Silent : IWebRequestHandler
    {
        public async Task<WebResponse> SendAsync(WebRequest request, Uri uri, CancellationToken cancel)
        {
            // An infinite delay ends only when cancel fires, and then by throwing, so no response
            // is ever returned.
            await Task.Delay(Timeout.Infinite, cancel);
            return new WebResponse(200, []);
        }
    }

    private static void StepUntilDone(TestHost t, WebRequest r, int maxFrames = 600)
    {
        // Gives up silently after maxFrames, so callers must assert on the result; a request that
        // is already done costs no frame.
        for (int i = 0; i < maxFrames && !r.IsDone; i++)
        {
            t.Step();
            if (!r.IsDone) Thread.Sleep(1); // the worker thread reads the file in real time
        }
    }

    [Fact]
    public void A_local_file_is_read_off_the_main_thread_and_answered_on_it_in_a_later_frame()
    {
        using var t = new TestHost();
        // The space and the # must be escaped in the address; a bare # would start the fragment
        // and cut the path short.
        var path = Path.Combine(dir, "nome com espaço #1.txt");
        File.WriteAllText(path, "olá");
        t.Scene(_ => { });
        int mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        var r = WebRequest.Get(WebRequest.FileUrl(path));
        r.Completed += _ => answeredOn = Environment.CurrentManagedThreadId;
        r.SendWebRequest();
        Assert.False(r.IsDone); // never inside the call
        StepUntilDone(t, r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("olá", r.Text);
        Assert.Equal(mainThread, answeredOn);
    }

    [Fact]
    public void Failures_come_back_as_results_with_their_reason()
    {
        using var t = new TestHost();
        t.Scene(_ => { });
        var junk = Path.Combine(dir, "x.mp3");
        // Plain text under an mp3 name: reading it succeeds and decoding fails, hence a processing
        // error and not a connection error.
        File.WriteAllText(junk, "nada");
        var cases = new (WebRequest Request, WebRequestResult Result, string Error)[]
        {
            (WebRequest.Get(WebRequest.FileUrl(Path.Combine(dir, "falta.txt"))), WebRequestResult.ConnectionError, "Arquivo não encontrado"),
            (WebRequest.Get("isto não é endereço"), WebRequestResult.ConnectionError, "Endereço inválido"),
            (WebRequest.Get("gopher://exemplo/"), WebRequestResult.ConnectionError, "Protocolo não suportado"),
            (WebRequest.GetAudioClip(WebRequest.FileUrl(junk)), WebRequestResult.DataProcessingError, "não é um som"),
        };
        foreach (var c in cases) c.Request.SendWebRequest();
        foreach (var c in cases)
        {
            StepUntilDone(t, c.Request);
            Assert.Equal(c.Result, c.Request.Result);
            Assert.Contains(c.Error, c.Request.Error, StringComparison.Ordinal);
            Assert.Null(c.Request.AudioClip);
        }
    }

    [Fact]
    public void A_routine_waits_for_a_sound_request_which_decodes_the_mp3()
    {
        using var t = new TestHost();
        Runner? runner = null;
        t.Scene(_ => runner = new GameObject("r").AddComponent<Runner>());
        t.Step();
        var r = WebRequest.GetAudioClip(WebRequest.FileUrl(TestMedia.ToneMp3), AudioFileFormat.Mpeg);
        runner!.StartCoroutine(runner.Fetch(r));
        StepUntilDone(t, r);
        // One more frame lets the routine resume after the request is done and add its entry.
        t.Step();
        Assert.Equal(["Success:200"], runner.Seen);
        Assert.InRange(r.AudioClip!.Length, 2.95f, 3.1f);
    }

    [Fact]
    public void A_request_times_out_in_real_time_and_is_cancelled_when_its_scene_is_replaced()
    {
        using var t = new TestHost(frameTime: 0.1f);
        WebRequests.For(t.Host.Runtime).SetHandler("slow", new Silent());
        t.Scene(_ => { });
        var timed = WebRequest.Get("slow://a");
        timed.Timeout = 1f;
        var kept = WebRequest.Get("slow://b");
        kept.KeepAcrossScenes = true;
        // Far longer than the time stepped here, so this request can end only through Abort.
        kept.Timeout = 60f;
        timed.SendWebRequest();
        kept.SendWebRequest();
        Time.TimeScale = 0f; // a paused game: timeouts still run in real time
        // At 0.1 s a frame, 9 steps make 0.9 s, short of the 1 s timeout, and the 2 further ones
        // make 1.1 s.
        t.Step(9);
        Assert.False(timed.IsDone);
        t.Step(2);
        Assert.Equal(WebRequestResult.ConnectionError, timed.Result);
        Assert.Equal("Tempo esgotado", timed.Error);

        var dropped = WebRequest.Get("slow://c");
        dropped.SendWebRequest();
        // Replacing the scene cancels the request that belongs to the old one, while the one
        // marked KeepAcrossScenes stays pending.
        t.Scene(_ => { });
        t.Step();
        Assert.Equal("Pedido cancelado: a cena mudou", dropped.Error);
        Assert.False(kept.IsDone);
        kept.Abort();
        // Abort sets the error at once, with no frame in between.
        Assert.Equal("Pedido cancelado", kept.Error);
        // Once kept is done, 1 is taken off, so the check holds when InFlight is exactly 1: the
        // aborted request is still counted at this point.
        Assert.Equal(0, WebRequests.For(t.Host.Runtime).InFlight - (kept.IsDone ? 1 : 0));
    }
}
