/*
 * Places six walkers along one side of a city block and checks that a daytime picture shows them
 * in their own shirt colours. The bots are created from the pedestrian templates, moved to spaced
 * positions and left to walk for a few frames. The camera is then freed from its scripts and aimed
 * at them with the UI hidden. The last part projects each chest into the picture and compares the
 * pixels there with that bot's shirt material.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class PedestrianWindowTests(GameWindowFixture window)
{
    [Fact]
    public void Pedestrians_walking_a_block_of_the_play_scene_by_day_are_drawn_in_their_clothes()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        var frame = new DesktopFrame(host);
        PrefKeys.Mode.Set(2);
        host.Load(GameScenes.Play);
        frame.Frames(5);
        var spawner = Component.FindFirstObjectByType<CONTROLADORDERESPAL>()!;
        var block = spawner.Quarteirao.First(b => b!.Name == "Quarteirao 0,-1")!;
        // Six walkers on the block's west side, facing the camera on the boulevard, walking the loop.
        var bots = new List<BotHuman>();
        for (int i = 0; i < 6; i++)
        {
            // Four templates are cycled, so walkers 4 and 5 repeat 0 and 1. The starting point is
            // only temporary; all are moved after the first two frames.
            var go = EngineObject.Instantiate(PedestrianPlacer.Templates[i % 4], block.Transform.GetChild(0).Position, Quaternion.Identity);
            var bot = go.GetComponent<BotHuman>()!;
            bot.Quarteirao = block;
            bot.looping = true;
            bots.Add(bot);
        }
        frame.Frames(2);
        var west = block.Transform.GetChild(6).Position;
        for (int i = 0; i < bots.Count; i++)
        {
            // Along the west side of the loop, spaced beyond each other's personal space, walking south.
            bots[i].Transform.Position = west + new Vector3(0f, 0f, -9f + i * 2.6f);
            // With the spacing above, the bots stand from -9 to +4 along Z, in steps of 2.6.
            bots[i].currentWaypoint = 7;
        }
        frame.Frames(20);

        var cam = Camera.Main!;
        // Anything else enabled on the camera could move it again during the next frames, so only
        // the Camera itself stays on.
        foreach (var b in cam.GetComponents<Behaviour>()) if (b is not Camera) b.Enabled = false;
        cam.Transform.Position = west + new Vector3(-7f, 1.7f, -13f);
        cam.Transform.LookAt(west + new Vector3(0f, 1f, -3f));
        // Canvases are drawn over the world and could cover the walkers.
        foreach (var canvas in Component.FindObjectsByType<Canvas>()) canvas.GameObject.SetActive(false);
        frame.Frames(2);
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("pedestrians-day"));

        // Each bot's shirt shows where its chest is drawn.
        int seen = 0;
        foreach (var bot in bots)
        {
            var chest = bot.animator!.GetBone(Empinada.Platform.Animation.HumanoidSkeleton.Spine2)!.Position + new Vector3(0f, -0.06f, 0f);
            var p = cam.WorldToScreenPoint(chest);
            // A chest behind the camera or outside the picture is skipped and counts as not seen;
            // the final check allows one such miss in six.
            if (p.Z <= 0f || p.X < 0 || p.Y < 0 || p.X >= shot.Width || p.Y >= shot.Height) continue;
            var shirt = bot.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Tronco").Material!.Color;
            int near = 0;
            for (int dy = -4; dy <= 4; dy++)
            for (int dx = -4; dx <= 4; dx++)
            {
                // Clamping repeats edge pixels, so there are 81 samples even at the border.
                var c = shot.GetPixel(Math.Clamp((int)p.X + dx, 0, shot.Width - 1), Math.Clamp((int)p.Y + dy, 0, shot.Height - 1));
                // Lit or in shade, the shirt's hue: its colour scaled by the light.
                var dir = Vector3.Normalize(new Vector3(shirt.X, shirt.Y, shirt.Z) + new Vector3(0.02f));
                var got = new Vector3(c.X, c.Y, c.Z);
                // Comparing directions ignores brightness: a shirt of (0.8, 0.2, 0.2) drawn at
                // half light scores almost 1, while plain grey scores about 0.83 and fails. Nearly
                // black pixels are left out because their direction means little.
                if (got.Length() > 0.05f && Vector3.Dot(Vector3.Normalize(got), dir) > 0.97f) near++;
            }
            // About a tenth of the samples is enough, which leaves room for arms or other walkers
            // in front of the shirt.
            if (near >= 8) seen++;
        }
        Assert.True(seen >= 5, $"only {seen} of {bots.Count} pedestrians show their shirts");
        // By day: the sky colour across the top of the picture.
        var sky = SceneManager.ActiveScene.SkyColor;
        Assert.True(Vector4.Distance(shot.GetPixel(shot.Width / 2, 5), sky) < 0.15f, "no daylight sky");
        Assert.True(bots.Count(b => b.animator!.GetBool(BotHuman.WalkParameter)) >= 4, "the pedestrians are not walking");
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
