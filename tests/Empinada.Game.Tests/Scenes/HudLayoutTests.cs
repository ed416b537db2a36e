using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;
using Xunit.Abstractions;

namespace Empinada.Game.Tests.Scenes;

/// <summary>What a rider sees on the riding HUD: every widget readable, none drawn over another.</summary>
public class HudLayoutTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)] // joystick
    [InlineData(0)] // touch buttons
    public void No_riding_hud_widget_covers_another_in_either_control_mode(int joystick)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        PrefKeys.Jm.Set(joystick);
        PrefKeys.IdBike.Set(2); // the heavy bike shows every riding button, its siren's too
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 60));
        t.Step(10);
        // The respawn button shows after a crash: it must find its own place too.
        var respawn = Assert.Single(Component.FindObjectsByType<Respawn>(includeInactive: true));
        respawn.GameObject.SetActive(true);

        // On the minimap the rider's and the target's marks meet when the rider is near the target.
        var check = new LayoutCheck(t.Host).Allow("Mapa/Jogador", "Mapa/Alvo");
        var widgets = check.Items(Screen.Width, Screen.Height);
        foreach (var w in widgets) output.WriteLine(w.ToString());
        Assert.Contains(widgets, w => w.Object?.Name == "Money");
        Assert.Contains(widgets, w => w.Object?.Name == OnlinePlay.RespawnButtonName);
        check.AssertClean(joystick == 1 ? "riding, joystick" : "riding, touch buttons");

        // A thumb on the steering area must not land on the chat or any button instead.
        var stick = Assert.Single(Component.FindObjectsByType<FloatingJoystick>(includeInactive: true));
        if (stick.GameObject.ActiveInHierarchy)
        {
            var area = stick.GetComponent<RectTransform>()!.ScreenRect;
            // Texts in the world (a delivery's distance) catch no pointer: only the interface's widgets count.
            var under = widgets.Where(w => w.Object is { } o && !o.Transform.IsChildOf(stick.Transform) && Overlap(w.Box, area)).Select(w => w.Name).ToList();
            Assert.True(under.Count == 0, "over the steering area: " + string.Join(", ", under));
        }
    }

    private static bool Overlap(Rect a, Rect b)
        => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
