/*
 * Plays the workshop through simulated input on a TestHost and checks what the player gets: which
 * interface shows, where the bike appears on screen and how the orbit camera answers. Each test
 * starts from RideIntoWorkshop, which leaves the bike at the workshop, and disposes the host it
 * gets back. After that the tests read the live objects through static owners such as
 * ControleOficina.Owner and CMFreelook, so the ride in has to come first. Input needs frames to
 * take effect, which is why steps follow each click, key or axis change before anything is
 * asserted.
 */
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;
using Empinada.Platform.UI;
using OrvoScripts;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Workshop;

/// <summary>The workshop as a player meets it: what is on screen inside, the camera, the pieces' pictures.</summary>
public class WorkshopScreenTests(ITestOutputHelper output)
{
    /// <summary>
    /// Puts the bike on the workshop's place instead of riding there, then clicks the enter button
    /// and confirms that isOnShop is set. With enter false it stops while the bike stands outside.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    internal static TestHost RideIntoWorkshop(bool enter = true)
    {
        var t = new TestHost(GameScenes.BuildList, strict: false);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 60));
        t.Step(10);
        var bike = Controladordamoto.Owner!;
        var place = OficinaSystem.Instance!.oficinaPlace!.Transform.Position;
        var body = bike.GetComponent<Rigidbody>()!;
        // Body and transform get the same position so physics and scene agree, and the speed is
        // zeroed so the bike does not roll off the place during the 30 frames that follow.
        body.Position = place + new System.Numerics.Vector3(0, 0.3f, 0);
        bike.Transform.Position = body.Position;
        body.Velocity = System.Numerics.Vector3.Zero;
        t.Step(30);
        if (enter)
        {
            var button = Component.FindObjectsByType<Button>().Single(b => b.Name == WorkshopPlace.EnterButtonName);
            t.Host.Input.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
            t.Step(3);
            Assert.True(ControleOficina.Owner!.isOnShop.Value);
        }
        return t;
    }

    [Fact]
    public void Inside_only_the_workshop_panel_is_live_and_the_ride_hud_comes_back_on_leaving()
    {
        using var t = RideIntoWorkshop();
        var check = new LayoutCheck(t.Host);
        var live = check.Items(1280, 720);
        foreach (var i in live) output.WriteLine(i.ToString());
        // Texts over the world (a delivery point's distance) belong to the view; of the interface only the panel shows.
        var strangers = live.Where(i => i.Object is not null && !i.Name.StartsWith("Canvas Oficina/", StringComparison.Ordinal)).Select(i => i.ToString()).ToList();
        Assert.True(strangers.Count == 0, "on screen inside the workshop: " + string.Join("; ", strangers));
        check.AssertClean("workshop categories");

        // Each category's pieces, as the player opens them.
        int categories = Component.FindObjectsByType<CategoryHolder>().Length;
        Assert.True(categories >= 4);
        for (int k = 0; k < categories; k++)
        {
            // Holders are looked up again each round, and only active ones count. The back click
            // ending the round has to bring the category list back, or ElementAt(k) would run out
            // of holders.
            var holder = Component.FindObjectsByType<CategoryHolder>().Where(h => h.GameObject.ActiveInHierarchy).ElementAt(k);
            string name = holder.Category!.categoryName;
            holder.GetComponent<Button>()!.Click();
            t.Step(3);
            check.AssertClean("workshop " + name);
            Click(t, WorkshopPlace.BackButtonName);
        }

        // The back button works in two levels: inside a category it returns to the list, and from
        // the list, as here, it leaves the workshop.
        Click(t, WorkshopPlace.BackButtonName);
        Assert.False(ControleOficina.Owner!.isOnShop.Value);
        foreach (var name in new[] { OrvoScripts.SignalHud.CanvasName, "Canvas Opcoes", OnlinePlay.ChatCanvasName })
            Assert.True(GameObject.Find(name) is { ActiveInHierarchy: true }, name + " is not back");
    }

    [Fact]
    public void For_every_category_and_orbit_angle_the_whole_bike_shows_right_of_the_panel()
    {
        using var t = RideIntoWorkshop();
        var bike = Controladordamoto.Owner!;
        var rig = ControleOficina.CMFreelook!;
        var panel = GameObject.Find("Coluna")!.GetComponent<RectTransform>()!.ScreenRect;
        int categories = Component.FindObjectsByType<CategoryHolder>().Length;
        var faults = new List<string>();
        // Round 0 checks the view before a category is opened; round k opens holder k - 1. With 4
        // categories that makes 5 rounds of 5 headings and 3 points, 75 checks, and the faults are
        // gathered so one run reports them all.
        for (int k = 0; k <= categories; k++)
        {
            string name = "início";
            if (k > 0)
            {
                var holder = Component.FindObjectsByType<CategoryHolder>().Where(h => h.GameObject.ActiveInHierarchy).ElementAt(k - 1);
                name = holder.Category!.categoryName;
                holder.GetComponent<Button>()!.Click();
            }
            foreach (float heading in new[] { 0f, 90f, 120f, 200f, 300f })
            {
                rig.horizontalAxis.Value = heading;
                t.Step(2);
                var cam = Empinada.Platform.Rendering.Camera.Main!;
                // The bike's ends and its middle: the wheels' hubs and the seat.
                foreach (var local in new[] { new System.Numerics.Vector3(0, 0.35f, 0.85f), new System.Numerics.Vector3(0, 0.35f, -0.85f), new System.Numerics.Vector3(0, 0.8f, 0) })
                {
                    var p = cam.WorldToScreenPoint(bike.Transform.TransformPoint(local));
                    // A point fails when it is behind the camera or within 10 pixels of the panel
                    // or the right screen edge. On a screen 1280 wide with a panel ending at 400,
                    // x must lie from 410 to 1270. Height is not checked.
                    if (p.Z <= 0 || p.X < panel.XMax + 10 || p.X > Empinada.Platform.Rendering.Screen.Width - 10)
                        faults.Add($"{name} at {heading}°: {local} shows at x {p.X:0}");
                }
            }
            if (k > 0) Click(t, WorkshopPlace.BackButtonName);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void By_the_workshop_the_enter_button_keeps_clear_of_the_riding_hud()
    {
        using var t = RideIntoWorkshop(enter: false);
        Assert.True(GameObject.Find(WorkshopPlace.EnterButtonName) is { ActiveInHierarchy: true });
        new LayoutCheck(t.Host).Allow("Mapa/Jogador", "Mapa/Alvo").AssertClean("by the workshop");
    }

    [Fact]
    public void The_orbit_turns_with_a_drag_the_arrow_keys_and_the_right_stick_and_the_wheel_zooms()
    {
        using var t = RideIntoWorkshop();
        var rig = ControleOficina.CMFreelook!;
        float heading = rig.horizontalAxis.Value;
        // Reads the captured heading variable, so assigning heading again restarts the measurement
        // for the next input.
        float Turned() => MathF.Abs(Mathx.DeltaAngle(heading, rig.horizontalAxis.Value));

        // A mouse drag across the middle of the screen.
        var from = new System.Numerics.Vector2(560, 420);
        t.Host.Input.PointerDown(from);
        t.Step(2);
        // Ten moves of 12 pixels make a 120 pixel drag, spread over frames so the orbit sees
        // movement while the pointer is down.
        for (int i = 1; i <= 10; i++)
        {
            t.Host.Input.MovePointer(from + new System.Numerics.Vector2(12 * i, 0));
            t.Step(2);
        }
        t.Host.Input.PointerUp();
        t.Step(2);
        Assert.True(Turned() > 20f, $"the drag turned the orbit {Turned():0.0}°");

        heading = rig.horizontalAxis.Value;
        t.Host.Input.Hold(Key.LeftArrow);
        t.Host.StepSeconds(0.5f);
        t.Host.Input.Release(Key.LeftArrow);
        // Half a second for 30 to 60 degrees means a turning rate of 60 to 120 degrees per second.
        Assert.InRange(Turned(), 30f, 60f);

        heading = rig.horizontalAxis.Value;
        t.Host.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        t.Host.StepSeconds(0.5f);
        // The axis keeps its value until it is set again, so it is centred before the next heading
        // is read.
        t.Host.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        Assert.InRange(Turned(), 30f, 60f);

        float height = rig.verticalAxis.Value;
        t.Host.Input.Hold(Key.UpArrow);
        t.Host.StepSeconds(0.3f);
        t.Host.Input.Release(Key.UpArrow);
        // An orbit already at the top cannot rise further, so a value of exactly 1 passes too.
        Assert.True(rig.verticalAxis.Value > height || rig.verticalAxis.Value == 1f);

        float radius = rig.radius;
        t.Host.Input.MovePointer(new System.Numerics.Vector2(640, 420));
        t.Host.Input.Scroll(3);
        t.Step(2);
        // Three scroll notches must shorten the radius by more than a fifth, for example from 5.00
        // to below 4.00.
        Assert.True(rig.radius < radius * 0.8f, $"radius {radius:0.00} -> {rig.radius:0.00}");
    }

    /// <summary>
    /// Clicks at the button's screen position through the pointer. Single throws unless exactly one
    /// button found has that name.
    /// </summary>
    private static void Click(TestHost t, string name)
    {
        var b = Component.FindObjectsByType<Button>().Single(x => x.Name == name);
        t.Host.Input.Click(b.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(3);
    }
}
