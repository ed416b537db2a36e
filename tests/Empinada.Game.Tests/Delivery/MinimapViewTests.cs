using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Online;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Delivery;

/// <summary>The minimap as a rider reads it: around the rider, their heading, the target's way, the whole city on M.</summary>
public class MinimapViewTests
{
    private static void Hold(PlayFixture f, Controladordamoto bike, Vector3 at, float yaw)
    {
        var rb = bike.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        bike.Transform.SetPositionAndRotation(at, Mathx.Euler(0, yaw, 0));
        rb.Velocity = Vector3.Zero;
        f.Host.Step(2);
    }

    [Fact]
    public void The_map_is_zoomed_around_the_rider_points_their_heading_shows_the_far_target_on_its_edge_and_K_shows_the_city()
    {
        using var f = new PlayFixture();
        var bike = f.PlayUntilRiding();
        var view = Component.FindFirstObjectByType<MinimapView>()!;
        var city = view.picture!;
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        var pickup = system.getPackage!.Transform.Position;
        var centre = new Vector2(view.size / 2f, view.size / 2f);

        // Zoomed: the rider's mark holds the middle and the picture, four times the map, slides under it.
        Hold(f, bike, pickup + new Vector3(-10, 0, 0), 90f);
        Assert.Equal(centre, view.rider!.RectTransform.AnchoredPosition);
        Assert.Equal(view.size * view.zoom, city.SizeDelta.X, 1);
        var before = city.AnchoredPosition;
        var eastArrow = view.rider.Texture;
        Hold(f, bike, pickup + new Vector3(-30, 0, 0), 0f);
        Assert.True(Vector2.Distance(before, city.AnchoredPosition) > 10f, "the picture did not follow the rider");
        Assert.NotSame(eastArrow, view.rider.Texture); // facing north now, not east

        // 30 m away the target is on the zoomed map; 400 m away its mark waits on the edge, towards it.
        var mark = view.target!.RectTransform;
        Assert.False(view.TargetAtEdge);
        Assert.True(Vector2.Distance(mark.AnchoredPosition, centre) > 10f);
        Hold(f, bike, pickup + new Vector3(-400, 0, 0), 0f);
        Assert.True(view.TargetAtEdge);
        Assert.InRange(mark.AnchoredPosition.X, view.size - view.edgeInset - 1f, view.size);  // east of the rider: the right edge
        Assert.InRange(mark.AnchoredPosition.Y, centre.Y - 2f, centre.Y + 2f);

        // K: the whole city; the target is on the map again; a click on the map goes back.
        f.Host.Input.Tap(Key.K);
        f.Host.Step(2);
        Assert.True(view.wholeCity);
        Assert.Equal(view.size, city.SizeDelta.X, 1);
        Assert.Equal(Vector2.Zero, city.AnchoredPosition);
        Assert.False(view.TargetAtEdge);
        Assert.Null(view.target.Texture); // back on the map: the plain square again, not the edge's arrow
        f.Click(DeliveryWorld.MinimapName);
        Assert.False(view.wholeCity);
    }
}

/// <summary>The first ride's explanation of the delivery marks.</summary>
public class DeliveryHintTests
{
    private static bool HintShown() => Empinada.Platform.Core.GameObject.Find(DeliveryWorld.HintName) is { ActiveInHierarchy: true };

    [Fact]
    public void A_first_ride_explains_the_marks_once_and_the_explanation_stays_away_once_read()
    {
        var dir = Empinada.Game.Tests.Menu.MenuDriver.NewDataFolder();
        using (var f = new PlayFixture(dataPath: dir))
        {
            f.PlayUntilRiding();
            f.Host.Step(2);
            Assert.True(HintShown());
            var text = string.Join(" ", Component.FindObjectsByType<Empinada.Platform.UI.Label>().Where(l => l.Name.StartsWith("Linha ", StringComparison.Ordinal)).Select(l => l.Text));
            Assert.Contains("verde", text);
            Assert.Contains("laranja", text);
            Assert.Contains("Quadrado amarelo", text);
            new LayoutCheck(f.Host).Allow("Mapa/Jogador", "Mapa/Alvo").AssertClean("first ride, with the explanation");
            f.Click(DeliveryWorld.HintButtonName);
            Assert.False(HintShown());
        }
        using (var f = new PlayFixture(dataPath: dir))
        {
            f.PlayUntilRiding();
            f.Host.Step(2);
            Assert.False(HintShown());
        }
    }
}
