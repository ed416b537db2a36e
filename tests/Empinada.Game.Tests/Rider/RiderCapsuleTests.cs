/*
 * Covers the rider's CapsuleCollider from two sides: when it is switched on, and what it does to a
 * ride. The first test sets dislodged on the bike's DadosdaMoto and follows the capsule through a
 * crash, a stand-up by the R key and another by Respawn. The second rides the same track under a
 * beam with the capsule on and off, so the capsule is the only difference between the runs.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class RiderCapsuleTests
{
    [Fact]
    public void The_rider_has_a_solid_capsule_on_the_bike_that_goes_off_with_the_crash_and_on_with_the_stand_up()
    {
        using var t = new TestHost();
        Controladordamoto moto = null!;
        t.Scene(s => moto = RiderTestScene.Build(s, 0));
        t.Step(30);
        var anim = moto.GetComponentInChildren<MotoAnimController>()!;
        var state = moto.GetComponent<DadosdaMoto>()!;
        var capsule = anim.GetComponent<CapsuleCollider>();
        Assert.NotNull(capsule);
        Assert.True(capsule.Enabled);
        Assert.False(capsule.IsTrigger);
        // The capsule belongs to the bike's rigid body rather than one of its own, so a contact on
        // the rider acts on the bike.
        Assert.Same(moto.rb, capsule.AttachedRigidbody);
        Assert.Equal(Layers.IgnoreRaycast, capsule.GameObject.Layer); // the bike's own probes never see its rider

        state.dislodged.Value = true;
        t.Step(2);
        Assert.False(capsule.Enabled);
        t.Host.Input.Tap(Key.R);
        t.Step(2);
        Assert.False(state.dislodged.Value);
        Assert.True(capsule.Enabled);

        state.dislodged.Value = true;
        t.Step(2);
        Assert.False(capsule.Enabled);
        anim.Respawn();
        t.Step(2);
        Assert.True(capsule.Enabled);
    }

    [Fact]
    public void A_beam_at_chest_height_stops_the_rider_and_not_a_bike_without_him()
    {
        // The beam clears the bike's frame and wheels but not the rider's body.
        static (float Travel, bool ThrownOff) Ride(bool withCapsule)
        {
            using var t = new TestHost();
            Controladordamoto moto = null!;
            t.Scene(s =>
            {
                moto = RiderTestScene.Build(s, 0);
                var beam = new GameObject("Viga");
                // Centred 1.3 above the start height and 0.3 high, the beam spans 1.15 to 1.45. It
                // lies 12 units ahead, so a travel above 20 means the bike has got past it.
                beam.Transform.Position = TestTrack.StartPosition + new Vector3(0f, 1.3f, 12f);
                beam.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.3f, 0.3f);
            });
            var capsule = moto.GetComponentInChildren<MotoAnimController>()!.GetComponent<CapsuleCollider>()!;
            capsule.Enabled = withCapsule;
            t.Step(30);
            t.Host.Input.Hold(Key.W);
            var state = moto.GetComponent<DadosdaMoto>()!;
            bool thrown = false;
            // The flag is gathered over the whole four seconds, so a rider thrown off early still
            // counts if the flag clears again before the end.
            for (int i = 0; i < 60 * 4; i++) { t.Step(); thrown |= state.dislodged.Value; }
            return (moto.Transform.Position.Z - TestTrack.StartPosition.Z, thrown);
        }
        var without = Ride(withCapsule: false);
        // This control run shows that the beam misses the bike itself; without it, a bike hitting
        // the beam could also explain the fall in the second run.
        Assert.True(without.Travel > 20f && !without.ThrownOff, "without the rider's body the bike rides under the beam");
        var with = Ride(withCapsule: true);
        Assert.True(with.ThrownOff, "the rider's body meets the beam and the rider is thrown off");
    }
}
