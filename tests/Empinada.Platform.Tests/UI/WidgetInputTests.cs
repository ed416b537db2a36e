/*
 * Checks buttons, sliders, canvas scaling and image layout by placing widgets at known positions
 * on a headless screen. Input tests queue pointer actions on the host, step frames so that the
 * widgets raise their events, then compare a log or counter with the expected one; layout tests
 * read computed rectangles directly. Widgets are built inside the scene callback and kept in
 * locals, so handlers are attached once the scene exists.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Platform.Tests.UI;

public class WidgetInputTests
{
    // On the headless 1280x720 screen a 1280x720 canvas has scale 1: canvas units are pixels.
    private static (Canvas Canvas, Button Button) ButtonAt(Vector2 position, Vector2 size)
    {
        var canvas = UiFactory.CreateCanvas();
        var button = UiFactory.CreateButton(canvas.Transform, "Jogar", size);
        button.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, position, size);
        return (canvas, button);
    }

    [Fact]
    public void Click_on_a_button_raises_down_up_and_click_once_and_misses_outside()
    {
        using var t = new TestHost();
        Button button = null!;
        t.Scene(_ => button = ButtonAt(new Vector2(100, 100), new Vector2(200, 80)).Button);
        var log = new List<string>();
        button.PointerDown += () => log.Add("down");
        button.PointerUp += () => log.Add("up");
        button.Clicked += () => log.Add("click");

        t.Host.Input.Click(new Vector2(150, 120));
        // The press and the release must both be handled within these three frames, giving each
        // event once and in this order.
        t.Step(3);
        Assert.Equal(["down", "up", "click"], log);

        log.Clear();
        // The box covers x from 100 up to 300 and y from 100 up to 180, with the end values left
        // out.
        t.Host.Input.Click(new Vector2(99, 120)); // one pixel left of the box
        t.Step(3);
        t.Host.Input.Click(new Vector2(300, 180)); // right/bottom edges are outside
        t.Step(3);
        Assert.Empty(log);
    }

    [Fact]
    public void Release_outside_is_not_a_click_and_a_disabled_button_ignores_pointers()
    {
        using var t = new TestHost();
        Button button = null!;
        t.Scene(_ => button = ButtonAt(new Vector2(100, 100), new Vector2(200, 80)).Button);
        var log = new List<string>();
        button.PointerUp += () => log.Add("up");
        button.Clicked += () => log.Add("click");

        t.Host.Input.PointerDown(new Vector2(150, 120));
        t.Step();
        // Moving and releasing get separate frames, so the pointer is already outside when the
        // release is handled.
        t.Host.Input.MovePointer(new Vector2(600, 600));
        t.Step();
        t.Host.Input.PointerUp();
        t.Step();
        // The button that took the press also gets the release, even with the pointer at (600,
        // 600); a click needs the release to be over the button as well.
        Assert.Equal(["up"], log);

        log.Clear();
        button.Interactable = false;
        t.Host.Input.Click(new Vector2(150, 120));
        t.Step(3);
        Assert.Empty(log);
    }

    [Fact]
    public void Top_most_widget_takes_the_click_and_a_panel_blocks_what_is_below()
    {
        using var t = new TestHost();
        Button below = null!, above = null!;
        Image blocker = null!;
        t.Scene(_ =>
        {
            var (canvas, b) = ButtonAt(new Vector2(100, 100), new Vector2(200, 80));
            below = b;
            var top = UiFactory.CreateCanvas("Top", sortOrder: 5);
            above = UiFactory.CreateButton(top.Transform, "Cima", new Vector2(50, 50));
            // This box spans x 120 to 170 and y 110 to 160, wholly inside the lower button, so
            // (130, 120) hits both and (250, 150) hits the lower one alone.
            above.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(120, 110), new Vector2(50, 50));
            blocker = UiFactory.CreatePanel(canvas.Transform);
            // Starts inactive so that the first two clicks can reach the lower button.
            blocker.GameObject.SetActive(false);
        });
        int belowClicks = 0, aboveClicks = 0;
        below.Clicked += () => belowClicks++;
        above.Clicked += () => aboveClicks++;

        t.Host.Input.Click(new Vector2(130, 120)); // inside both: the later canvas wins
        t.Step(3);
        t.Host.Input.Click(new Vector2(250, 150)); // only the lower button
        t.Step(3);
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        blocker.GameObject.SetActive(true); // a full-screen panel drawn after the button
        t.Host.Input.Click(new Vector2(250, 150));
        t.Step(3);
        // The count stays at 1 from the earlier click at this same point, so the panel took this
        // one.
        Assert.Equal(1, belowClicks);
    }

    [Fact]
    public void Slider_drags_clamps_and_reports_only_real_changes()
    {
        using var t = new TestHost();
        Slider slider = null!;
        t.Scene(_ =>
        {
            var canvas = UiFactory.CreateCanvas();
            slider = UiFactory.CreateSlider(canvas.Transform, new Vector2(400, 40), 0f, 10f, 5f);
            slider.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(100, 300), new Vector2(400, 40));
        });
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        // The track starts at x 100 and is 400 wide, so x 200 gives (200 - 100) / 400 = 0.25, or
        // 2.5 on the 0 to 10 range. At x 900 the fraction would be 2, which is clamped to 1 and
        // gives 10.
        t.Host.Input.PointerDown(new Vector2(200, 320)); // a quarter along
        t.Step();
        t.Host.Input.MovePointer(new Vector2(900, 320)); // dragged past the end
        t.Step();
        t.Host.Input.MovePointer(new Vector2(950, 320)); // still past the end: no change
        t.Step();
        t.Host.Input.PointerUp();
        t.Step();
        Assert.Equal([2.5f, 10f], changes);

        // Setting 10 again raises nothing, -3 is clamped to 0 and reported as 0, and 7 is stored
        // without an event, so the list grows by one entry.
        slider.Value = 10f;
        slider.Value = -3f;
        slider.SetValueWithoutNotify(7f);
        Assert.Equal([2.5f, 10f, 0f], changes);
        Assert.Equal(7f, slider.Value);
        Assert.Equal(0.7f, slider.NormalizedValue, 5);
        // The fill follows the value.
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X, 5);
    }

    /// <summary>
    /// The expected scale is the square root of the width ratio times the height ratio against
    /// 1280x720: for 640x720, sqrt(0.5 * 1) = 0.7071.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 720, 0.7071068f)] // half the width, same height: blended geometrically
    public void Canvas_scales_with_the_screen(int w, int h, float scale)
    {
        using var t = new TestHost();
        Canvas canvas = null!;
        RectTransform box = null!;
        t.Scene(_ =>
        {
            canvas = UiFactory.CreateCanvas();
            box = UiFactory.CreateRect("Box", canvas.Transform).Anchor(RectTransform.BottomRight, new Vector2(-10, -10), new Vector2(100, 50));
        });
        // No frame is stepped after the resize, so the scale and the rectangle must already
        // reflect the new size when read.
        Empinada.Platform.Rendering.ScreenInfo.Of(t.Host.Runtime).Resize(w, h);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var r = box.ScreenRect;
        // Offsets and sizes are in canvas units. At 2560x1440 the margin of 10 becomes 20 pixels,
        // so the right edge is at 2540 and the width is 200.
        Assert.Equal(w - 10 * scale, r.XMax, 2);
        Assert.Equal(h - 10 * scale, r.YMax, 2);
        Assert.Equal(100 * scale, r.Width, 2);
    }

    [Fact]
    public void Stretched_box_with_margins_and_filled_image_part()
    {
        using var t = new TestHost();
        Image bar = null!;
        t.Scene(_ =>
        {
            var canvas = UiFactory.CreateCanvas();
            var panel = UiFactory.CreateRect("Panel", canvas.Transform).Anchor(RectTransform.TopLeft, new Vector2(100, 100), new Vector2(400, 200));
            bar = UiFactory.CreateImage(panel.Transform, Vector4.One);
            // The margins are left, top, right and bottom. Inside the 400x200 panel at (100, 100)
            // they leave 400 - 10 - 30 = 360 by 200 - 20 - 40 = 140, starting at (110, 120).
            bar.RectTransform.Stretch(10, 20, 30, 40);
            bar.Type = ImageType.Filled;
        });
        Assert.Equal(new Rect(110, 120, 360, 140), bar.RectTransform.ScreenRect);
        bar.FillAmount = 1.7f;
        Assert.Equal(1f, bar.FillAmount);
        bar.FillAmount = 0.25f;
        // A quarter of 360 is 90 pixels, and the texture part shrinks by the same fraction, so the
        // picture is cut and not squeezed.
        var (box, uv) = bar.Visible(bar.RectTransform.ScreenRect);
        Assert.Equal(new Rect(110, 120, 90, 140), box);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), uv);
        bar.FillOrigin = FillOrigin.Right;
        // Filling from the right keeps the far edge at 110 + 360 = 470, so the box starts at 470 -
        // 90 = 380.
        Assert.Equal(new Rect(380, 120, 90, 140), bar.Visible(bar.RectTransform.ScreenRect).Box);
    }

    [Fact]
    public void Canvas_kept_across_scene_loads_still_takes_clicks_in_a_scene_without_interface()
    {
        Button kept = null!;
        var scenes = new[]
        {
            new SceneDefinition("Menu", _ =>
            {
                kept = ButtonAt(new Vector2(10, 10), new Vector2(100, 50)).Button;
            }),
            new SceneDefinition("Empty", _ => { }),
        };
        using var t = new TestHost(scenes);
        t.Host.Load("Menu");
        // The call is given the button, which sits under a canvas; the click further down must
        // still land on it after the load.
        EngineObject.DontDestroyOnLoad(kept.GameObject);
        SceneManager.LoadScene("Empty");
        // The active scene is read only after a frame has run, which gives the requested load its
        // chance to happen.
        t.Step();
        Assert.Equal("Empty", t.Host.ActiveScene.Name);
        int clicks = 0;
        kept.Clicked += () => clicks++;
        t.Host.Input.Click(new Vector2(20, 20));
        t.Step(3);
        Assert.Equal(1, clicks);
    }
}
