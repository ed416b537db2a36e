/*
 * Drives a bike into a wall with the keyboard and compares screenshots from before and after, to
 * show that the seated rider is replaced on screen by a ragdoll. World positions are projected to
 * screen points, and PatchDifference measures how much the picture changed around each. Frames are
 * stepped by hand at 1/60 second, and a final key press must bring the rider back.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class RiderWindowTests(GameWindowFixture window)
{
    /// <summary>Share of pixels that differ in a square patch around a screen point.</summary>
    private static float PatchDifference(Texture a, Texture b, Vector2 centre, int half = 40)
    {
        int differing = 0, total = 0;
        // Samples every second pixel: the default half of 40 gives 41 by 41, or 1681 samples.
        // Points outside the first picture are skipped, and the second must be at least as large.
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y += 2)
        for (int x = (int)centre.X - half; x <= (int)centre.X + half; x += 2)
        {
            if (x < 0 || y < 0 || x >= a.Width || y >= a.Height) continue;
            total++;
            if (Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.1f) differing++;
        }
        // A patch wholly off the screen yields 0 instead of dividing by zero, so a caller that
        // expects a change fails.
        return total == 0 ? 0f : differing / (float)total;
    }

    private static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Rides_into_the_wall_in_the_window_and_the_drawn_rider_gives_way_to_the_ragdoll()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        host.LoadScene(RiderTestScene.Name, s => RiderTestScene.Build(s, 0));
        for (int i = 0; i < 40; i++) host.Frame(1f / 60f);
        var state = Component.FindFirstObjectByType<DadosdaMoto>()!;
        var rider = state.GetComponentInChildren<MotoAnimController>()!;
        // Projected before the crash, while the rider is still seated; the same screen point is
        // reused on the later picture.
        var riderAt = OnScreen(rider.Transform.FindDeep(HumanoidSkeleton.Spine1)!.Position);
        var before = host.Screenshot();
        before.SavePng(GameWindowFixture.ScreenshotPath("rider-before-crash"));

        window.Input.Hold(Key.W);
        bool crashed = false;
        // Allows up to 1200 frames, 20 seconds of game time, and stops at the first frame that
        // reports the rider thrown off.
        for (int i = 0; i < 60 * 20 && !crashed; i++)
        {
            host.Frame(1f / 60f);
            crashed = state.dislodged.Value;
        }
        window.Input.ReleaseAll();
        Assert.True(crashed, "the rider is thrown off at the wall");
        // Half a second of game time lets the ragdoll appear and move before its position is read.
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        Assert.True(state.instantiatedRagdoll.Exists());
        var ragdollAt = OnScreen(state.instantiatedRagdoll.Transform.GetChild(0).Position);
        var after = host.Screenshot();
        after.SavePng(GameWindowFixture.ScreenshotPath("rider-after-crash"));

        Assert.False(rider.characterGeometry!.ActiveInHierarchy);
        Assert.True(PatchDifference(before, after, riderAt) > 0.2f, "where the rider sat, the picture changed");
        Assert.True(PatchDifference(before, after, ragdollAt) > 0.2f, "where the rag-doll lies, the picture changed");

        window.Input.Tap(Key.R);
        // The tapped key needs frames to be read and acted on before the state is checked.
        for (int i = 0; i < 5; i++) host.Frame(1f / 60f);
        Assert.False(state.dislodged.Value);
        Assert.True(rider.characterGeometry.ActiveInHierarchy);
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
