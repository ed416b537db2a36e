/*
 * Checks the neon and the sparks of the music stage by comparing a screenshot at rest with one
 * taken while the stage is held. The test waits for the player's bike, finds the stage, and aims
 * the drawn camera at it from a fixed place before each screenshot. The neon is judged at the
 * projected position of each strip, the sparks over the whole picture. Both shots need the same
 * view, because the spark count compares them pixel by pixel.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>The music stage of the play scene in the real window: white neon at rest, red with sparks while held.</summary>
[Collection(GameWindowCollection.Name)]
public class DecorationWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// Red needs green and blue below 0.3 and White needs both above 0.85, so no pixel can match
    /// both.
    /// </summary>
    private static bool Red(Vector4 c) => c.X > 0.75f && c.Y < 0.3f && c.Z < 0.3f;

    private static bool White(Vector4 c) => c.X > 0.85f && c.Y > 0.85f && c.Z > 0.85f;

    [Fact]
    public void The_stage_near_the_spawn_shows_its_neon_white_then_red_with_sparks()
    {
        if (window.HostOrSkip() is not { } host) return;
        // The log belongs to the shared window; clearing it makes the final AssertCleanLog judge
        // this run alone.
        window.LogSink.Clear();
        host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        host.Load(GameScenes.Play);
        // Waits at most 90 frames (1.5 s) for the owner's bike and stops as soon as it exists.
        for (int i = 0; i < 90 && !Controladordamoto.Owner.Exists(); i++) host.Frame(1f / 60f);
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);

        var stage = GameObject.Find("Palco")!;
        var neon = stage.GetComponent<ColorTransitionMultiple>()!;
        var strips = neon.rendererItems.Select(i => i.renderer!).ToArray();
        var cam = Camera.Drawn!;
        // A rider's view of the stage from the boulevard's street, a few metres off.
        void Aim()
        {
            cam.Transform.Position = CityDecorations.StagePosition + new Vector3(13f, 3f, -7f);
            cam.Transform.LookAt(CityDecorations.StagePosition + new Vector3(0f, 2.6f, 0f));
        }
        Vector2 OnScreen(MeshRenderer r)
        {
            var p = cam.WorldToScreenPoint(r.Transform.Position);
            return new Vector2(p.X, p.Y);
        }
        // Reads a 5 x 5 block around each strip's projected centre, 25 samples a strip. Samples
        // outside the picture still count in the total, so a strip out of view lowers the share
        // instead of being ignored.
        float Share(Texture shot, Func<Vector4, bool> match)
        {
            int hits = 0, total = 0;
            foreach (var s in strips)
            {
                var p = OnScreen(s);
                for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++, total++)
                {
                    int x = (int)p.X + dx, y = (int)p.Y + dy;
                    if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && match(shot.GetPixel(x, y))) hits++;
                }
            }
            return hits / (float)total;
        }

        Aim();
        var rest = host.Screenshot();
        rest.SavePng(WindowHostFixture.ScreenshotPath("city-stage-rest"));
        Assert.True(Share(rest, White) > 0.5f, "the neon is not white at rest");

        neon.OnButtonDown();
        for (int i = 0; i < 130; i++) host.Frame(1f / 60f);
        // Aimed again because the game's camera scripts can move the view during the 130 frames
        // just stepped.
        Aim();
        var held = host.Screenshot();
        held.SavePng(WindowHostFixture.ScreenshotPath("city-stage-neon"));
        Assert.True(Share(held, Red) > 0.5f, "the neon is not red while held");
        // The sparks: bright orange points over the stage that were not there at rest.
        int sparks = 0;
        for (int y = 0; y < held.Height; y += 2)
        for (int x = 0; x < held.Width; x += 2)
        {
            var c = held.GetPixel(x, y);
            // Counts a point only if it is orange now and was not at rest. The green range of 0.35
            // to 0.85 keeps out the red neon, which stays below 0.3.
            if (c.X > 0.9f && c.Y > 0.35f && c.Y < 0.85f && c.Z < 0.4f && !(rest.GetPixel(x, y) is var r && r.X > 0.9f && r.Y > 0.35f && r.Y < 0.85f && r.Z < 0.4f)) sparks++;
        }
        Assert.True(sparks > 30, $"no sparks: {sparks} orange points");
        neon.OnButtonUp();
        // The stage gets a little over 2 s to go back, so errors logged during the release are
        // caught as well.
        for (int i = 0; i < 130; i++) host.Frame(1f / 60f);
        window.AssertCleanLog();
    }
}
