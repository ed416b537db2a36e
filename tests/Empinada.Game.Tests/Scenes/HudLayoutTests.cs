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

        var widgets = HudWidgets();
        foreach (var w in widgets) output.WriteLine($"{w.Name}: {w.Box.X},{w.Box.Y} {w.Box.Width}x{w.Box.Height}");
        Assert.Contains(widgets, w => w.Name == "Money");
        Assert.Contains(widgets, w => w.Name == OnlinePlay.RespawnButtonName);

        var overlaps = (from i in Enumerable.Range(0, widgets.Count)
                        from j in Enumerable.Range(0, widgets.Count)
                        where i < j && Overlap(widgets[i].Box, widgets[j].Box)
                        select $"{widgets[i].Name} over {widgets[j].Name}").ToList();
        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));

        // A thumb on the steering area must not land on the chat or any button instead.
        var stick = Assert.Single(Component.FindObjectsByType<FloatingJoystick>(includeInactive: true));
        if (stick.GameObject.ActiveInHierarchy)
        {
            var area = stick.GetComponent<RectTransform>()!.ScreenRect;
            var under = widgets.Where(w => Overlap(w.Box, area)).Select(w => w.Name).ToList();
            Assert.True(under.Count == 0, "over the steering area: " + string.Join(", ", under));
        }
    }

    /// <summary>The visible top-level widgets of every screen canvas, smaller than half the screen (panels and
    /// touch areas that fill a region are meant to lie under the buttons).</summary>
    private static List<(string Name, Rect Box)> HudWidgets()
    {
        float screenArea = Screen.Width * Screen.Height;
        var list = new List<(string, Rect)>();
        foreach (var canvas in Component.FindObjectsByType<Canvas>())
        {
            foreach (var child in canvas.Transform.Children)
            {
                var go = child.GameObject;
                if (!go.ActiveInHierarchy || go.GetComponent<RectTransform>() is not { } rt) continue;
                var box = rt.ScreenRect;
                if (box.Width * box.Height >= 0.2f * screenArea) continue;
                bool visible = go.GetComponentsInChildren<Graphic>().Any(g => g.DrawColor.W > 0.05f);
                if (visible) list.Add((go.Name, box));
            }
        }
        return list;
    }

    private static bool Overlap(Rect a, Rect b)
        => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
