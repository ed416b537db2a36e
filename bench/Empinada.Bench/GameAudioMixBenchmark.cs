/*
 * Times SceneAudio.Mix on two scenes: 32 spatial engine loops alone, then the same loops with a
 * listener, a looping stereo song and eight one-shot effects. The clips are made once and shared
 * by both scenes, while each scene has its own host. Each scene is mixed at two buffer sizes,
 * which gives four output lines.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Bench;

/// <summary>
/// The sound of a busy ride: 32 pitched engine loops, 8 effects playing over them and a stereo music stream, mixed
/// for one 60 Hz game frame (735 output frames) and for one device buffer (1024 frames).
/// </summary>
public sealed class GameAudioMixBenchmark : IBenchmark
{
    public string Name => "audio-mix-game";
    public string Description => "mixing 32 engine sources + 8 effects + a music stream (goal: < 1 ms per audio frame), beside 32 engine sources alone";

    public void Run(TextWriter output)
    {
        var engine = AudioSynth.EngineLoop();
        var effects = MenuSounds.Effects;
        // A minute of stereo music at 44.1 kHz, as a decoded song is held.
        var music = new float[60 * 44100 * 2];
        // Samples are interleaved, so frame i sits at 2i (left) and 2i + 1 (right). The array
        // holds 5,292,000 floats, which is 2,646,000 frames, and the two channels carry different
        // tones.
        for (int i = 0; i < music.Length / 2; i++)
        {
            float t = i / 44100f;
            music[2 * i] = 0.3f * MathF.Sin(2 * MathF.PI * 220f * t);
            music[2 * i + 1] = 0.3f * MathF.Sin(2 * MathF.PI * 330f * t);
        }
        var song = AudioClip.Create("musica", music, 2, 44100);
        foreach (bool full in new[] { false, true })
        {
            using var host = new HeadlessHost();
            var shots = new List<AudioSource>();
            host.LoadScene("Sons", _ =>
            {
                for (int i = 0; i < 32; i++)
                {
                    var s = new GameObject("motor" + i).AddComponent<AudioSource>();
                    s.Clip = engine;
                    s.Loop = true;
                    s.Pitch = 0.7f + 0.05f * i;
                    s.SpatialBlend = 1f;
                    s.Transform.Position = new System.Numerics.Vector3(i * 3, 0, 10);
                }
                // The baseline scene ends here with its engines only; the listener, the song and
                // the effect sources belong to the full scene.
                if (!full) return;
                new GameObject("Ouvinte").AddComponent<AudioListener>();
                var m = new GameObject("musica").AddComponent<AudioSource>();
                m.Clip = song;
                m.Loop = true;
                for (int i = 0; i < 8; i++)
                {
                    var s = new GameObject("efeito" + i).AddComponent<AudioSource>();
                    // These sources have no clip of their own; they are started by PlayOneShot
                    // after the scene has stepped once.
                    s.PlayOnAwake = false;
                    shots.Add(s);
                }
            });
            host.Step();
            var audio = SceneAudio.Current!;
            // The index wraps, so fewer than eight effects are reused in turn. In the baseline the
            // list is empty and nothing is played.
            foreach (var (s, i) in shots.Select((s, i) => (s, i))) s.PlayOneShot(effects[i % effects.Length]);
            foreach (int frames in new[] { 735, 1024 })
            {
                var buffer = new float[frames * 2];
                double us = Measure.MicrosecondsPerCall(() =>
                {
                    Array.Clear(buffer);
                    audio.Mix(buffer, frames, 44100);
                });
                // Both labels are padded to 30 characters to keep the columns aligned.
                string what = full ? "32 engines + 8 effects + music" : "32 engines alone              ";
                output.WriteLine($"{what}, {frames,4} frames: {us,8:F1} us  (goal < 1000 us)");
            }
        }
    }
}
