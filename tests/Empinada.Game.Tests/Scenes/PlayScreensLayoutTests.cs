/*
 * Opens the ride's panels one after another and checks each layout for widgets that cover one
 * another, then follows the stored render distance from the preferences to the camera, the slider
 * and its label. Ride brings up the play scene and Press clicks a button with the pointer. Each
 * panel is closed before the next is opened, so every check sees one panel over the HUD.
 */
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Scenes;

/// <summary>The ride's own screens as a player opens them: options pages, pause, the music panel.</summary>
public class PlayScreensLayoutTests
{
    private static TestHost Ride()
    {
        var t = new TestHost(GameScenes.BuildList, strict: false);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 60));
        t.Step(10);
        return t;
    }

    /// <summary>
    /// Clicks the middle of the button through the input, as a player would, instead of calling the
    /// button itself. The two frames let the panel open or close before the next step.
    /// </summary>
    private static void Press(TestHost t, string button)
    {
        var b = Component.FindObjectsByType<Button>().Single(x => x.Name == button);
        t.Host.Input.Click(b.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
    }

    [Fact]
    public void The_options_pages_the_pause_menu_and_the_music_panel_are_clear_at_the_common_sizes()
    {
        using var t = Ride();
        // The shadows' "on" button lies over the "off" one while shadows are on: one switch in two states.
        var check = new LayoutCheck(t.Host).Allow("Mapa/Jogador", "Mapa/Alvo").Allow("SombrasLigadas", "SombrasDesligadas");
        Press(t, "OptionsButton");
        check.AssertClean("options, GERAL");
        Press(t, "AbaCONTROLES");
        check.AssertClean("options, CONTROLES");
        Press(t, "AbaCÂMERA");
        check.AssertClean("options, CÂMERA");
        Press(t, "CloseButton");

        // The pause menu is opened by its key, with the options already closed.
        t.Host.Input.Tap(Key.P);
        t.Step(2);
        check.AssertClean("pause");
        Press(t, "Continuar");

        Press(t, "MusicButton");
        check.AssertClean("music panel");
    }

    [Fact]
    public void The_stored_render_distance_is_on_the_general_page_and_reaches_the_camera_that_draws_the_ride()
    {
        var t = new TestHost(GameScenes.BuildList, strict: false);
        using (t)
        {
            t.Host.Load(GameScenes.Menu);
            PrefKeys.Mode.Set(2);
            // The distance has to be stored before the play scene loads, which is why this test
            // sets up its own host and does not use Ride.
            PrefKeys.RenderDistance.Set(300f);
            t.Host.Load(GameScenes.Play);
            Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 60));
            t.Step(5);
            Assert.Equal(300f, Camera.Main!.FarClipPlane);
            // The options are still closed, so the slider is found only by searching inactive
            // objects too.
            var slider = Component.FindObjectsByType<Slider>(includeInactive: true).Single(s => s.Name == "DistanciaVisao");
            Assert.Equal(300f, slider.Value);

            Press(t, "OptionsButton");
            Assert.True(slider.GameObject.ActiveInHierarchy); // on the GERAL page, the first one shown
            var box = slider.GetComponent<RectTransform>()!.ScreenRect;
            // Clicks just inside the right end of the slider, at 99.9% of its width, so the value
            // should land close to the top, between 990 and 1000.
            t.Host.Input.Click(new System.Numerics.Vector2(box.X + box.Width * 0.999f, box.Y + box.Height / 2f));
            t.Step(2);
            float stored = PrefKeys.RenderDistance.Get();
            Assert.InRange(stored, 990f, 1000f);
            Assert.Equal(stored, Camera.Main!.FarClipPlane);
            // The label shows whole units: a stored 999.4 reads "999 m".
            Assert.Equal($"{stored:0} m", Component.FindObjectsByType<Label>().Single(l => l.Name == "DistanciaVisaoValor").Text);
        }
    }
}
