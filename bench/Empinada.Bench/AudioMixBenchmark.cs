/*
 * Times how long SceneAudio.Mix takes to fill one 735-frame stereo buffer, first with 8 looping
 * sources and then with 32. Each count gets its own host and scene, so the second pass does not
 * mix sources left by the first.
 */
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;

namespace Empinada.Bench;

/// <summary>Cost of mixing one 60 Hz frame of sound (735 stereo frames) from many pitched, looping engine sources.</summary>
public sealed class AudioMixBenchmark : IBenchmark
{
    public string Name => "audio-mix";
    public string Description => "mixing one frame of sound at 44.1 kHz: 8 and 32 looping pitched engine sources (goal: < 1 ms for 32)";

    public void Run(TextWriter output)
    {
        var engine = AudioSynth.EngineLoop();
        foreach (int count in new[] { 8, 32 })
        {
            using var host = new HeadlessHost();
            host.LoadScene("Sounds", _ =>
            {
                for (int i = 0; i < count; i++)
                {
                    var s = new GameObject("engine" + i).AddComponent<AudioSource>();
                    s.Clip = engine;
                    s.Loop = true;
                    // Pitch climbs from 0.7 to 1.05 with 8 sources and to 2.25 with 32, so the
                    // sources share a clip but not a rate.
                    s.Pitch = 0.7f + 0.05f * i;
                }
            });
            var audio = SceneAudio.Current!;
            var buffer = new float[735 * 2];
            double us = Measure.MicrosecondsPerCall(() =>
            {
                Array.Clear(buffer);
                audio.Mix(buffer, 735, 44100);
            });
            output.WriteLine($"{count,2} sources, one frame: {us,10:F2} us");
        }
    }
}
