using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Empinada.Game.Tests.Rider;

/// <summary>
/// The engine heard through the real sound device: a ride through the gears on a PulseAudio null sink, recorded from
/// its monitor, where the recorded pitch must climb within each gear and fall at each change.
/// </summary>
[Collection(RealTimeCollection.Name)]
public class EngineRecordingTests
{
    private const int Rate = 44100;

    private static PulseNullSink StartSinkOrSkip()
    {
        var sink = PulseNullSink.TryStart(out var reason);
        if (sink is null && PulseNullSink.RequiredByCi) Assert.Fail("CI=true but the sound server could not be started: " + reason);
        Skip.If(sink is null, reason);
        return sink!;
    }

    /// <summary>The samples of a 16-bit stereo WAV as mono floats (the data chunk runs to the end of the file: a killed recorder leaves its size unset).</summary>
    private static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int i = 12;
        while (i + 8 <= bytes.Length && !(bytes[i] == 'd' && bytes[i + 1] == 'a' && bytes[i + 2] == 't' && bytes[i + 3] == 'a'))
            i += 8 + BitConverter.ToInt32(bytes, i + 4);
        i += 8;
        int frames = (bytes.Length - i) / 4;
        var mono = new float[Math.Max(0, frames)];
        for (int f = 0; f < mono.Length; f++)
            mono[f] = (BitConverter.ToInt16(bytes, i + 4 * f) + BitConverter.ToInt16(bytes, i + 4 * f + 2)) / 65536f;
        return mono;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++, wk *= w)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                }
            }
        }
    }

    /// <summary>
    /// Per window of 2048 samples (hop 1024): its start time, loudness and spectral centroid between 20 Hz and 4 kHz.
    /// Changing the engine loop's pitch scales all its frequencies, so the centroid follows the pitch.
    /// </summary>
    private static List<(double Time, double Rms, double Centroid)> Track(float[] x)
    {
        const int n = 2048, hop = 1024;
        var result = new List<(double, double, double)>();
        var buf = new Complex[n];
        for (int start = 0; start + n <= x.Length; start += hop)
        {
            double sq = 0;
            for (int i = 0; i < n; i++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                buf[i] = new Complex(x[start + i] * hann, 0);
                sq += x[start + i] * x[start + i];
            }
            Fft(buf);
            double num = 0, den = 0;
            for (int k = 20 * n / Rate + 1; k < 4000 * n / Rate; k++)
            {
                double p = buf[k].Magnitude * buf[k].Magnitude;
                num += p * k * Rate / (double)n;
                den += p;
            }
            result.Add((start / (double)Rate, Math.Sqrt(sq / n), den > 0 ? num / den : 0));
        }
        return result;
    }

    [SkippableFact]
    public void A_recorded_ride_through_the_gears_rises_in_pitch_within_a_gear_and_drops_at_each_change()
    {
        using var sink = StartSinkOrSkip();
        var work = Path.Combine(Path.GetTempPath(), "empinada-hear-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(work);
        try
        {
            var wav = Path.Combine(work, "ride.wav");
            using var recorder = sink.Record(wav);
            var ride = sink.Info("dotnet", Path.Combine(AppContext.BaseDirectory, "Empinada.SoundRide.dll"), Path.Combine(work, "data"), "0", "9");
            var frames = new List<(double Time, int Gear, double Pitch)>();
            bool device = false;
            using (var game = Process.Start(ride)!)
            {
                var errors = game.StandardError.ReadToEndAsync();
                for (string? line; (line = game.StandardOutput.ReadLine()) is not null;)
                {
                    var f = line.Split(' ');
                    if (f[0] == "device") device = f[1] == "yes";
                    if (f[0] == "frame")
                        frames.Add((double.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture)));
                }
                game.WaitForExit();
                Assert.True(game.ExitCode == 0, "the ride failed: " + errors.Result);
            }
            Thread.Sleep(300); // the last sound through the device
            // An interrupt lets the recorder write out what it holds (a kill loses the tail).
            using (var stop = Process.Start("kill", ["-INT", recorder.Id.ToString(CultureInfo.InvariantCulture)])) stop.WaitForExit();
            if (!recorder.WaitForExit(5000)) recorder.Kill();
            Assert.True(device, "the game's sound device did not open on the null sink");

            var track = Track(ReadWav(wav));
            var loud = track.Where(w => w.Rms > 0.01).ToList();
            Assert.True(loud.Count > 100, $"the engine was not heard: {loud.Count} loud windows of {track.Count}");
            // The device starts a moment after the game (what the game played before is not heard): the recording is
            // placed on the game's clock where the recorded pitch best follows the pitch the game set.
            double GamePitch(double t)
            {
                int i = frames.FindIndex(f => f.Time >= t);
                return i <= 0 ? double.NaN : frames[i].Pitch;
            }
            double Correlation(double offset)
            {
                var pairs = loud.Select(w => (G: GamePitch(w.Time + offset), C: w.Centroid)).Where(p => !double.IsNaN(p.G) && p.G > 0.5).ToList();
                if (pairs.Count < 60) return -1;
                double mg = pairs.Average(p => p.G), mc = pairs.Average(p => p.C);
                double cov = pairs.Sum(p => (p.G - mg) * (p.C - mc));
                double vg = pairs.Sum(p => (p.G - mg) * (p.G - mg)), vc = pairs.Sum(p => (p.C - mc) * (p.C - mc));
                return vg > 0 && vc > 0 ? cov / Math.Sqrt(vg * vc) : -1;
            }
            var offsets = Enumerable.Range(-50, 351).Select(i => i / 100.0).ToList();
            double offset = offsets.MaxBy(Correlation);
            double fit = Correlation(offset);
            Assert.True(fit > 0.8, $"the recorded pitch does not follow the game's (best correlation {fit:F2})");
            double Centroid(double gameFrom, double gameTo, bool max)
            {
                var w = loud.Where(t => t.Time + offset >= gameFrom && t.Time + offset <= gameTo).Select(t => t.Centroid).ToList();
                Assert.NotEmpty(w);
                return max ? w.Max() : w.Min();
            }
            double heardFrom = loud[0].Time + offset, heardTo = loud[^1].Time + offset;

            // Gear changes: the gear goes up (it reads 0 for the change right after).
            var changes = Enumerable.Range(1, frames.Count - 1)
                .Where(i => frames[i].Gear > frames[i - 1].Gear && frames[i - 1].Gear > 0 && frames[i].Time > heardFrom + 0.5 && frames[i].Time < heardTo - 1.0)
                .Select(i => frames[i].Time).ToList();
            Assert.True(changes.Count >= 3, $"only {changes.Count} gear changes heard in the ride");
            var report = new List<string> { $"recording at {offset:F2} s of the game's clock, correlation {fit:F2}" };
            for (int k = 0; k < changes.Count; k++)
            {
                double c = changes[k];
                double before = Centroid(c - 0.3, c + 0.1, max: true);
                double after = Centroid(c, c + 0.6, max: false);
                report.Add($"change at {c:F2} s: {before:F0} Hz → {after:F0} Hz");
                Assert.True(after < before * 0.95, "the pitch does not drop at a gear change:\n" + string.Join("\n", report));
                if (k + 1 < changes.Count)
                {
                    double next = Centroid(changes[k + 1] - 0.3, changes[k + 1] + 0.1, max: true);
                    report.Add($"  within the gear: {after:F0} Hz → {next:F0} Hz");
                    Assert.True(next > after * 1.1, "the pitch does not rise within a gear:\n" + string.Join("\n", report));
                }
            }
            Console.WriteLine(string.Join("\n", report));
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
