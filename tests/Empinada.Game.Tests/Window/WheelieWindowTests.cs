using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Riding;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>A wheelie ridden with the keys in the real window: the HUD's angle bar and times as drawn.</summary>
[Collection(GameWindowCollection.Name)]
public class WheelieWindowTests(GameWindowFixture window)
{
    /// <summary>Share of the sampled pixels inside a screen rectangle that match.</summary>
    private static float Share(Texture shot, (float x, float y, float w, float h) r, Func<Vector4, bool> match)
    {
        int hits = 0, total = 0;
        for (int y = (int)r.y + 2; y < (int)(r.y + r.h) - 1; y += 2)
        for (int x = (int)r.x + 2; x < (int)(r.x + r.w) - 1; x += 2, total++)
            if (match(shot.GetPixel(x, y))) hits++;
        return total == 0 ? 0f : hits / (float)total;
    }

    [Fact]
    public void A_wheelie_ridden_with_the_keys_shows_its_angle_and_length_on_the_hud()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        PrefKeys.Mode.Set(2);
        PrefKeys.IdBike.Set(0);
        host.Load(GameScenes.Play);
        for (int i = 0; i < 10 && !Controladordamoto.Owner.Exists(); i++) host.Frame(1f / 60f);
        var bike = Controladordamoto.Owner!;
        bike.Transform.Position = new Vector3(3f, 0.2f, -115f);
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        var rider = new ScriptedWheelieRider(() => host.Frame(1f / 60f), window.Input, 1f / 60f, bike);
        var meter = Component.FindFirstObjectByType<WheelieMeter>()!;

        rider.Accelerate(2.5f);
        rider.RideWheelie(3.5f);
        Assert.True(meter.OnWheelie, string.Join("\n", rider.Trace));
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("wheelie-hud"));

        // The filled part of the bar is drawn in the calm green or the amber, the rest is not.
        var bar = meter.angleFill!.RectTransform.ScreenRect;
        float filled = bar.Width * meter.angleFill.FillAmount;
        Assert.InRange(meter.angleFill.FillAmount, 0.1f, 0.6f);
        bool Coloured(Vector4 c) => (c.Y > 0.5f && c.Y > c.Z + 0.2f) && (c.Y > c.X || c.X > 0.6f);
        Assert.True(Share(shot, (bar.X, bar.Y, filled, bar.Height), Coloured) > 0.8f, "the filled bar is not drawn in its colour");
        Assert.True(Share(shot, (bar.X + filled + 4, bar.Y, bar.Width - filled - 4, bar.Height), Coloured) < 0.1f, "the bar is drawn past its fill");
        Assert.StartsWith("GRAU ", meter.currentText!.Text);
        // The time label is drawn: light text pixels on the dark panel.
        var label = meter.currentText.RectTransform.ScreenRect;
        Assert.True(Share(shot, (label.X, label.Y, label.Width, label.Height), c => c.X > 0.8f && c.Y > 0.8f && c.Z > 0.8f) > 0.02f, "no text in the time label");

        rider.RideWheelie(3f);
        rider.SetDown(2.5f);
        Assert.False(rider.Crashed);
        Assert.StartsWith("RECORDE ", meter.bestText!.Text);
        host.Screenshot().SavePng(GameWindowFixture.ScreenshotPath("wheelie-record"));
        window.Input.ReleaseAll();
    }
}
