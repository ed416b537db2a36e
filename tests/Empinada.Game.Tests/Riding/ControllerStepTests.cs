/*
 * Checks single rules of the bike controller: the first gear change, the centre of mass, the brake
 * and reverse pushes, steering and rider lean on and off a wheelie, and the airborne and stunt
 * flags. A test builds a state through RideFixture, runs frames and then reads the controller's
 * fields and bodies. Where a rule turns on one physics step, OneStepPerFrame supplies the fixture.
 * Template settings have to be changed before Spawn, which instantiates a copy. Pinned bikes keep
 * their pose, so height and support stay fixed while the rules run.
 */
using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>The rules of the owner's physics and frame steps, each at the point where it changes.</summary>
public class ControllerStepTests
{
    /// <summary>
    /// Spawn height of the bike's origin above its support, so that it starts about where it
    /// stands; OnLedge adds it to the ledge top.
    /// </summary>
    private const float RestHeight = 0.16f;

    private static RideFixture OneStepPerFrame()
    {
        var f = new RideFixture();
        // A frame as long as the 0.02 s physics step, so Step(n) means n steps and the brake test
        // can multiply by the same 0.02.
        f.Test.Host.FrameTime = 0.02f;
        return f;
    }

    [Fact]
    public void At_rest_with_the_throttle_open_gear_one_waits_for_the_first_change_unless_the_template_has_a_gear()
    {
        // Spawns with the given gear already on the template and returns the rear wheel's spin
        // after one step. The fixture is disposed on return, so the checks on the bike happen
        // inside and callers discard c.
        float RearSpinAfterFirstStep(int templateGear, out Controladordamoto c)
        {
            using var f = OneStepPerFrame();
            var template = BikeTemplates.Create(0);
            template.GetComponent<Controladordamoto>()!.engineSettings.currentGear = templateGear;
            c = f.Spawn(template, new Vector3(-120f, RestHeight, 0f));
            RideFixture.Hold(c, 1f);
            f.Step();
            // currGear is already 1 while currentGear still holds the template's value: the two
            // fields agree only once the change has finished, as checked at the end.
            Assert.Equal(1, c.currGear);
            Assert.Equal(0f, c.engineSettings.gearRatio, 2);
            Assert.Equal(templateGear, c.engineSettings.currentGear);
            // Spin about the bike's own right axis, where positive means rolling forwards; the
            // world-space vector would depend on the bike's heading.
            float spin = c.Transform.InverseTransformDirection(c.rWheelRb!.AngularVelocity).X;
            f.Step();
            Assert.Equal(0, c.engineSettings.currentGear);      // second step: the first change starts
            Assert.False(c.changeGear);
            // While the change runs, currentGear is 0 and changeGear false; 0.2 s is long enough
            // for both to come back.
            f.Test.Host.StepSeconds(0.2f);
            Assert.True(c.changeGear);
            Assert.Equal(c.currGear, c.engineSettings.currentGear);
            return spin;
        }
        float without = RearSpinAfterFirstStep(0, out _);
        float with = RearSpinAfterFirstStep(1, out _);
        Assert.True(with > without + 0.05f, $"spin with a template gear {with}, without {without}");
    }

    [Fact]
    public void The_centre_of_mass_moves_forward_only_while_pulling_with_the_bar_exactly_straight()
    {
        using var f = OneStepPerFrame();
        var c = f.Spawn(0, new Vector3(-120f, RestHeight, 0f));
        RideFixture.Hold(c, 1f);
        f.Test.Host.StepSeconds(1f);
        // Read before the step, because the step places the centre of mass from the ratio it
        // starts with.
        float ratio = c.engineSettings.gearRatio;
        f.Step();
        // The forward shift is 0.5 at ratio 1 and 1.0 at ratio 0, for example 0.75 at ratio 0.5.
        // The range check below therefore also says that the ratio lies between 0 and 1.
        var expected = c.centerOfMassOffset + new Vector3(0f, 0f, 0.5f - (ratio - 1f) * 0.5f);
        Assert.True(Vector3.Distance(expected, c.rb!.CenterOfMass) < 1e-4f, $"{c.rb.CenterOfMass} vs {expected}");
        Assert.InRange(c.rb.CenterOfMass.Z - c.centerOfMassOffset.Z, 0.5f, 1f);

        // Even a millionth of steering counts as not straight and drops the whole shift, so the
        // rule compares with exactly zero and has no dead zone.
        c.customSteerAxis = 1e-6f;
        f.Step();
        Assert.True(Vector3.Distance(c.centerOfMassOffset, c.rb.CenterOfMass) < 1e-5f);
        // Hold also puts the steering back to 0, so here the bar is straight again and the missing
        // throttle alone keeps the shift away.
        RideFixture.Hold(c, 0f);
        f.Step();
        Assert.True(Vector3.Distance(c.centerOfMassOffset, c.rb.CenterOfMass) < 1e-5f);
    }

    [Fact]
    public void The_brake_pushes_until_minus_5_and_the_reverse_push_only_below_reversing_speed()
    {
        // Velocity change over one step with the brake held, less the change with no input at the same speed.
        float BrakeEffect(float localZ, out bool reversing)
        {
            // Runs in a fresh fixture, so the braked and the free bike start alike. Subtracting
            // the two changes cancels drag, rolling and suspension effects and leaves the push of
            // the brake.
            float Change(bool brake, out bool rev)
            {
                using var f = OneStepPerFrame();
                var c = f.Spawn(0, new Vector3(-120f, RestHeight, 0f));
                f.Test.Host.StepSeconds(0.5f);
                RideFixture.Hold(c, brake ? -1f : 0f);
                // Set after the bike has settled for half a second, and with the wheels rolling to
                // match, so that wheel slip does not distort the single measured step.
                RideFixture.SetVelocity(c, c.Transform.Forward * localZ);
                f.Step();
                rev = c.isReversing;
                return RideFixture.ForwardSpeed(c) - localZ;
            }
            float braked = Change(true, out reversing);
            return braked - Change(false, out _);
        }
        var data = BikeCatalog.Get(0);
        // The push has to move the whole bike, so the wheels and both joint links count along with
        // the body.
        float mass = data.body.mass + data.wheels.front.mass + data.wheels.rear.mass + 2 * data.wheels.joint.linkMass;
        // Speed gained in one step is force / mass * 0.02. The brake pushes with 2 times the curve
        // and the reverse with 0.5 times, so below reversing speed the total is 2.5 times.
        float brakeAlone = 2f * data.engine.accelerationCurve.Evaluate(-1f) / mass * 0.02f;
        float reverseAlone = 0.5f * data.engine.accelerationCurve.Evaluate(-1f) / mass * 0.02f;
        Assert.Equal(4f, data.engine.reversingSpeed);

        float beyond = BrakeEffect(-6f, out bool rev6);        // faster than 5 backwards: neither push
        float between = BrakeEffect(-4.5f, out bool rev45);    // brake only (above reversing speed)
        float below = BrakeEffect(-3f, out bool rev3);         // brake and reverse add up
        // isReversing is set at -6 but not at -4.5 or -3, so it marks going backwards faster than
        // the limit, not going backwards as such.
        Assert.True(rev6);
        Assert.False(rev45);
        Assert.False(rev3);
        Assert.InRange(beyond, -0.25f * brakeAlone, 0.25f * brakeAlone);
        Assert.InRange(-between, 0.6f * brakeAlone, 1.4f * brakeAlone);
        // Both changes are negative, so this difference is the extra backward push, about a
        // quarter of the brake's own.
        Assert.InRange(-below - -between, 0.5f * reverseAlone, 1.5f * reverseAlone);
    }

    /// <summary>A pinned bike whose rear wheel stands on a ledge and whose front wheel hangs over nothing.</summary>
    private static Controladordamoto OnLedge(RideFixture f)
    {
        var ledge = new GameObject("Ledge");
        // With a height of 2 the top lies at y = 50, and with a depth of 5 the edge lies at z = 0.
        // The bike's origin at z = -0.2 leaves the front wheel beyond the edge.
        ledge.Transform.Position = new Vector3(0f, 49f, -2.5f);
        ledge.AddComponent<Empinada.Platform.Physics.BoxCollider>().Size = new Vector3(4f, 2f, 5f);
        var template = BikeTemplates.Create(0);
        var pose = GameObject.CreateTemplate("Rider");
        pose.AddComponent<MotoProceduralIKHandler>();
        pose.Transform.SetParent(template.Transform, false);
        var c = f.Spawn(template, new Vector3(0f, 50f + RestHeight, -0.2f));
        RideFixture.Pin(c);
        return c;
    }

    [Fact]
    public void On_a_wheelie_the_bar_counter_steers_and_the_rider_holds_35_toward_the_last_side()
    {
        using var f = new RideFixture(track: false);
        var c = OnLedge(f);
        c.customSteerAxis = 0.5f;
        f.Step(3);
        Assert.True(c.isOnWheelie);
        Assert.True(c.ikHandler!.isOnWheelie.Value);
        var bar = c.motoGeometry.handles!.Transform.LocalRotation;
        float along = Vector3.Dot(new Vector3(bar.X, bar.Y, bar.Z), c.RotationAxis);
        // The product of axis part and W has the sign of the turn, whichever of the two equal
        // quaternions q and -q is stored. Right steering gives a negative turn here, as left
        // steering does off a wheelie.
        Assert.True(along * bar.W < 0f, "the bar turned the way of the steering");
        // The pinned bike stands still, so the steering curve is read at speed 0.
        float expected = 0.5f * c.steerAngle.Evaluate(0f);
        Assert.Equal(expected, Mathx.Angle(Quaternion.Identity, bar), 1);

        c.customSteerAxis = -0.5f;
        // A few frames of left steering are enough to set lastLeft, which outlives the return to 0
        // and keeps the rider at +35.
        f.Step(5);
        c.customSteerAxis = 0f;
        f.Seconds(3f);
        Assert.True(c.lastLeft);
        Assert.Equal(35f, c.ikHandler.leanSidewaysAngle.Value, 0);
        Assert.Equal(c.angleOnWheelie, c.ikHandler.leanFowardAngle.Value, 0);
        // A small 0.2 to the right still brings the full 35 on the other side, so the side counts
        // and not the amount.
        c.customSteerAxis = 0.2f;
        f.Seconds(3f);
        Assert.Equal(-35f, c.ikHandler.leanSidewaysAngle.Value, 0);
    }

    [Fact]
    public void Off_a_wheelie_the_rider_leans_with_the_steering()
    {
        using var f = new RideFixture();
        var template = BikeTemplates.Create(0);
        var pose = GameObject.CreateTemplate("Rider");
        pose.AddComponent<MotoProceduralIKHandler>();
        pose.Transform.SetParent(template.Transform, false);
        var c = f.Spawn(template, new Vector3(-120f, RestHeight, 0f));
        c.customSteerAxis = -0.5f;
        f.Seconds(3f);
        Assert.False(c.isOnWheelie);
        // Left steering gives a negative lean here, the opposite sign to the +35 held for the left
        // side on a wheelie.
        Assert.Equal(-20f, c.ikHandler!.leanSidewaysAngle.Value, 0);
        Assert.Equal(c.angleOnWheelie * 0.1f, c.ikHandler.leanFowardAngle.Value, 0);
        var bar = c.motoGeometry.handles!.Transform.LocalRotation;
        Assert.True(Vector3.Dot(new Vector3(bar.X, bar.Y, bar.Z), c.RotationAxis) * bar.W < 0f, "left steering turns the bar left");
    }

    [Theory]
    [InlineData(0.5f, false)]     // the probe from one unit above meets the ground exactly 1.5 below
    [InlineData(0.51f, true)]
    public void The_bike_is_airborne_only_beyond_one_and_a_half_units(float height, bool airborne)
    {
        using var f = OneStepPerFrame();
        var c = f.Spawn(0, new Vector3(-120f, height, 0f));
        RideFixture.Pin(c);
        f.Step(2);
        Assert.Equal(airborne, c.isAirborne);
        // Being just off the ground is not enough for stunt mode; the next test needs a height of
        // 6 to reach it.
        Assert.False(c.stuntMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_freestyle_bike_goes_into_stunt_mode_high_above_the_ground(bool freestyle)
    {
        using var f = OneStepPerFrame();
        var template = BikeTemplates.Create(0);
        template.GetComponent<Controladordamoto>()!.airTimeSettings.freestyle = freestyle;
        var c = f.Spawn(template, new Vector3(-120f, 6f, 0f));
        RideFixture.Pin(c);
        f.Step(3);
        Assert.True(c.isAirborne);
        Assert.Equal(freestyle, c.stuntMode);
        // Stunt mode moves the centre of mass to the middle of the box collider, replacing the
        // offset used on the ground.
        if (freestyle) Assert.True(Vector3.Distance(c.rb!.CenterOfMass, c.GetComponent<Empinada.Platform.Physics.BoxCollider>()!.Center) < 1e-5f);
    }
}
