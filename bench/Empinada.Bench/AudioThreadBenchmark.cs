using System.Diagnostics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Bench;

/// <summary>
/// The sound of a busy ride (32 pitched engine loops, 8 effects, a stereo music stream) split as it runs now: the
/// device thread's mixing, per second of sound (limiter included), and what is left on the main thread each frame
/// (publishing the voices, moving the clocks), beside the figures of the mix made on the main thread before.
/// </summary>
public sealed class AudioThreadBenchmark : IBenchmark
{
    // Measured on this machine before the mix moved to the device thread (31 December 2026, busy machine): the main
    // thread mixed each frame's sound and moved the clocks in 430-710 us per 60 Hz frame, 26-43 ms per second of sound.
    private const string MainThreadBefore = "430-710 us";
    private const string MixPerSecondBefore = "26-43 ms (on the main thread)";

    public string Name => "audio-threads";
    public string Description => "busy ride sound: device-thread mixing per second of sound and main-thread audio cost per frame, beside the main-thread mix before";

    public void Run(TextWriter output)
    {
        var engineClip = AudioSynth.EngineLoop();
        var effects = MenuSounds.Effects;
        var music = new float[60 * 44100 * 2];
        for (int i = 0; i < music.Length / 2; i++)
        {
            float t = i / 44100f;
            music[2 * i] = 0.3f * MathF.Sin(2 * MathF.PI * 220f * t);
            music[2 * i + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 330f * t);
        }
        var song = AudioClip.Create("musica", music, 2, 44100);
        using var host = new HeadlessHost();
        var offline = new OfflineAudioBackend();
        var audio = new SceneAudio(host.Runtime, offline);
        host.Runtime.SetService(audio);
        var shots = new List<AudioSource>();
        host.LoadScene("Sons", _ =>
        {
            new GameObject("Ouvinte").AddComponent<AudioListener>();
            for (int i = 0; i < 32; i++)
            {
                var s = new GameObject("motor" + i).AddComponent<AudioSource>();
                s.Clip = engineClip;
                s.Loop = true;
                s.Pitch = 0.7f + 0.05f * i;
                s.SpatialBlend = 1f;
                s.Transform.Position = new System.Numerics.Vector3(i * 3, 0, 10);
            }
            var m = new GameObject("musica").AddComponent<AudioSource>();
            m.Clip = song;
            m.Loop = true;
            for (int i = 0; i < 8; i++)
            {
                var s = new GameObject("efeito" + i).AddComponent<AudioSource>();
                s.PlayOnAwake = false;
                shots.Add(s);
            }
        });
        host.Step();
        void KeepEffectsGoing()
        {
            for (int i = 0; i < shots.Count; i++)
                if (!shots[i].IsPlaying) shots[i].PlayOneShot(effects[i % effects.Length]);
        }
        KeepEffectsGoing();
        audio.EndFrame();

        using (host.Runtime.Enter())
        {
            double perFrame = Measure.MicrosecondsPerCall(() =>
            {
                KeepEffectsGoing();
                audio.EndFrame();
            });
            output.WriteLine($"main thread, audio per 60 Hz frame : {perFrame,8:F1} us   (before: {MainThreadBefore})");
        }

        var buffer = new float[RaylibAudioBackend.Chunk * 2];
        int perSecond = (int)Math.Ceiling(44100.0 / RaylibAudioBackend.Chunk);
        double best = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            var clock = Stopwatch.StartNew();
            for (int b = 0; b < perSecond; b++) offline.Mixer.Render(buffer, RaylibAudioBackend.Chunk);
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        output.WriteLine($"device thread, mixing 1 s of sound : {best,8:F2} ms   (before: {MixPerSecondBefore}); {offline.Mixer.PlayingVoices} voices");
    }
}
