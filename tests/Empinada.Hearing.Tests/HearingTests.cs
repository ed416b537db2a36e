/*
 * Plays the game through the real audio device into the recorded sink and checks that menu music,
 * click effects and a picked song can be heard. The test runs as one sequence on one host, so each
 * switch it toggles stays toggled for the recordings that follow. RunFor paces the frames while
 * the fixture's Record captures them, then Rms, Peak and Tone reduce the samples to figures that
 * the assertions compare. Each measurement skips the start of its recording, where the recorder is
 * still connecting and earlier sound may be dying away.
 */
using System.Diagnostics;
using Brivan;
using Empinada.Game.Scenes;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using static Empinada.Hearing.Tests.Recording;

namespace Empinada.Hearing.Tests;

/// <summary>The game's sound through the real device backend, recorded from a null sink: what a player would hear.</summary>
[Collection(NullSinkCollection.Name)]
public class HearingTests(NullSinkFixture sink, Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Amplitude of one frequency in the recording from a time on (Goertzel over up to 1 s).</summary>
    private static double Tone(float[] s, double fromSeconds, double hz)
    {
        // The window is one second, or whatever is left after the start; a start at or past the
        // end yields 0.
        int from = (int)(fromSeconds * Rate), n = Math.Min(Rate, s.Length - from);
        if (n <= 0) return 0;
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < n; i++)
        {
            double s0 = s[from + i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // The raw magnitude of a sine of amplitude A over n samples is about A·n/2, so dividing by
        // n/2 gives A back: 0.5 in, about 0.5 out. Rounding can push the power slightly below
        // zero, hence the clamp before the root.
        return Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2)) / (n / 2.0);
    }

    /// <summary>Steps the game in real time, one 60 Hz frame at a time, so the device is fed at the rate it plays.</summary>
    private static void RunFor(TestHost t, double seconds)
    {
        var clock = Stopwatch.StartNew();
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            // Each deadline counts from the start of the run, not from the previous frame, so one
            // late frame is caught up and oversleeping does not add up.
            var due = TimeSpan.FromSeconds((i + 1) / 60.0);
            var left = due - clock.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
    }

    [Fact]
    public void The_menu_music_a_click_and_a_picked_song_are_heard_and_the_switches_silence_them()
    {
        if (!sink.Available()) return;
        using var t = new TestHost(GameScenes.BuildList, strict: false);
        var audio = SceneAudio.UseDevice(t.Host.Runtime);
        Assert.True(audio.HasDevice, "the sound device did not open on the null sink");
        t.Host.Load(GameScenes.Menu);

        var music = sink.Record(() => RunFor(t, 2.5));
        Assert.True(Rms(music, 0.6) > 0.02, $"menu music RMS {Rms(music, 0.6):F4}");
        MusicPlayer.instance!.ToggleMusic();
        var muted = sink.Record(() => RunFor(t, 1.2));
        Assert.True(Rms(muted, 0.5) < 0.002, $"muted music RMS {Rms(muted, 0.5):F4}");

        // Five clicks 0.25 s apart, then a 0.3 s tail so the last one is recorded too. They go on
        // past the 0.2 s that Peak skips, so some must fall inside the measured part.
        void Clicks() { for (int i = 0; i < 5; i++) { SfxPlayer.instance!.PlaySfx(0, 1f); RunFor(t, 0.25); } RunFor(t, 0.3); }
        var clicks = sink.Record(Clicks);
        Assert.True(Peak(clicks, 0.2) > 0.1, $"click peak {Peak(clicks, 0.2):F4}");
        MusicPlayer.instance.ToggleSound();
        var noClicks = sink.Record(Clicks);
        Assert.True(Peak(noClicks, 0.2) < 0.01, $"switched-off click peak {Peak(noClicks, 0.2):F4}");

        var picker = (ScriptedFilePicker)t.Host.Runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r));
        // The answer is queued before the panel opens the picker, so no dialog has to be answered
        // by hand.
        picker.MultipleAnswers.Enqueue([TestMedia.ToneMp3]);
        Playermobile? panel = null;
        t.Host.LoadScene("Musica", _ =>
        {
            var go = new GameObject("Painel");
            go.AddComponent<AudioSource>().PlayOnAwake = false;
            panel = go.AddComponent<Playermobile>();
        });
        t.Step();
        var song = sink.Record(() =>
        {
            panel!.OpenFilePicker();
            // Steps frame by frame until the song plays, for at most 10 s; the assertion after the
            // recording reports a song that did not start.
            var waited = Stopwatch.StartNew();
            while (!panel.isPlaying && waited.Elapsed < TimeSpan.FromSeconds(10)) RunFor(t, 1 / 60.0);
            RunFor(t, 1.8);
        });
        Assert.True(panel!.isPlaying);
        // The wait for the song varies in length, so the window is placed from the end: it starts
        // 1.2 s before it and lasts 1 s, inside the final 1.8 s of playing. The 440 Hz figure is
        // the control that shows the energy sits at 880 Hz.
        double at880 = Tone(song, song.Length / (double)Rate - 1.2, 880), at440 = Tone(song, song.Length / (double)Rate - 1.2, 440);
        output.WriteLine($"music RMS {Rms(music, 0.6):F4}, muted {Rms(muted, 0.5):F5}; click peak {Peak(clicks, 0.2):F3}, switched off {Peak(noClicks, 0.2):F5}; song 880 Hz {at880:F3}, 440 Hz {at440:F4}");
        Assert.True(at880 > 0.1 && at880 > 10 * at440, $"880 Hz {at880:F4}, 440 Hz {at440:F4}");
    }
}
