using System.Diagnostics;
using Empinada.Platform.Audio;
using Empinada.Platform.Hosting;
using Empinada.Platform.Web;

namespace Empinada.Bench;

/// <summary>
/// A five-minute MP3 picked for the music panel: read and decoded through a "file://" request while the game keeps
/// stepping 60 Hz frames. Prints the decode time and the longest frame (goal: no frame blocked more than 50 ms).
/// </summary>
public sealed class Mp3DecodeBenchmark : IBenchmark
{
    public string Name => "mp3-decode";
    public string Description => "decoding a 5-minute MP3 while frames run (goal: no frame over 50 ms)";

    public void Run(TextWriter output)
    {
        // 100 copies of a 3 s LAME stream make a 5-minute MPEG stream; every copy leaves out its
        // leading LAME information frame, whose frame count would tell the decoder the stream ends after 3 s.
        var piece = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Media", "tone880.mp3"));
        int info = MpegFrames.HeaderLength(piece, 0);
        var path = Path.Combine(Path.GetTempPath(), "empinada-bench-5min.mp3");
        using (var f = File.Create(path))
            for (int i = 0; i < 100; i++) f.Write(piece.AsSpan(info));
        try
        {
            var sw = Stopwatch.StartNew();
            var direct = AudioDecoder.Decode(File.ReadAllBytes(path), "direct");
            double directMs = sw.Elapsed.TotalMilliseconds;
            output.WriteLine($"decoded {direct.Length / 60f:F1} min of {direct.Channels}-channel sound in {directMs:F0} ms (what one frame would wait on the main thread)");

            using var host = new HeadlessHost();
            host.LoadScene("Decode", _ => { });
            host.Step();
            var request = WebRequest.GetAudioClip(WebRequest.FileUrl(path), AudioFileFormat.Mpeg);
            request.Timeout = 120f;
            double longest = 0;
            int frames = 0;
            var total = Stopwatch.StartNew();
            var frame = new Stopwatch();
            request.SendWebRequest();
            while (!request.IsDone && total.Elapsed < TimeSpan.FromSeconds(120))
            {
                frame.Restart();
                host.Step();
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                frames++;
                var left = TimeSpan.FromSeconds(frames / 60.0) - total.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
            output.WriteLine($"through the request: {request.Result} after {total.Elapsed.TotalMilliseconds:F0} ms, {frames} frames, longest frame {longest:F2} ms (goal < 50 ms)");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
