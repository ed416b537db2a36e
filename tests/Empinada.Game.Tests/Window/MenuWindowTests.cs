using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class MenuWindowTests(GameWindowFixture window)
{
    private static void Click(GameWindowFixture window, DesktopFrame host, string name)
    {
        var b = Component.FindObjectsByType<Button>().Single(x => x.Name == name);
        window.Input.Click(b.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.Frames(3);
    }

    /// <summary>Share of sampled pixels in a screen box that differ from every one of the given colours.</summary>
    internal static float Coverage(Texture shot, int x0, int y0, int x1, int y1, Func<Vector4, bool> isBackground)
    {
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y += 4)
        for (int x = x0; x < x1; x += 4, total++)
            if (!isBackground(shot.GetPixel(x, y))) hits++;
        return hits / (float)total;
    }

    [Fact]
    public void The_garage_shows_the_browsed_bike_on_its_lit_stand_and_a_locked_bike_with_its_panel()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var frame = new DesktopFrame(host);
        host.Load(GameScenes.Menu);
        frame.Frames(3);
        Click(window, frame, "GarageButton");
        frame.Frames(150); // the 2 s glide to the garage
        var camera = Camera.Main!;
        var stand = GarageMenuPartPosition();
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("garage"));

        // The bike's wheels sit on the stand: project its centre and look for tyre-dark and paint pixels there.
        var centre = camera.WorldToScreenPoint(stand + new Vector3(0, 0.9f, 0));
        int cx = (int)centre.X, cy = (int)centre.Y;
        Assert.InRange(cx, 200, 1080);
        Assert.InRange(cy, 100, 560);
        var wall = new Vector4(0.78f, 0.76f, 0.72f, 1f);
        float covered = Coverage(shot, cx - 120, cy - 60, cx + 120, cy + 60, c => Vector4.Distance(c, wall) < 0.12f || Vector4.Distance(c, wall * 0.6f + new Vector4(0, 0, 0, 0.4f)) < 0.08f);
        Assert.True(covered > 0.25f, $"only {covered:P0} of the stand area shows something other than the wall");
        // Dark tyres somewhere on the stand.
        Assert.True(Coverage(shot, cx - 160, cy - 80, cx + 160, cy + 100, c => c.X + c.Y + c.Z > 0.35f) > 0.02f, "no dark tyre pixels on the stand");

        Click(window, frame, "NextBikeButton");
        frame.Frames(2);
        var locked = host.Screenshot();
        locked.SavePng(GameWindowFixture.ScreenshotPath("garage-locked"));
        var panel = Component.FindObjectsByType<Image>().Single(i => i.Name == "LockPanel1").RectTransform.ScreenRect;
        var inside = locked.GetPixel((int)panel.X + 10, (int)panel.Y + 10);
        Assert.True(inside.X > inside.Z + 0.03f, $"the lock panel's reddish card is not drawn: {inside}");
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    private static Vector3 GarageMenuPartPosition() => new(0, 0, -130);
}

/// <summary>Steps the window's game at 60 frames a second.</summary>
public sealed class DesktopFrame(Empinada.Platform.Hosting.DesktopHost host)
{
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.Frame(1f / 60f);
    }
}
