/*
 * Tests the day clock and what follows from it: which sky shows, the ambient light, the sun, the
 * street lamps, the mode buttons and the stored hour. Most tests build a small switcher scene
 * through Switcher, preset the hour or mode in the preferences, run frames and read the sky back
 * with Shown. One works in the full play scene and clicks the pause menu. Hosts of one test share
 * a data folder, so a second host acts as a restart, and a new PreferenceStore shows what has
 * reached the file.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Sky;

public class SkyTests : IDisposable
{
    /// <summary>
    /// The colour of the button whose mode is active; the other buttons are white.
    /// </summary>
    private static readonly Vector4 Green = new(0, 1, 0, 1);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row gets its own
    /// folder and starts with no stored hour or mode.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("empinada-sky-").FullName;

    /// <summary>
    /// Runs after the test method, when its using variables have already closed their hosts.
    /// </summary>
    public void Dispose() => Directory.Delete(data, true);

    /// <summary>A small scene with the sky switcher, its three skies and four buttons (any of them may be left out).</summary>
    private static TrocaSkybox Switcher(bool buttons = true, bool materials = true, bool sounds = true, Action<TrocaSkybox>? tune = null)
    {
        var go = new GameObject("Skybox");
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        var sky = go.AddComponent<TrocaSkybox>();
        if (materials) (sky.skyboxManha, sky.skyboxTarde, sky.skyboxNoite) = (SkyLooks.Morning(), SkyLooks.Afternoon(), SkyLooks.Night());
        if (buttons)
        {
            var canvas = UiFactory.CreateCanvas();
            Button B(string name) => UiFactory.CreateButton(canvas.Transform, name, new Vector2(100, 40), name);
            (sky.botaoAutomatico, sky.botaoSempreDia, sky.botaoSempreTarde, sky.botaoSempreNoite) = (B("A"), B("D"), B("T"), B("N"));
        }
        if (sounds) (sky.somAutomatico, sky.somSempreDia, sky.somSempreTarde, sky.somSempreNoite) = (SkySounds.For(0), SkySounds.For((ModoJogo)1), SkySounds.For((ModoJogo)2), SkySounds.For((ModoJogo)3));
        // Runs last but still inside the scene's construction, so a test can override any value
        // before the first frame.
        tune?.Invoke(sky);
        return sky;
    }

    private TestHost Host(bool strict = true) => new(GameScenes.BuildList, dataPath: data, strict: strict);

    /// <summary>
    /// Tells the sky by reference to the switcher's own materials, not by their look. It throws
    /// when another sky is set, so a sky that was never applied can't pass as one of the three.
    /// </summary>
    private static Ceu Shown(TrocaSkybox sky) =>
        RenderSettings.Skybox == sky.skyboxManha ? Ceu.Manha : RenderSettings.Skybox == sky.skyboxTarde ? Ceu.Tarde : RenderSettings.Skybox == sky.skyboxNoite ? Ceu.Noite : throw new InvalidOperationException("no sky of the switcher shows");

    /// <summary>
    /// The rows sit on both sides of the limits: morning runs from 6 up to but not including 12,
    /// afternoon from 12 up to 18, and night covers the rest, midnight included.
    /// </summary>
    [Theory]
    [InlineData(11.999f, Ceu.Manha)]
    [InlineData(12.0f, Ceu.Tarde)]
    [InlineData(18.0f, Ceu.Noite)]
    [InlineData(5.9f, Ceu.Noite)]
    [InlineData(6.0f, Ceu.Manha)]
    [InlineData(17.999f, Ceu.Tarde)]
    [InlineData(0f, Ceu.Noite)]
    public void The_stored_hour_picks_the_sky_in_automatic_mode(float hour, Ceu expected)
    {
        using var t = Host();
        // Written before the scene is built, because the switcher takes its hour from the
        // preferences while it is created.
        PlayerPrefs.SetFloat(PrefKeys.HoraAtual, hour);
        TrocaSkybox sky = null!;
        t.Scene(_ => sky = Switcher());
        t.Step();
        Assert.Equal(expected, Shown(sky));
        Assert.Equal(expected, sky.CeuAtual);
        // The ambient light comes from the sky shown: the night's is far darker than a day's.
        float ambient = RenderSettings.AmbientLight.Length();
        Assert.True(expected == Ceu.Noite ? ambient < 0.15f : ambient > 0.5f, $"ambient {RenderSettings.AmbientLight} under the {expected} sky");
    }

    [Fact]
    public void The_clock_wraps_at_midnight_keeping_the_overshoot_and_stores_the_hour()
    {
        // 23.99 + 0.02 is 24.01, which must become 0.01; resetting to 0 would lose the overshoot.
        Assert.Equal(0.01f, TrocaSkybox.AvancarHora(23.99f, 0.02f), 4);
        Assert.Equal(23.5f, TrocaSkybox.AvancarHora(23.49f, 0.01f), 4);

        using var t = Host();
        PlayerPrefs.SetFloat(PrefKeys.HoraAtual, 23.99f);
        TrocaSkybox sky = null!;
        // One frame of 1/60 s advances the clock by 0.02 h.
        t.Scene(_ => sky = Switcher(tune: s => s.segundosPorHora = 1f / 60f * s.velocidadeTempo / 0.02f));
        // The clock gains frame time × velocidadeTempo / segundosPorHora. With a speed of 0.23 the
        // tuned value is about 0.19 s an hour, which makes 0.02 h in this one frame.
        t.Step();
        Assert.Equal(0.01f, sky.horaAtual, 3);
        Assert.Equal(0.01f, PlayerPrefs.GetFloat(PrefKeys.HoraAtual), 3);
        Assert.Equal(Ceu.Noite, Shown(sky));
    }

    [Fact]
    public void A_first_run_starts_automatic_at_six_with_the_morning_sky_and_the_clock_runs_slowly()
    {
        using var t = Host();
        TrocaSkybox sky = null!;
        t.Scene(_ => sky = Switcher());
        t.Step();
        Assert.Equal(ModoJogo.Automatico, sky.modoAtual);
        Assert.Equal(Ceu.Manha, Shown(sky));
        Assert.Equal(Green, sky.botaoAutomatico!.GetComponent<Image>()!.Color);
        Assert.All(new[] { sky.botaoSempreDia, sky.botaoSempreTarde, sky.botaoSempreNoite }, b => Assert.Equal(Vector4.One, b!.GetComponent<Image>()!.Color));
        // Starting in the default mode stores nothing; the key appears once a mode is chosen.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.ModoSkybox));
        // A simulated hour lasts 3600 / 0.23 real seconds: a minute of play moves the clock by about 0.0038 h.
        t.Host.StepSeconds(60f);
        Assert.Equal(6f + 60f * 0.23f / 3600f, sky.horaAtual, 4);
    }

    /// <summary>
    /// Guards against adding tiny steps to a float hour. At 144 fps a frame adds about 0.00000044
    /// h, while floats near 20 lie about 0.0000019 apart, so a plain sum would not move at all. At
    /// 60 fps it would round to a wrong pace, even at 6.
    /// </summary>
    [Theory]
    [InlineData(6f, 60f)]
    [InlineData(20f, 60f)]
    [InlineData(20f, 144f)]
    public void The_clock_keeps_its_pace_at_any_hour_and_frame_rate(float start, float fps)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / fps, dataPath: data);
        PlayerPrefs.SetFloat(PrefKeys.HoraAtual, start);
        TrocaSkybox sky = null!;
        t.Scene(_ => sky = Switcher());
        t.Host.StepSeconds(120f);
        float gained = sky.horaAtual - start;
        // Two minutes should gain about 0.0077 h; the ratio of the actual gain to that must be
        // within 2 %.
        Assert.InRange(gained / (120f * 0.23f / 3600f), 0.98f, 1.02f);
    }

    [Fact]
    public void The_hour_reaches_the_file_every_few_seconds_and_when_the_ride_ends_not_every_frame()
    {
        // Opens a new store on the folder at each call, so it sees the file and not the host's
        // values in memory. The -1 can't be a valid hour and means that nothing has been written.
        float Filed() => new PreferenceStore(data).GetFloat(PrefKeys.HoraAtual, -1f);
        using (var t = Host())
        {
            TrocaSkybox sky = null!;
            t.Scene(_ => sky = Switcher(tune: s => s.segundosPorHora = 1f));
            // Half a second is shorter than the saving interval: the hour is already current in
            // memory but not yet in the file.
            t.Step(30);
            Assert.Equal(-1f, Filed());
            Assert.Equal(sky.horaAtual, PlayerPrefs.GetFloat(PrefKeys.HoraAtual));
            t.Host.StepSeconds(sky.intervaloSalvarHora);
            // The file may lag behind the running clock by up to one interval, so only a range can
            // be checked here.
            Assert.InRange(Filed(), 6f, sky.horaAtual);
            t.Step(5);
            // Read before the load, because the switcher goes away with its scene.
            float last = sky.horaAtual;
            // Leaving the scene (back to the menu) writes the clock's last hour.
            t.Host.Load(GameScenes.Menu);
            Assert.Equal(last, Filed());
        }
    }

    [Fact]
    public void A_fixed_mode_freezes_the_clock_and_automatic_resumes_from_the_stored_hour_after_a_restart()
    {
        using (var t = Host())
        {
            PlayerPrefs.SetFloat(PrefKeys.HoraAtual, 11.9f);
            TrocaSkybox sky = null!;
            t.Scene(_ => sky = Switcher(tune: s => s.segundosPorHora = 10f));
            // Three frames at 10 s an hour add only about 0.001 h, so the clock stops just above
            // 11.9.
            t.Step(3);
            sky.MudarParaSempreNoite();
            float frozen = sky.horaAtual;
            // In automatic mode these five seconds would add 0.115 h and carry the clock past
            // noon.
            t.Host.StepSeconds(5f);
            Assert.Equal(frozen, sky.horaAtual);
            Assert.Equal(Ceu.Noite, Shown(sky));
            Assert.Equal(Green, sky.botaoSempreNoite!.GetComponent<Image>()!.Color);
            Assert.Equal(Vector4.One, sky.botaoAutomatico!.GetComponent<Image>()!.Color);
            // Read from the file straight after the change: a chosen mode doesn't wait for the
            // interval that the hour is saved at.
            Assert.Equal(3, new PreferenceStore(data).GetInt(PrefKeys.ModoSkybox, -1));
        }
        using (var t = Host())
        {
            TrocaSkybox sky = null!;
            t.Scene(_ => sky = Switcher(tune: s => s.segundosPorHora = 10f));
            t.Step();
            Assert.Equal(ModoJogo.SempreNoite, sky.modoAtual);
            float stored = sky.horaAtual;
            // The upper limit shows that neither the frozen time nor the restart moved the clock
            // towards noon.
            Assert.InRange(stored, 11.9f, 11.95f);
            sky.MudarParaAutomatico();
            Assert.Equal(Ceu.Manha, Shown(sky));
            // Ten seconds a simulated hour at 0.23: the clock goes on from the stored hour and crosses into the afternoon.
            t.Host.StepSeconds(5f);
            // From about 11.90 the clock gains 5 / 10 × 0.23 = 0.115 h and reaches about 12.02,
            // past the limit for the afternoon sky.
            Assert.Equal(stored + 5f / 10f * 0.23f, sky.horaAtual, 2);
            Assert.Equal(Ceu.Tarde, Shown(sky));
        }
    }

    [Fact]
    public void Missing_buttons_materials_and_sounds_are_logged_and_the_sky_is_left_alone()
    {
        using var t = Host();
        var before = SkyLooks.Morning();
        TrocaSkybox sky = null!;
        t.Scene(_ =>
        {
            RenderSettings.Skybox = before;
            sky = Switcher(buttons: false, materials: false, sounds: false);
        });
        t.Step(3);
        t.Expect(LogLevel.Error, TrocaSkybox.MissingButtonsError);
        t.Expect(LogLevel.Error, TrocaSkybox.MissingMaterialsError);
        // Missing buttons are reported once, at set-up. Missing materials are reported four times:
        // at creation and in each of the three frames.
        Assert.Single(t.Host.Errors, e => e == TrocaSkybox.MissingButtonsError);
        // The sky is checked at creation and on each automatic frame.
        Assert.Equal(4, t.Host.Errors.Count(e => e == TrocaSkybox.MissingMaterialsError));
        Assert.Same(before, RenderSettings.Skybox);
        // Choosing a mode still works without its sound: it costs a warning, and the mode is
        // stored as usual.
        sky.MudarParaSempreDia();
        t.Expect(LogLevel.Warning, TrocaSkybox.MissingSoundWarning);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.ModoSkybox));

        // A mode outside 0..3 changes no sky, but the ambient light is still recomputed.
        sky.skyboxManha = SkyLooks.Morning();
        (sky.skyboxTarde, sky.skyboxNoite) = (SkyLooks.Afternoon(), SkyLooks.Night());
        // The mode is still the fixed day chosen above, so with the materials in place this shows
        // the morning sky to compare against.
        sky.AtualizarSkybox();
        var morning = RenderSettings.Skybox;
        int updates = RenderSettings.EnvironmentUpdates;
        // 7 is no defined mode. The sky must stay the same object while the count of environment
        // updates rises by exactly one.
        sky.modoAtual = (ModoJogo)7;
        sky.AtualizarSkybox();
        Assert.Same(morning, RenderSettings.Skybox);
        Assert.Equal(updates + 1, RenderSettings.EnvironmentUpdates);
    }

    [Fact]
    public void A_damaged_stored_hour_is_brought_into_the_day()
    {
        // Not strict, because the hour that is not a number leaves a warning, which is checked by
        // part of its text.
        using var t = Host(strict: false);
        PlayerPrefs.SetFloat(PrefKeys.HoraAtual, 30f);
        TrocaSkybox sky = null!;
        t.Scene(_ => sky = Switcher(tune: s => s.modoAtual = ModoJogo.SempreDia));
        PlayerPrefs.SetInt(PrefKeys.ModoSkybox, 1);
        // 30 is wrapped into the day as 30 - 24 = 6. No frame has run, so the value comes from
        // loading and not from the clock.
        Assert.Equal(6f, sky.horaAtual, 3);
        PlayerPrefs.SetFloat(PrefKeys.HoraAtual, float.NaN);
        t.Scene(_ => sky = Switcher());
        // There is nothing to wrap in NaN, so the clock falls back to 6, the same hour as a first
        // run.
        Assert.Equal(6f, sky.horaAtual);
        Assert.Contains(t.Host.Warnings, w => w.Contains("não é um número"));
    }

    [Fact]
    public void In_the_play_scene_the_pause_menu_buttons_switch_the_sky_with_a_click_the_sun_and_the_street_lamps_follow()
    {
        using var t = Host();
        t.Host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        t.Host.Load(GameScenes.Play);
        // The bike appears some frames after the scene loads, so the test waits for it before
        // looking at the world.
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        t.Step();
        var sky = Component.FindFirstObjectByType<TrocaSkybox>()!;
        var lamps = Component.FindFirstObjectByType<StreetLights>()!;
        var sun = RenderSettings.Sun!;
        var renderer = new NullRenderer();
        // The lights are counted per rendered frame, so Render is called by hand before each look
        // at LastFrame.
        renderer.Render(t.Host.Runtime);
        Assert.Equal(Ceu.Manha, sky.CeuAtual);
        Assert.False(lamps.Lit);
        Assert.True(lamps.lamps.Count >= 1000);
        Assert.Equal(0, renderer.LastFrame.PointLights);
        Assert.False(lamps.glass!.EmissionEnabled);
        var morningSun = sun.Transform.Forward;
        // Six in the morning: the sun stands 45° up in the east, so its light travels west and down.
        Assert.True(morningSun.X < -0.6f && MathF.Abs(morningSun.Y + MathF.Sin(45f * Mathx.Deg2Rad)) < 0.02f, $"sun {morningSun}");

        // The rider pauses and presses NOITE.
        t.Host.Input.Tap(Key.Escape);
        t.Step(2);
        // The button's name is joined from "Ceu" and the mode's enum name, here CeuSempreNoite, so
        // renaming an enum member changes which button is looked for.
        var night = Component.FindObjectsByType<Button>().Single(b => b.Name == "Ceu" + ModoJogo.SempreNoite);
        Assert.Equal("NOITE", night.GetComponentInChildren<Label>()!.Text);
        Assert.True(night.GameObject.ActiveInHierarchy);
        t.Host.Input.Click(night.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.Equal(ModoJogo.SempreNoite, sky.modoAtual);
        Assert.Equal(Ceu.Noite, sky.CeuAtual);
        Assert.True(sky.audioSource!.IsPlaying);
        Assert.True(lamps.Lit && lamps.glass.EmissionEnabled);
        Assert.Equal(SunFollowsClock.MoonIntensity, sun.Intensity);
        renderer.Render(t.Host.Runtime);
        // The nearest lamps light the frame, nearest first; the night ambient is dark.
        Assert.InRange(renderer.LastFrame.PointLights, 2, RenderFrame.MaxPointLights);
        var camAt = Camera.Main!.Transform.Position;
        var d = renderer.Frame.PointLights.Select(p => Vector3.Distance(p.Position, camAt)).ToArray();
        // Sorting the distances must change nothing, which proves that the lights are listed from
        // nearest to farthest.
        Assert.Equal(d.Order(), d);
        Assert.True(RenderSettings.AmbientLight.Length() < 0.12f);

        // The pause menu is still open after the first choice, so this button can be clicked
        // without pressing Escape again.
        var tarde = Component.FindObjectsByType<Button>().Single(b => b.Name == "Ceu" + ModoJogo.SempreTarde);
        t.Host.Input.Click(tarde.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.Equal(Ceu.Tarde, sky.CeuAtual);
        Assert.False(lamps.Lit);
        // Four in the afternoon: the sun has passed the south and is sinking in the west, its light warmer.
        var afternoonSun = sun.Transform.Forward;
        Assert.True(afternoonSun.X > 0.3f && afternoonSun.Z > 0.1f, $"sun {afternoonSun}");
        Assert.True(sun.Color.Z < 0.9f, $"sun colour {sun.Color}");
        Assert.Equal(2, new PreferenceStore(data).GetInt(PrefKeys.ModoSkybox, -1));
    }

    [Fact]
    public void The_three_skies_look_clearly_different()
    {
        static Vector3 Mean(Material m) => SkyMaterial.Radiance(m);
        var (morning, afternoon, night) = (Mean(SkyLooks.Morning()), Mean(SkyLooks.Afternoon()), Mean(SkyLooks.Night()));
        Assert.True(morning.Z > morning.X, $"morning {morning} is blue");
        // Compares the ratio of red to blue and not the brightness, so a sky that is only brighter
        // doesn't count as warmer.
        Assert.True(afternoon.X / afternoon.Z > morning.X / morning.Z + 0.1f, $"afternoon {afternoon} is warmer than morning {morning}");
        Assert.True(night.Length() < morning.Length() / 6f, $"night {night}");
    }

    [Fact]
    public void Movebox_turns_the_sky_by_its_speed_and_opens_the_menu_four_seconds_after_the_call()
    {
        using var t = Host();
        Movebox box = null!;
        Material sky = null!;
        t.Scene(_ =>
        {
            sky = SkyLooks.Afternoon();
            RenderSettings.Skybox = sky;
            box = new GameObject("Céu").AddComponent<Movebox>();
        });
        t.Host.StepSeconds(2f);
        // The angle is the time since start times the speed, 0.5 unless changed. It isn't summed
        // frame by frame, so a new speed applies to the whole time at once and the sky jumps to
        // the new angle.
        Assert.Equal(Time.TimeSinceStart * 0.5f, sky.GetFloat(SkyMaterial.Rotation), 3);
        box.speed = 3f;
        t.Step();
        Assert.Equal(Time.TimeSinceStart * 3f, sky.GetFloat(SkyMaterial.Rotation), 3);

        box.menu();
        // 3.9 s and then 0.2 s more close in on the four-second wait from both sides: the test
        // scene is still active at the first check and the menu at the second.
        t.Host.StepSeconds(3.9f);
        Assert.Equal("Test", SceneManager.ActiveScene.Name);
        t.Host.StepSeconds(0.2f);
        Assert.Equal(GameScenes.Menu, SceneManager.ActiveScene.Name);
        // The menu's own sky turns the same way.
        t.Step();
        Assert.NotNull(Component.FindFirstObjectByType<Movebox>());
        Assert.Equal(Time.TimeSinceStart * 0.5f, RenderSettings.Skybox!.GetFloat(SkyMaterial.Rotation), 3);
    }
}
