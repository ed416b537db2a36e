using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Online;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Delivery;

public class DeliveryTests
{
    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: 12.5 hundredths goes down to the
    /// even 12, and 37.5 goes up to the even 38.
    /// </summary>
    [Theory]
    [InlineData(0f, "R$ 0")]
    [InlineData(37.5f, "R$ 37,5")]
    [InlineData(123.456f, "R$ 123,46")]
    [InlineData(1234.5f, "R$ 1234,5")]
    [InlineData(0.125f, "R$ 0,12")] // halves to even
    [InlineData(0.375f, "R$ 0,38")]
    [InlineData(20f, "R$ 20")]
    [InlineData(1000000f, "R$ 1000000")] // no group separators
    [InlineData(49.999f, "R$ 50")]
    public void Earnings_are_written_with_two_decimals_at_most_halves_to_even_and_a_comma(float amount, string text) =>
        Assert.Equal(text, Earnings.Format(amount));

    /// <summary>
    /// The buttons are inactive for much of the loop, so inactive ones are searched too. Single
    /// throws unless exactly one has the name.
    /// </summary>
    private static GameObject Button(string name) =>
        Component.FindObjectsByType<Button>(includeInactive: true).Single(b => b.Name == name).GameObject;

    /// <summary>Holds the bike still (kinematic) at a place, so distances are exact.</summary>
    private static void Hold(PlayFixture f, Controladordamoto bike, Vector3 at)
    {
        var rb = bike.GetComponent<Rigidbody>()!;
        // Kinematic keeps physics from moving the bike after it is placed, and clearing both
        // velocities drops the motion it had. It stays kinematic afterwards, and the frame stepped
        // at the end lets the distance and the map catch up.
        rb.IsKinematic = true;
        bike.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        f.Host.Step();
    }

    /// <summary>Where the bike's origin is at a given straight-line distance east of a label.</summary>
    private static Vector3 At(DeliveryDistance label, float distance)
    {
        var p = label.Transform.Position;
        return new Vector3(p.X + distance, p.Y, p.Z);
    }

    [Fact]
    public void The_job_loop_shows_one_button_at_a_time_within_four_metres_keeps_it_to_five_and_a_half_pays_into_Money_and_starts_the_next_pickup()
    {
        Rng.Seed(4);
        using var f = new PlayFixture();
        PlayerPrefs.SetInt(PrefKeys.WalletMoney, 70);
        var bike = f.PlayUntilRiding();
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        f.Host.Step();
        var get = Button(DeliveryWorld.GetButtonName);
        var deliver = Button(DeliveryWorld.DeliverButtonName);
        Assert.NotNull(system.getPackage);
        Assert.False(ControleEntregador.Instance!.isOnDelivery.Value);
        Assert.Equal("R$ 0", Component.FindObjectsByType<Label>().Single(l => l.Name == DeliveryWorld.MoneyTextName).Text);

        var rows = new List<string>();
        // The button comes within 4 m and, once up, stays up to 5.5 m: a bike rolling at the edge keeps it.
        foreach (var d in new[] { 4f, 3.9f, 5.2f, 5.6f, 4.5f, 10f, 1f })
        {
            Hold(f, bike, At(system.getPackage!, d));
            f.Host.Step();
            rows.Add($"{d}: get={get.ActiveSelf} deliver={deliver.ActiveSelf} label={system.getPackage!.distanceText!.Text}");
        }
        Assert.Equal(["4: get=False deliver=False label=4 m", "3.9: get=True deliver=False label=3 m", "5.2: get=True deliver=False label=5 m",
            "5.6: get=False deliver=False label=5 m", "4.5: get=False deliver=False label=4 m", "10: get=False deliver=False label=10 m",
            "1: get=True deliver=False label=1 m"], rows);

        // Thrown off next to the marker: no button until restored.
        var state = bike.GetComponent<DadosdaMoto>()!;
        state.dislodged.Value = true;
        f.Host.Step(2);
        Assert.False(get.ActiveSelf);
        state.dislodged.Value = false;
        f.Host.Step(30);
        Hold(f, bike, At(system.getPackage!, 1f));
        f.Host.Step();
        Assert.True(get.ActiveSelf);

        // Take the package: the bag shows, the drop-off marker is placed, and no button shows on the frame it appears.
        var job = ControleEntregador.Instance!;
        get.GetComponent<Button>()!.Click();
        Assert.True(job.isOnDelivery.Value);
        Assert.True(job.bag!.ActiveSelf);
        Assert.Equal(100f, system.deliver!.distance);
        Assert.False(get.ActiveSelf);
        f.Host.Step();
        Assert.False(deliver.ActiveSelf || get.ActiveSelf);

        Hold(f, bike, At(system.deliver!, 2f));
        f.Host.Step();
        Assert.True(deliver.ActiveSelf);
        Assert.False(get.ActiveSelf);
        deliver.GetComponent<Button>()!.Click();
        f.Host.Step();
        Assert.False(job.isOnDelivery.Value);
        Assert.False(job.bag.ActiveSelf);
        float paid = PlayerPrefs.GetFloat(PrefKeys.DeliveryMoney);
        Assert.InRange(paid, 20f, 50f);
        Assert.Equal(Earnings.Format(paid), Component.FindObjectsByType<Label>().Single(l => l.Name == DeliveryWorld.MoneyTextName).Text);
        Assert.NotNull(system.getPackage);
        // The wallet's money is another balance.
        Assert.Equal(70, PlayerPrefs.GetInt(PrefKeys.WalletMoney));
    }

    [Fact]
    public void Points_are_drawn_from_all_but_the_last_of_each_list_and_a_single_point_is_always_used()
    {
        using var f = new PlayFixture();
        f.PlayUntilRiding();
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        f.Host.Step();
        // Sets drop repeats, so 200 rounds leave just the distinct places drawn. Comparing them
        // with the lists minus their last point checks two things: the last is not drawn, and
        // every other one comes up.
        var pickups = new HashSet<Vector3>();
        var dropOffs = new HashSet<Vector3>();
        // In the loop's order: taking a package removes the pickup marker, delivering removes the drop-off one.
        for (int i = 0; i < 200; i++)
        {
            system.RandomizeDeliverPackagePoint();
            dropOffs.Add(system.CurrentMarker!.Transform.Position);
            system.RandomizeGetPackagePoint();
            pickups.Add(system.CurrentMarker!.Transform.Position);
        }
        Assert.Equal(system.getPoints.SkipLast(1).Select(p => p!.Transform.Position).ToHashSet(), pickups);
        Assert.Equal(system.deliverPoints.SkipLast(1).Select(p => p!.Transform.Position).ToHashSet(), dropOffs);

        // With one point, leaving out the last would leave nothing to draw, so that point must be
        // used.
        system.getPoints = [system.getPoints[3]];
        system.RandomizeDeliverPackagePoint();
        system.RandomizeGetPackagePoint();
        Assert.Equal(system.getPoints[0]!.Transform.Position, system.CurrentMarker!.Transform.Position);
        f.Host.Step();
        // Only one marker is in the world at a time.
        Assert.Single(Component.FindObjectsByType<DeliveryDistance>());
    }

    [Fact]
    public void A_label_ten_metres_from_the_camera_is_scaled_to_0_3_and_shows_whole_metres_truncated()
    {
        using var f = new PlayFixture();
        var bike = f.PlayUntilRiding();
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        f.Host.Step();
        var label = system.getPackage!;
        // The bike is 7.9 m from the label and the camera 10 m, so the two results can be told
        // apart: the text follows the bike, the scale the camera.
        Hold(f, bike, At(label, 7.9f));
        var cam = Camera.Main!;
        // Pin the camera 10 m from the label (the chase camera is switched off for the check).
        cam.GetComponent<MotoCamera>()!.Enabled = false;
        cam.GetComponent<MotoPerfectMouseLook>()!.Enabled = false;
        cam.Transform.Position = label.thisT!.Position + new Vector3(0, 0, -10f);
        f.Host.Step();
        Assert.Equal(0.3f, label.thisT.LocalScale.X, 3);
        Assert.Equal("7 m", label.distanceText!.Text);
        // Turned to look at the camera.
        Assert.True(Vector3.Dot(label.thisT.Forward, cam.Transform.Position - label.thisT.Position) < 0f);
    }

    [Fact]
    public void The_whole_city_minimap_places_the_icon_by_offset_minus_position_times_ratio()
    {
        using var f = new PlayFixture();
        var bike = f.PlayUntilRiding();
        var map = Minimap.Instance!;
        Assert.True(map.ratio.X < 0 && map.ratio.Y > 0);
        // The whole-city view places the icon by the formula (zoomed, the rider holds the map's middle).
        map.GetComponent<MinimapView>()!.wholeCity = true;
        var rows = new List<string>();
        foreach (var at in new[] { new Vector3(0, 0.4f, 0), new Vector3(100, 0.4f, 0), new Vector3(0, 0.4f, 100), new Vector3(-65, 0.4f, -65) })
        {
            Hold(f, bike, at);
            var p = bike.Transform.Position;
            var want = new Vector2(map.offset.X - p.X * map.ratio.X, map.offset.Y - p.Z * map.ratio.Y);
            Assert.Equal(want, map.player!.AnchoredPosition);
            rows.Add($"{at.X},{at.Z}");
        }
        // East is to the right on the map, north up: the icon's box moves that way on screen.
        Hold(f, bike, new Vector3(0, 0.4f, 0));
        var centre = map.player!.ScreenRect.Center;
        Hold(f, bike, new Vector3(50, 0.4f, 50));
        var moved = map.player.ScreenRect.Center - centre;
        Assert.True(moved.X > 3f && moved.Y < -3f, $"the icon moved {moved}");
        Assert.Equal((new Vector2(10, 0) - new Vector2(bike.Transform.Position.X, bike.Transform.Position.Z)) * map.ratio, map.SetObject(new Vector2(10, 0)));
    }
}
