/*
 * Checks that the named parts of each bike in the showroom scene really show in the picture. After
 * half a second of settling, one reference screenshot is taken. Then, bike by bike and part by
 * part, the part's own renderers are switched off, another screenshot is taken, and the two are
 * compared. No frame is stepped between the screenshots, so the hidden part is what makes the
 * difference.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class BikeWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// These names serve twice: as the parts to look up on each bike, and as the borders where
    /// OwnRenderers stops descending.
    /// </summary>
    private static readonly string[] Parts =
    [
        BikeTemplates.Parts.FrontWheel, BikeTemplates.Parts.RearWheel, BikeTemplates.Parts.ForkLower,
        BikeTemplates.Parts.SwingArm, BikeTemplates.Parts.ShockSpring, BikeTemplates.Parts.Frame,
    ];

    /// <summary>The renderers that belong to a part itself, not to another named part inside it.</summary>
    private static List<MeshRenderer> OwnRenderers(Transform part)
    {
        var list = new List<MeshRenderer>();
        void Walk(Transform t)
        {
            // A nested named part is skipped with its whole subtree, so a wheel hanging under the
            // swing arm would not count as swing arm. The starting part is exempt because its own
            // name is in the list; without that the walk would end at once with nothing found.
            if (t != part && Parts.Contains(t.GameObject.Name)) return;
            list.AddRange(t.GameObject.GetComponents<MeshRenderer>());
            foreach (var c in t.Children) Walk(c);
        }
        Walk(part);
        return list;
    }

    /// <summary>
    /// Both textures must have the same size, since b is read at a's coordinates.
    /// </summary>
    private static int DifferingPixels(Texture a, Texture b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
            if (Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.08f) n++;
        return n;
    }

    [Fact]
    public void The_bikes_stand_on_the_track_with_wheels_fork_swing_arm_and_spring_drawn()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        host.Load(RidingTestScene.ShowroomName);
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowHostFixture.ScreenshotPath("bikes-on-track"));

        var bikes = Component.FindObjectsByType<Controladordamoto>();
        Assert.Equal(BikeCatalog.Count, bikes.Length);
        foreach (var bike in bikes)
        {
            // Each bike stands on its wheels after half a second.
            Assert.InRange(bike.Transform.Position.Y, 0f, 1.2f);
            foreach (var name in Parts)
            {
                var part = bike.Transform.FindDeep(name);
                Assert.True(part is not null, $"{bike.Name} has no {name}");
                var own = OwnRenderers(part);
                Assert.NotEmpty(own);
                foreach (var r in own) r.Enabled = false;
                var without = host.Screenshot();
                // Switched on again before the next part is hidden, because every comparison uses
                // the same shot with everything drawn.
                foreach (var r in own) r.Enabled = true;
                // Hiding the part changes the picture: it is drawn and not hidden behind something else.
                Assert.True(DifferingPixels(shot, without) > 25, $"{bike.Name}'s {name} is not visible");
            }
        }
    }
}
