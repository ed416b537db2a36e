using Brivan;
using Empinada.Game.Scenes;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.Audio;

/// <summary>The levels of the riding mix as the player hears them: the music over the engine, the menu theme into its loop.</summary>
public class RidingMixTests
{
    /// <summary>RMS of what one source adds to the mix (after its volume, the master and its placement), over a second.</summary>
    private static double Heard(AudioSource only)
    {
        var audio = SceneAudio.Current!;
        var muted = audio.Sources.Where(s => s != only && !s.Mute).ToList();
        foreach (var s in muted) s.Mute = true;
        var stereo = new float[44100 * 2];
        audio.Mix(stereo, 44100, 44100);
        foreach (var s in muted) s.Mute = false;
        return Math.Sqrt(stereo.Average(v => (double)v * v));
    }

    private static double Db(double ratio) => 20 * Math.Log10(ratio);

    [Fact]
    public void While_riding_the_music_is_heard_over_the_engine_and_the_music_switch_still_silences_it()
    {
        using var t = new TestHost(GameScenes.BuildList, strict: false);
        t.Host.Load(GameScenes.Menu);
        t.Step(5);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 120));
        t.Host.Input.Hold(Key.W);
        t.Host.StepSeconds(3f);
        var music = MusicPlayer.instance!.audioSource!;
        var engine = Controladordamoto.Owner!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying, "no music while riding");
        double m = Heard(music), e = Heard(engine);
        // Both heard: the music at most 10 dB under the engine at full throttle, and never over it.
        Assert.True(Db(m / e) > -10, $"the music is {Db(m / e):F1} dB against the engine (music RMS {m:F4}, engine {e:F4})");
        Assert.True(Db(m / e) < 0, $"the music drowns the engine: {Db(m / e):F1} dB");
        System.Console.WriteLine($"riding: music {Db(m / e):F1} dB against the engine at full throttle");
        MusicPlayer.instance.ToggleMusic();
        Assert.Equal(0, Heard(music), 6);
    }

    [Fact]
    public void The_menu_theme_runs_into_its_loop_without_a_gap_and_the_loop_repeats_without_one()
    {
        using var t = new TestHost(GameScenes.BuildList, strict: false);
        t.Host.Load(GameScenes.Menu);
        t.Step();
        var player = MusicPlayer.instance!;
        var source = player.audioSource!;
        Assert.Same(player.main, source.Clip);
        double theme = player.main!.Length, loop = player.loop!.Length, elapsed = 0;
        // Through the theme's end and two turns of the loop, the source never stops, and its place is where the
        // time since the theme began says it is (nothing lost at the joint).
        while (elapsed < theme + 2 * loop + 0.5)
        {
            t.Step();
            elapsed += 1 / 60.0;
            Assert.True(source.IsPlaying, $"the music stopped {elapsed:F2} s in");
            if (elapsed > theme + 0.1)
            {
                Assert.Same(player.loop, source.Clip);
                double expected = (elapsed - theme) % loop;
                double off = Math.Abs(source.Time - expected);
                Assert.True(Math.Min(off, loop - off) < 0.05, $"{elapsed:F2} s in the loop is at {source.Time:F3} s, not {expected:F3} s");
            }
        }
    }
}
