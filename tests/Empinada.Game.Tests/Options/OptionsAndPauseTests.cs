/*
 * Drives the options menu, the pause, the respawn button, the ads around the options panel and the
 * stored control, camera and display settings in the real play scene, with small hand-built scenes
 * where a missing part matters. Play and PlayWithHouseAds load the menu, choose a local session,
 * load the play scene and return once the local bike exists. Settings are tested by disposing one
 * host and calling Play again on the same data folder. Ads are seen either as calls recorded by
 * the null provider or as house ads really shown on screen.
 */
using System.Collections;
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Ads;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Options;

public class OptionsAndPauseTests : IDisposable
{
    /// <summary>
    /// Shared by the hosts of one test case and fresh for the next, since xUnit makes a new
    /// instance for each case. This is what a restart keeps.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("empinada-options-").FullName;

    public void Dispose() => Directory.Delete(data, true);

    /// <summary>
    /// The caller must dispose the host before calling this again, so that the second run starts
    /// from what the first one stored.
    /// </summary>
    private TestHost Play()
    {
        var t = new TestHost(GameScenes.BuildList, dataPath: data);
        t.Host.Load(GameScenes.Menu);
        // Must be set before the play scene loads, because the scene starts its session by this
        // mode.
        PlayerPrefs.SetInt(PrefKeys.Mode, 2); // a local session
        t.Host.Load(GameScenes.Play);
        // The bike appears some frames after the load; tests use Owner without a null check and
        // rely on this wait.
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        t.Step();
        return t;
    }

    private static Vector4 ColorOf(Button? b) => b!.GetComponent<Image>()!.Color;
    private static readonly Vector4 Green = new(0, 1, 0, 1);

    /// <summary>
    /// The choices run in order in the first run and the rest is expected in the second. In the
    /// last row shadows go off and on again, so the later choice wins and soft shadows come back.
    /// </summary>
    [Theory]
    // what was chosen before the restart -> quality, shadows, shadow button shown, green quality button
    [InlineData("", 1, LightShadows.Soft, true, "Medio")] // fresh install: the scene's own sun shadows stay
    [InlineData("Alto,SombrasOff", 2, LightShadows.None, false, "Alto")]
    [InlineData("Baixo,SombrasOff,SombrasOn", 0, LightShadows.Soft, true, "Baixo")]
    public void Quality_and_shadows_survive_a_restart_with_their_button_states(string choices, int quality, LightShadows shadows, bool shadowButton, string green)
    {
        using (var t = Play())
        {
            var menu = Component.FindFirstObjectByType<OptionsMenu>()!;
            // Removing empty entries turns the empty string of the first row into no choice at
            // all, so that row tests the defaults.
            foreach (var c in choices.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // A word other than the two qualities goes to SetShadows, where anything but
                // SombrasOn means off; a misspelt word in a new row would switch the shadows off.
                if (c == "Alto") menu.Alto();
                else if (c == "Baixo") menu.Baixo();
                else menu.SetShadows(c == "SombrasOn");
            }
        }
        using var again = Play();
        var m = Component.FindFirstObjectByType<OptionsMenu>()!;
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        Assert.Equal(quality, m.selectedGraphicLevel);
        Assert.Equal(shadows, m.light!.Shadows);
        Assert.Equal(shadowButton, m.shadowToggleButton!.GameObject.ActiveSelf);
        // The button named in the row must be green and the other two white, so a highlight left
        // on an old choice fails too.
        foreach (var (name, b) in new[] { ("Baixo", m.buttonBaixo), ("Medio", m.buttonMedio), ("Alto", m.buttonAlto) })
            Assert.Equal(name == green ? Green : Vector4.One, ColorOf(b));
        // Touch buttons are the fresh mode (ControlMode 0).
        Assert.Equal(Green, ColorOf(m.touchButton));
        Assert.Equal(Vector4.One, ColorOf(m.joystickButton));
    }

    [Fact]
    public void The_volume_goes_to_the_mixer_as_it_is_and_is_not_kept()
    {
        using (var t = Play())
        {
            Component.FindFirstObjectByType<OptionsMenu>()!.SetVolume(-20f);
            // The value is in decibels and reaches the mixer without conversion: -20 in, -20 out.
            Assert.True(SceneAudio.Current!.Mixer.GetFloat("Volume", out var db));
            Assert.Equal(-20f, db);
        }
        using var again = Play();
        SceneAudio.Current!.Mixer.GetFloat("Volume", out var after);
        Assert.Equal(0f, after);
        // Looks in the preferences file itself, because a stored volume that is not applied at the
        // start would pass the mixer check above.
        Assert.DoesNotContain("Volume", File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)), StringComparison.Ordinal);
    }

    /// <summary>The play scene with the house ads (loads answer after 0.2 s), as a player in a window gets them.</summary>
    private TestHost PlayWithHouseAds(out HouseAdsProvider house)
    {
        var t = new TestHost(GameScenes.BuildList, dataPath: data);
        // The provider must be in place before the scenes load, as their banner and first
        // interstitial are requested from it.
        house = new HouseAdsProvider(GameRuntime.Current!) { LoadDelay = 0.2f };
        AdService.Current.Provider = house;
        t.Host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        t.Step();
        return t;
    }

    /// <summary>
    /// Counts the strips on screen: inactive canvases are left out unless asked for, so a hidden
    /// banner counts as 0 and a doubled one as 2.
    /// </summary>
    private static int BannerStrips() => Component.FindObjectsByType<Canvas>().Count(c => c.Name == HouseAdsProvider.BannerName);

    [Fact]
    public void Reset_before_the_bike_is_found_does_not_move_it_but_still_shows_banner_and_interstitial_and_after_2_s_it_does()
    {
        using var t = PlayWithHouseAds(out var house);
        var menu = Component.FindFirstObjectByType<OptionsMenu>()!;
        // Longer than the 0.2 s load delay, yet well short of the 2 s after which the menu knows
        // the bike.
        t.Host.StepSeconds(0.5f); // the banner and the first interstitial have loaded
        Assert.Equal(1, BannerStrips());
        Assert.True(Interstial._interstitialAd!.CanShowAd());
        menu.Configabrir();
        t.Step();
        Assert.Equal(0, BannerStrips());
        var bike = Controladordamoto.Owner!;
        // Thirty metres off the spawner, so a reset that moved the bike could not go unnoticed.
        bike.Transform.Position += new Vector3(30, 0, 0);
        var away = bike.Transform.Position;
        menu.RESETT();
        Assert.Equal(away, bike.Transform.Position);
        Assert.Equal(AdFormat.Interstitial, house.Showing?.Format);
        t.Host.StepSeconds(0.5f);
        Assert.Equal(1, BannerStrips());

        // With the 0.5 s before it, the ad has been up for 2.1 s at the click.
        t.Host.StepSeconds(1.6f);
        Menu.MenuDriver.Click(t, HouseAdsProvider.CloseButtonName);
        Assert.Null(house.Showing);
        t.Host.StepSeconds(0.3f); // closing loaded the next interstitial
        // Puts the bike back at the known distant point. About 2.9 s have been stepped by now (0.5
        // + 0.5 + 1.6 + 0.3), so this reset must move it.
        bike.Transform.Position = away;
        menu.RESETT();
        Assert.Equal(PlayerSpawner.spawners[0].Transform.Position, bike.Transform.Position);
        Assert.Equal(AdFormat.Interstitial, house.Showing?.Format); // the closed ad's successor
        t.Host.StepSeconds(0.3f);
        Assert.Equal(1, BannerStrips()); // shown again, never doubled
    }

    [Fact]
    public void Opening_the_options_hides_the_banner_and_the_music_button_and_closing_brings_them_back()
    {
        using var t = Play();
        var ads = (NullAdsProvider)AdService.Current.Provider;
        var banner = Component.FindFirstObjectByType<Banner>()!;
        var music = GameObject.FindWithTag(OptionsMenu.AudioListTag)!;
        var menu = Component.FindFirstObjectByType<OptionsMenu>()!;
        // The exact list also shows that the scene creates the banner once.
        Assert.Equal(["CreateBanner BottomRight", "LoadBanner"], ads.Calls.Where(c => c.Contains("Banner")));
        Assert.Equal(1, ads.BannersUp);
        Assert.Equal(1f, Time.TimeScale);
        menu.Configabrir();
        Assert.Null(banner.bannerView);
        Assert.Equal(0, ads.BannersUp);
        Assert.False(music.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale); // the panel does not pause by itself
        menu.Confgfechar();
        Assert.NotNull(banner.bannerView);
        Assert.Equal(1, ads.BannersUp);
        // Skip(2) drops the two calls already checked above, leaving what opening and closing the
        // panel added.
        Assert.Equal(["DestroyBanner", "CreateBanner BottomRight", "LoadBanner"], ads.Calls.Where(c => c.Contains("Banner")).Skip(2));
        Assert.True(music.ActiveSelf);

        // "RESETAR POSIÇÃO" closes the panel too: the music button comes back with it.
        menu.Configabrir();
        Assert.False(music.ActiveSelf);
        Menu.MenuDriver.Click(t, "ResetButton");
        Assert.True(music.ActiveInHierarchy);
        // The reset also asks for an interstitial; the null provider has none ready, so the error
        // is expected.
        t.Expect(LogLevel.Error, "Anúncio intersticial não está pronto.");
    }

    [Fact]
    public void Back_to_the_menu_while_paused_still_arrives_4_s_later()
    {
        using var t = Play();
        t.Host.Input.Hold(Key.P);
        t.Step();
        t.Host.Input.Release(Key.P);
        Assert.Equal(0f, Time.TimeScale);
        Component.FindFirstObjectByType<OptionsMenu>()!.voltamenu();
        // Leaving must undo the pause at once: with the time scale still at 0, game time would
        // stand still during the wait that follows.
        Assert.Equal(1f, Time.TimeScale);
        t.Expect(LogLevel.Error, Interstial.NotReadyText); // headless: no interstitial is ever loaded
        // 3.9 s is still too early and 4.1 s is late enough, which brackets the 4 s delay.
        t.Host.StepSeconds(3.9f);
        Assert.Equal(GameScenes.Play, SceneManager.ActiveScene.Name);
        t.Host.StepSeconds(0.2f);
        Assert.Equal(GameScenes.Menu, SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Two endless counters that tick every 0.5 s, one on scaled game time and one on real time.
    /// The caller starts both coroutines and compares how far they get.
    /// </summary>
    private sealed class Waits : Behaviour
    {
        public int Game, Real;
        public IEnumerator GameTime() { while (true) { yield return new WaitForSeconds(0.5f); Game++; } }
        public IEnumerator RealTime() { while (true) { yield return new WaitForSecondsRealtime(0.5f); Real++; } }
    }

    /// <summary>
    /// An even number of presses ends unpaused and an odd one paused, with P and Escape
    /// interchangeable. The last two rows leave pauseMenu unset, and the toggle must work without
    /// it.
    /// </summary>
    [Theory]
    // keys pressed (one per frame) -> paused, menu shown, with a pause menu
    [InlineData("P", true, true)]
    [InlineData("P,P", false, true)]
    [InlineData("Escape", true, true)]
    [InlineData("Escape,P", false, true)]
    [InlineData("P", true, false)]
    [InlineData("P,P", false, false)]
    public void The_pause_key_toggles_game_time_and_the_menu(string keys, bool paused, bool withMenu)
    {
        using var t = new TestHost();
        PauseManager? pause = null;
        GameObject? menu = null;
        t.Scene(_ =>
        {
            pause = new GameObject("Pausa").AddComponent<PauseManager>();
            if (withMenu) pause.pauseMenu = menu = new GameObject("Menu");
        });
        t.Step();
        Assert.False(pause!.isPaused);
        Assert.Equal(1f, Time.TimeScale);
        // The key is held for one frame and released for the next, so two presses of P count as
        // two and not as one long hold.
        foreach (var k in keys.Split(','))
        {
            t.Host.Input.Hold(Enum.Parse<Key>(k));
            t.Step();
            t.Host.Input.Release(Enum.Parse<Key>(k));
            t.Step();
        }
        Assert.Equal(paused, pause.isPaused);
        Assert.Equal(paused ? 0f : 1f, Time.TimeScale);
        if (withMenu) Assert.Equal(paused, menu!.ActiveSelf);
    }

    [Fact]
    public void A_paused_ride_stops_physics_and_game_time_waits_while_real_time_waits_go_on()
    {
        using var t = Play();
        var waits = new GameObject("Esperas").AddComponent<Waits>();
        t.Step();
        waits.StartCoroutine(waits.GameTime());
        waits.StartCoroutine(waits.RealTime());
        var bike = Controladordamoto.Owner!;
        // W stays down through the pause and after it, so the bike stands still because of the
        // pause and not for lack of throttle.
        t.Host.Input.Hold(Key.W);
        t.Host.StepSeconds(1f);
        Component.FindFirstObjectByType<PauseManager>()!.PauseGame();
        Assert.True(Component.FindFirstObjectByType<PauseManager>()!.pauseMenu!.ActiveSelf);
        var held = bike.Transform.Position;
        // Counters are compared with their values at the pause, as both have already ticked during
        // the first second.
        int game = waits.Game, real = waits.Real;
        t.Host.StepSeconds(2f);
        Assert.Equal(held, bike.Transform.Position);
        Assert.Equal(game, waits.Game);
        // Two seconds at 0.5 s a tick give 4; one more or less is allowed, since the pause can
        // fall anywhere within a tick.
        Assert.InRange(waits.Real - real, 3, 5);
        Component.FindFirstObjectByType<PauseManager>()!.ResumeGame();
        t.Host.StepSeconds(1f);
        Assert.NotEqual(held, bike.Transform.Position);
        Assert.True(waits.Game > game);
    }

    [Fact]
    public void The_respawn_button_keeps_its_state_without_a_bike_shows_after_a_crash_and_hides_after_respawn()
    {
        using (var t = new TestHost())
        {
            GameObject? button = null;
            t.Scene(_ =>
            {
                button = new GameObject("RespawnButton");
                new GameObject("Switch").AddComponent<CanvasSwitch>().respawnBtn = button;
            });
            t.Step(5);
            Assert.True(button!.ActiveSelf); // no local bike yet: the scene's state stays, the search repeats
        }

        using var ride = Play();
        var respawn = Component.FindFirstObjectByType<CanvasSwitch>()!.respawnBtn!;
        // The counterpart of the scene without a bike: once a local bike is found and has not
        // crashed, the button is hidden.
        Assert.False(respawn.ActiveSelf);
        var state = Controladordamoto.Owner!.GetComponent<DadosdaMoto>()!;
        // Stands for the crash: setting the flag directly avoids steering the bike into something.
        state.dislodged.Value = true;
        ride.Step();
        Assert.True(respawn.ActiveSelf);
        ride.Step(); // the shown button finds the local rider
        Component.FindFirstObjectByType<Respawn>()!.RespawnPlayer();
        // The flag clears within the call, while the button follows it in the frames stepped next.
        Assert.False(state.dislodged.Value);
        ride.Step(2);
        Assert.False(respawn.ActiveSelf);
    }

    [Fact]
    public void Control_bindings_rebind_a_key_and_a_pad_button_persist_swap_on_conflict_and_reset()
    {
        using (var t = Play())
        {
            Assert.Equal(Key.W, ControlBindings.KeyFor(RideAction.Throttle));
            Assert.True(ControlBindings.SetKey(RideAction.Throttle, Key.I));
            // A refused key leaves the binding alone, and the return value tells the caller.
            Assert.False(ControlBindings.SetKey(RideAction.Brake, Key.P)); // P and Escape pause the game
            ControlBindings.SetPad(RideAction.Throttle, GamepadButton.RightShoulder);
            // Keys are exchanged, not shared: wheelie had Space and stand-up R, and afterwards
            // each has the other's, so no action loses its key.
            Assert.True(ControlBindings.SetKey(RideAction.Wheelie, Key.R)); // stand-up had R: it takes Space
            Assert.Equal(Key.Space, ControlBindings.KeyFor(RideAction.StandUp));
        }
        using var again = Play();
        Assert.Equal(Key.I, ControlBindings.KeyFor(RideAction.Throttle));
        // The handler may be inactive, as it is a touch button. Its own key and pad fields are
        // what must carry the stored binding, besides the lookup above.
        var forward = Component.FindObjectsByType<MobileButtonHandler>(includeInactive: true).Single(h => h.Name == RiderHud.ForwardName);
        Assert.Equal(Key.I, forward.buttonPress);
        Assert.Equal(GamepadButton.RightShoulder, forward.padButton);
        // The new key rides the bike.
        var bike = Controladordamoto.Owner!;
        var start = bike.Transform.Position;
        again.Host.Input.Hold(Key.I);
        again.Host.StepSeconds(2f);
        again.Host.Input.Release(Key.I);
        Assert.True((bike.Transform.Position - start).Z > 3f);
        // The reset changes the bindings, and Apply then hands them to the handlers already in the
        // scene. Stand-up getting R back shows that the exchanged key is undone too.
        ControlBindings.ResetToDefaults();
        ControlBindings.Apply();
        Assert.Equal(Key.W, forward.buttonPress);
        Assert.Equal(Key.R, ControlBindings.KeyFor(RideAction.StandUp));
    }

    [Fact]
    public void Camera_page_values_and_the_frame_rate_cap_persist_and_apply()
    {
        using (var t = Play())
        {
            // Replaced by the 99 at the end of the block, so the second run should see the limit
            // and neither 11 nor 99.
            CameraSettings.SetDistance(11f);
            CameraSettings.SetHeight(4f);
            CameraSettings.SetFieldOfView(80f);
            CameraSettings.SetRoll(true);
            DisplaySettings.SetFrameRateCap(120);
            DisplaySettings.SetVSync(true);
            CameraSettings.SetDistance(99f); // clamped
        }
        using var again = Play();
        var chase = Component.FindFirstObjectByType<MotoCamera>()!;
        // Read from the camera of the new scene and not from the settings, which shows that the
        // stored values are applied on load.
        Assert.Equal(CameraSettings.MaxDistance, chase.distance);
        Assert.Equal(4f, chase.height);
        Assert.Equal(80f, chase.GetComponent<Camera>()!.FieldOfView);
        Assert.True(chase.GetComponent<CameraLeanRoll>()!.Enabled);
        Assert.Equal(120, Application.TargetFrameRate);
        Assert.True(Application.VSync);
    }
}
