/*
 * Builds small scenes around single widgets and checks their effect after a few frames: the render
 * distance slider, the timed panel, the button and toggle helpers, and the text that follows a
 * slider. Each test wires the widget's fields inside the Scene callback and then steps the host,
 * so the widgets start with their references set. Input goes through simulated pointer events or
 * direct changes of a value.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Widgets;

public class WidgetTests
{
    /// <summary>
    /// The slider spans 0 to 10000, wider than the accepted 100 to 1000, so a stored 50 is shown as
    /// 50 while the preference and the camera both get 100.
    /// </summary>
    [Theory]
    [InlineData(null, 1000f, 1000f)] // nothing stored: the slider starts at the far end
    [InlineData(300f, 300f, 300f)]
    [InlineData(50f, 100f, 100f)] // stored below the range: clamped when applied at start
    [InlineData(5000f, 1000f, 1000f)]
    public void The_render_distance_slider_starts_from_the_stored_distance_clamped_and_applies_it_to_the_main_camera(
        float? stored, float expectStored, float expectFar)
    {
        using var t = new TestHost();
        // Stored before the scene exists, because the widget reads the preference when it starts.
        if (stored is { } s) PrefKeys.RenderDistance.Set(s);
        Camera camera = null!;
        Slider slider = null!;
        t.Scene(_ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera = cam.AddComponent<Camera>();
            // A value that no case expects, so a camera left untouched cannot pass.
            camera.FarClipPlane = 777f;
            var canvas = UiFactory.CreateCanvas();
            slider = UiFactory.CreateSlider(canvas.Transform, new Vector2(300, 30), 0f, 10000f, 500f);
            var render = canvas.GameObject.AddComponent<SliderRender>();
            render.renderDistanceSlider = slider;
        });
        t.Step(2);
        Assert.Equal(stored ?? 1000f, slider.Value);
        Assert.Equal(expectStored, PrefKeys.RenderDistance.Get());
        Assert.Equal(expectFar, camera.FarClipPlane);

        // Later changes go through the same clamp: 50 becomes 100 and 5000 becomes 1000, in the
        // preference and on the camera alike.
        slider.Value = 50f;
        Assert.Equal(100f, PrefKeys.RenderDistance.Get());
        Assert.Equal(100f, camera.FarClipPlane);
        slider.Value = 5000f;
        Assert.Equal(1000f, PrefKeys.RenderDistance.Get());
        Assert.Equal(1000f, camera.FarClipPlane);
    }

    [Fact]
    public void A_panel_with_disable_and_enable_shows_for_its_time_after_each_activation()
    {
        using var t = new TestHost();
        GameObject panel = null!;
        t.Scene(_ =>
        {
            panel = new GameObject("Aviso");
            panel.AddComponent<DisableAndEnable>().time = 2f;
        });
        for (int round = 0; round < 2; round++)
        {
            // The first round relies on the panel being active from creation; the second proves
            // that the time starts afresh on reactivation.
            if (round > 0) panel.SetActive(true);
            t.Step(115); // 1.9 s
            Assert.True(panel.ActiveSelf);
            // Two seconds are 120 frames at 60 per second, so 115 falls just before the end and
            // 125 just after it.
            t.Step(10);
            Assert.False(panel.ActiveSelf);
        }
    }

    [Fact]
    public void The_button_widgets_flip_and_hold_their_objects()
    {
        using var t = new TestHost();
        GameObject flipped = null!, toggled = null!, held = null!;
        Button flip = null!, hold = null!;
        ToggleObject toggle = null!;
        Label text = null!;
        Slider slider = null!;
        t.Scene(_ =>
        {
            var canvas = UiFactory.CreateCanvas();
            flipped = new GameObject("Painel");
            flip = UiFactory.CreateButton(canvas.Transform, "ABRIR", new Vector2(200, 60), "Abrir");
            // This button and the one at x = 400 are 200 wide and 300 apart, so they do not
            // overlap and each click reaches only its own button.
            flip.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(100, 50), new Vector2(200, 60));
            var activate = flip.GameObject.AddComponent<ActivateObject>();
            (activate.objectToActivate, activate.button) = (flipped, flip);

            toggled = new GameObject("Mapa");
            toggle = toggled.AddComponent<ToggleObject>();
            (toggle.Object2Toggle, toggle.StartActive) = (toggled, false);

            held = new GameObject("Seta");
            hold = UiFactory.CreateButton(canvas.Transform, "SEGURAR", new Vector2(200, 60), "Segurar");
            hold.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(400, 50), new Vector2(200, 60));
            hold.GameObject.AddComponent<ButtonController>().objectToToggle = held;

            slider = UiFactory.CreateSlider(canvas.Transform, new Vector2(300, 30), 0f, 10f, 2.5f);
            text = UiFactory.CreateLabel(canvas.Transform, "");
            text.GameObject.AddComponent<TextController>().slider = slider;
        });
        t.Step(2);
        Assert.False(toggled.ActiveSelf);
        // The component sits on the very object it hides, so Toggle has to work while its own
        // object is inactive.
        toggle.Toggle();
        Assert.True(toggled.ActiveSelf);

        var input = t.Host.Input;
        input.Click(flip.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.True(flipped.ActiveSelf);
        input.Click(flip.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.False(flipped.ActiveSelf);

        // The object is hidden for as long as the pointer is down and shown again on release, the
        // reverse of what "hold" might suggest.
        input.PointerDown(hold.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.False(held.ActiveSelf);
        input.PointerUp();
        t.Step(2);
        Assert.True(held.ActiveSelf);

        // The slider's value appears with a decimal point and without padding: 2.5, then 7.25 one
        // frame after the change.
        Assert.Equal("2.5", text.Text);
        slider.Value = 7.25f;
        t.Step();
        Assert.Equal("7.25", text.Text);
    }

    /// <summary>
    /// A missing objectToToggle is reported as an error by the first frame, so a widget left
    /// unwired in a scene shows up in the log.
    /// </summary>
    [Fact]
    public void A_button_controller_without_its_object_says_so()
    {
        using var t = new TestHost();
        t.Scene(_ => new GameObject("Botão").AddComponent<ButtonController>());
        t.Step();
        t.Expect(Empinada.Platform.Core.LogLevel.Error, "O objectToToggle não foi atribuído ao ButtonController.");
    }
}
