/*
 * Runs the music player, the music panel and the effects player in a test host and checks what
 * they play, store and log. Some tests load the real menu and play scenes; others build a bare
 * panel through the Panel helper. Songs are read on real threads, so a test that waits for a song
 * goes through Until, which steps frames and lets real time pass. Tests of persistence open a
 * second host on the same data folder, after the first one has been disposed.
 */
using Brivan;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Outfits;
using Empinada.Platform.Ads;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Options;

public class MusicAndEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with an
    /// empty folder, while the hosts within one case share it.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("empinada-music-").FullName;

    /// <summary>
    /// Runs after the test body, when the hosts held by using statements have already been
    /// disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(data, true);

    /// <summary>
    /// Steps until the condition holds, giving the file readers (real threads) real time: at least the frames, and on
    /// a busy machine (tests run side by side) as long as 30 s.
    /// </summary>
    private static bool Until(TestHost t, Func<bool> condition, int frames = 600)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The loop ends without success when both limits are used up: 600 quick frames still wait
        // for the 30 s, and 30 s with 200 frames done still go on to 600. A condition that stays
        // false therefore costs at least 30 s.
        for (int i = 0; i < frames || watch.Elapsed.TotalSeconds < 30; i++)
        {
            if (condition()) return true;
            t.Step();
            // Gives the reader threads a chance to run; without it the frames would spin through
            // with little real time for the file work.
            Thread.Sleep(1);
        }
        // The last step may have fulfilled the condition after the check at the top of the loop.
        return condition();
    }

    [Fact]
    public void Menu_music_plays_survives_the_play_scene_load_and_the_music_panel_skips_a_broken_file_and_plays_the_good_one()
    {
        // Not strict, because the broken file below is meant to log an error.
        using var t = new TestHost(GameScenes.BuildList, dataPath: data, strict: false);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        var player = MusicPlayer.instance!;
        Assert.Same(MenuSounds.MenuTheme, player.audioSource!.Clip);
        Assert.True(player.audioSource.IsPlaying);
        Assert.False(player.audioSource.Mute);

        // The play scene brings its own music player, which removes itself; the run's player stops, then loops.
        PlayerPrefs.SetInt(PrefKeys.Mode, 2); // ride alone
        SceneManager.LoadScene(GameScenes.Play);
        // The steps let the second player of the new scene come up and remove itself before the
        // checks that one is left and that it is the first.
        t.Step(2);
        Assert.Equal(GameScenes.Play, SceneManager.ActiveScene.Name);
        Assert.Same(player, MusicPlayer.instance);
        Assert.True(player.GameObject.Exists());
        Assert.Single(Component.FindObjectsByType<MusicPlayer>());
        Assert.Same(MenuSounds.MenuLoop, player.audioSource.Clip);
        Assert.True(player.audioSource.IsPlaying);

        var picker = (ScriptedFilePicker)t.Host.Runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r));
        var broken = TestMedia.NotAudio(data, "quebrada.mp3");
        // One answer holding two files, the broken one first, so the good song plays only if the
        // panel goes on after the failure.
        picker.MultipleAnswers.Enqueue([broken, TestMedia.ToneMp3]);
        var panel = Component.FindFirstObjectByType<Playermobile>()!;
        panel.ABRIPAINEL();
        panel.OpenFilePicker();
        Assert.Equal(("Escolha suas músicas", "audio/*"), picker.Requests.Single());
        Assert.True(Until(t, () => panel.isPlaying));
        Assert.Contains(t.Host.Errors, e => e.StartsWith("Falha ao carregar a música de: " + broken + " - ", StringComparison.Ordinal));
        Assert.Equal("tone880.mp3", panel.songTitle!.Text);
        Assert.Contains("Play: tone880.mp3", t.Host.Messages);
        // The broken file keeps its place in the list: the good song has index 1, which the label
        // below shows as 2 of 2.
        Assert.Equal(1, panel.currentClipIndex);
        Assert.True(panel.audioSource!.IsPlaying);
        Assert.InRange(panel.audioSource.Clip!.Length, 2.9f, 3.1f);
        t.Step();
        Assert.Equal(["Música 2 de 2 — tocando"], Component.FindObjectsByType<Label>().Where(l => l.Name == "Estado").Select(l => l.Text));
    }

    /// <summary>
    /// Builds the smallest scene the panel works in: an audio source, the rewarded ad component, a
    /// panel object and a title label. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (TestHost T, Playermobile Panel) Panel(string data, StandInAds? ads = null)
    {
        var t = new TestHost(dataPath: data, strict: false);
        if (ads is not null) AdService.Current.Provider = ads;
        Playermobile? p = null;
        t.Scene(_ =>
        {
            var go = new GameObject("Painel");
            // With PlayOnAwake off, playback can come only from the panel.
            go.AddComponent<AudioSource>().PlayOnAwake = false;
            p = go.AddComponent<Playermobile>();
            p.Rewarded = go.AddComponent<IntersticialPremiado>();
            p.PAINELMUSICA = new GameObject("PainelMusica");
            p.songTitle = UiFactory.CreateLabel(UiFactory.CreateCanvas().Transform, "");
        });
        t.Step();
        return (t, p!);
    }

    /// <summary>
    /// Each fifth opening requests an ad and puts the count back to 0. Ten openings pass that point
    /// twice, giving 2 ads and a count of 0; six pass it once and leave 1.
    /// </summary>
    [Theory]
    // openings -> ads requested, count held, stored count
    [InlineData(4, 0, 4, 4)]
    [InlineData(5, 1, 0, 0)]
    [InlineData(6, 1, 1, 1)]
    [InlineData(10, 2, 0, 0)]
    public void Every_fifth_opening_of_the_music_panel_asks_for_the_rewarded_interstitial(int openings, int ads, int count, int stored)
    {
        var provider = new StandInAds();
        var (t, panel) = Panel(data, provider);
        using (t)
        {
            // No frame is stepped between the openings, so count, request and stored value must
            // change within the call itself.
            for (int i = 0; i < openings; i++) panel.ABRIPAINEL();
            Assert.Equal(ads, provider.Shows);
            Assert.Equal(ads, t.Host.Messages.Count(m => m == "MUSICA executado 5 vezes."));
            Assert.Equal(count, panel.PAINELMCCount);
            // The default of -1 tells a value that was never stored from a stored 0.
            Assert.Equal(stored, PlayerPrefs.GetInt(PrefKeys.PainelMcCount, -1));
        }
        // A new run starts counting from 0, not from the stored value.
        var (again, fresh) = Panel(data);
        // The same folder still holds the stored count, for example 4 after four openings, which
        // makes the 0 here meaningful.
        using (again) Assert.Equal(0, fresh.PAINELMCCount);
    }

    [Fact]
    public void Playlist_controls_wrap_restart_and_pause_keeps_the_wait_running()
    {
        var (t, panel) = Panel(data);
        using (t)
        {
            panel.LoadMusicFiles([TestMedia.ToneMp3]);
            Assert.True(Until(t, () => panel.isPlaying));
            panel.Next(); // a one-song list restarts it
            Assert.Equal(0, panel.currentClipIndex);
            Assert.True(Until(t, () => panel.isPlaying));
            // The tone lasts about 3 s, so a position below 0.5 s shows that the song began again.
            Assert.True(panel.audioSource!.Time < 0.5f);

            panel.LoadMusicFiles([TestMedia.ToneMp3, TestMedia.ToneOgg, TestMedia.ToneMp3]);
            Assert.Equal(0, panel.currentClipIndex); // the song playing goes on; the index is kept
            panel.Previous();
            Assert.Equal(2, panel.currentClipIndex); // from 0 to the last
            Assert.True(Until(t, () => panel.isPlaying));

            panel.Pause();
            Assert.True(panel.isPaused);
            Assert.False(panel.audioSource.IsPlaying);
            // 3.2 s is longer than the tone, which lasts 3.1 s at most. The playlist then leaves
            // index 2, the last of three, and wraps to 0.
            t.Host.StepSeconds(3.2f); // the song's length passes while paused: the loop moves on
            Assert.True(Until(t, () => panel.isPlaying && panel.currentClipIndex == 0));
            Assert.Contains("Pausando: tone880.mp3", t.Host.Messages);
        }
    }

    [Fact]
    public void A_cancelled_or_refused_pick_leaves_the_playlist_and_logs_why()
    {
        var (t, panel) = Panel(data);
        using (t)
        {
            panel.LoadMusicFiles([TestMedia.ToneMp3]);
            var picker = (ScriptedFilePicker)t.Host.Runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r));
            panel.OpenFilePicker(); // nothing scripted: cancelled
            // The cancelled answer is checked after two frames, whereas the refused permission
            // below must be logged within the call.
            t.Step(2);
            Assert.Contains("Seleção de arquivo cancelada", t.Host.Messages);
            picker.Permission = FilePickerPermission.Denied;
            panel.OpenFilePicker();
            Assert.Contains("Permissão negada para acessar arquivos", t.Host.Errors);
            // Neither attempt may empty or replace the list loaded at the start.
            Assert.Equal([TestMedia.ToneMp3], panel.musicFiles);
        }
    }

    [Fact]
    public void The_sound_and_music_switches_persist_first_run_turns_both_on()
    {
        // The block ends the first run before the second host opens the same folder; the zeros
        // must reach the second run through the stored preferences.
        using (var t = new TestHost(GameScenes.BuildList, dataPath: data))
        {
            t.Host.Load(GameScenes.Menu);
            t.Step();
            Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.Inited));
            Assert.True(MusicPlayer.globalSoundState);
            // A first run starts with both switches at 1, so one toggle each stores 0.
            MusicPlayer.instance!.ToggleMusic();
            MusicPlayer.instance.ToggleSound();
            Assert.True(MusicPlayer.instance.audioSource!.Mute);
            Assert.Equal((0, 0), (PlayerPrefs.GetInt(PrefKeys.MusicState), PlayerPrefs.GetInt(PrefKeys.SoundState)));
        }
        using var again = new TestHost(GameScenes.BuildList, dataPath: data);
        again.Host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        again.Host.Load(GameScenes.Play);
        again.Step();
        Assert.True(MusicPlayer.instance!.audioSource!.Mute);
        Assert.False(MusicPlayer.globalSoundState);
        // The switch buttons show the stored states (sprite 0 = off) and one press stores 1 again.
        var sound = Component.FindObjectsByType<ButtonStateController>(includeInactive: true).Single(b => b.prefsCode == PrefKeys.SoundState);
        // The buttons were found while inactive. Opening the panel and stepping a frame lets them
        // read the stored state before it is checked.
        Component.FindFirstObjectByType<OptionsMenu>()!.Configabrir();
        again.Step();
        Assert.Equal(0, sound.currentState);
        Assert.Same(sound.availableStates[0], sound.r!.Texture);
        sound.GetComponent<Button>()!.Click();
        Assert.True(MusicPlayer.globalSoundState);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.SoundState));
    }

    [Fact]
    public void The_effects_player_checks_ids_and_obeys_the_sound_switch()
    {
        using var t = new TestHost(GameScenes.BuildList, dataPath: data);
        t.Host.Load(GameScenes.Menu);
        t.Step();
        var sfx = SfxPlayer.instance!;
        // The two ids just outside the range, one below the first and one past the last, which is
        // Length - 1.
        foreach (int bad in new[] { -1, sfx.availableSfx.Length })
        {
            sfx.PlaySfx(bad, 1f);
            t.Expect(LogLevel.Warning, $"ID inválido: {bad}. Certifique-se de que está entre 0 e {sfx.availableSfx.Length - 1}.");
        }
        Assert.False(sfx.oneshotAso!.IsPlaying);
        sfx.PlaySfx(1, 1f); // the purchase chime
        Assert.True(sfx.oneshotAso.IsPlaying);
        sfx.PlaySfxLooped(2);
        // A restarted loop would go back to 0 and could not be ahead of this position in the check
        // after the second call.
        var looping = sfx.loopedAso!.Time;
        t.Step(3);
        sfx.PlaySfxLooped(2); // same id: the loop is not restarted
        Assert.True(sfx.loopedAso.Time > looping);
        // The chime must be silent first, or the check below would see the old sound instead of
        // the effect of the switch.
        sfx.oneshotAso.Stop();
        MusicPlayer.instance!.ToggleSound();
        sfx.PlaySfx(0, 1f);
        Assert.False(sfx.oneshotAso.IsPlaying);
        sfx.StopLoopedSfx();
        Assert.False(sfx.loopedAso.IsPlaying);
        sfx.PlaySfxLooped(1); // loads the clip but does not start it
        Assert.Same(MenuSounds.Purchase, sfx.loopedAso.Clip);
        Assert.False(sfx.loopedAso.IsPlaying);
        // A second effects player removes itself.
        var second = new GameObject("Outro").AddComponent<SfxPlayer>();
        // The newcomer gets a frame to find the existing instance, warn and remove itself.
        t.Step();
        t.Expect(LogLevel.Warning, "Mais de uma instância de SfxPlayer detectada. Apenas uma deve existir!");
        Assert.Same(sfx, SfxPlayer.instance);
        Assert.False(second.Exists());
    }
}
