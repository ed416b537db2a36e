/*
 * Plays out what happens to a rider on a fully fitted bike: the crash into a rag-doll, camera
 * changes, the side stand, pose weights and sound. Each test gets its world from Ride.Build, which
 * also collects the components the assertions read. Some tests drive the bike with simulated keys
 * and physics, while others write a replicated value, through Value as the owner or ApplyRemote as
 * if a peer had sent it. A step must follow most of these writes, because components react in
 * later frames.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class RiderScenarioTests
{
    /// <summary>The test track with a wall across the straight, the chase camera, the riding HUD and one fitted bike.</summary>
    private sealed class Ride
    {
        /// <summary>
        /// These fields are null until Build has run its scene callback, so a Ride is only usable
        /// when it comes from Build.
        /// </summary>
        public Controladordamoto Moto = null!;
        public DadosdaMoto State = null!;
        public MotoAnimController Anim = null!;
        public MotoProceduralIKHandler Pose = null!;
        public MotoCamera Camera = null!;
        public TrocarCamera Switch = null!;
        public RiderHudParts Hud = null!;

        public const float WallZ = 10f;

        /// <summary>
        /// Builds the scene first and starts the network host only when asked. With otherOwner the
        /// bike is handed to that client, so this device merely watches it; session alone keeps it
        /// local but networked. With neither, the bike is ridden without a started host.
        /// </summary>
        public static Ride Build(TestHost t, ulong? otherOwner = null, bool wall = true, bool session = false)
        {
            var r = new Ride();
            t.Scene(scene =>
            {
                TestTrack.Build(scene);
                if (wall)
                {
                    var w = new GameObject("Muro");
                    // Centred at 1.5 with a height of 3, the wall stands on height 0; being 1
                    // thick, its near face is at Z 9.5.
                    w.Transform.Position = new Vector3(0f, 1.5f, WallZ);
                    w.AddComponent<BoxCollider>().Size = new Vector3(24f, 3f, 1f);
                }
                var cam = SceneKit.CreateMainCamera(TestTrack.StartPosition + new Vector3(0f, 3f, -8f), TestTrack.StartPosition);
                cam.GameObject.AddComponent<MotoPerfectMouseLook>().autoRotate = true;
                r.Camera = cam.GameObject.AddComponent<MotoCamera>();
                r.Hud = RiderHud.Build();
                var template = BikeTemplates.Create(0);
                // The rider is fitted to the template before it is instantiated, so the bike in
                // the scene, and later copies of it, carry the rider's parts.
                RiderKit.Equip(template, BikeCatalog.Get(0).body.riderMount, RagdollBuilder.CreateTemplate(), impactThreshold: 6f, angularThreshold: 720f);
                var bike = EngineObject.Instantiate(template, TestTrack.StartPosition, Quaternion.Identity);
                r.Moto = bike.GetComponent<Controladordamoto>()!;
                r.State = bike.GetComponent<DadosdaMoto>()!;
                r.Anim = bike.GetComponentInChildren<MotoAnimController>()!;
                r.Pose = bike.GetComponentInChildren<MotoProceduralIKHandler>()!;
                r.Switch = bike.GetComponentInChildren<TrocarCamera>()!;
            });
            if (otherOwner is not null || session)
            {
                var nm = NetworkManager.Current!;
                nm.StartHost();
                var no = r.Moto.GetComponent<NetworkObject>()!;
                // The host may already have spawned the bike when it started, and it must not be
                // spawned twice. Ownership is changed after this, once the object is known to be
                // spawned.
                if (!no.IsSpawned) nm.Spawn(no);
                if (otherOwner is { } owner) nm.ChangeOwnership(no, owner);
            }
            return r;
        }
    }

    [Fact]
    public void Riding_into_a_wall_throws_the_rider_off_into_a_ragdoll_the_camera_follows_and_R_puts_him_back()
    {
        using var t = new TestHost();
        var r = Ride.Build(t);
        var input = t.Host.Input;
        t.Step(30); // settle on the wheels
        Assert.False(r.State.dislodged.Value);
        Assert.Same(r.Moto.Transform, r.Camera.target);
        Assert.True(r.Anim.characterGeometry!.ActiveInHierarchy);

        input.Hold(Key.W);
        // At 60 frames a second this allows 20 seconds of riding; StepUntil stops at the first
        // frame in which the rider is off.
        Assert.True(t.Host.StepUntil(() => r.State.dislodged.Value, maxFrames: 60 * 20), "the rider is thrown off at the wall");
        input.ReleaseAll();
        // The limit is Z 11, just past the wall's far face at 10.5, so a bike that went through
        // the wall fails here.
        Assert.True(r.Moto.Transform.Position.Z < Ride.WallZ + 1f);
        t.Step(); // every peer acts on the change in the frame after it
        var ragdoll = r.State.instantiatedRagdoll;
        Assert.True(ragdoll.Exists());
        // The camera follows the hips, the rag-doll's first child, and not the rag-doll's root.
        // Another object placed first in the rag-doll would break this.
        Assert.Same(ragdoll.Transform.GetChild(0), r.Camera.target);
        Assert.Equal(HumanoidSkeleton.Hips, r.Camera.target!.GameObject.Name);
        Assert.True(ragdoll.GetComponent<CameraHolder>()!.camera!.ActiveSelf);
        Assert.False(r.Moto.Enabled);
        t.Step(30);
        Assert.False(r.Anim.characterGeometry!.ActiveInHierarchy);
        Assert.True(ragdoll.Exists());
        // The rag-doll flies off with the bike's speed and its limbs stay joined.
        var hips = ragdoll.Transform.GetChild(0);
        var hand = ragdoll.Transform.FindDeep(HumanoidSkeleton.LeftHand)!;
        // A limb torn from its joints would drift away from the hips; 1.5 is a generous bound for
        // a hand still attached.
        Assert.True(Vector3.Distance(hips.Position, hand.Position) < 1.5f);

        // Switching cameras is refused while thrown off.
        r.Switch.SwitchCamera();
        Assert.True(r.Switch.isCamera1Active);

        // Recovery takes two frames: the first step reads the key and clears dislodged, the second
        // lets the components act on the change by removing the rag-doll and giving back camera,
        // controller and body.
        input.Tap(Key.R);
        t.Step();
        Assert.False(r.State.dislodged.Value);
        t.Step();
        Assert.False(ragdoll.Exists());
        Assert.Same(r.Moto.Transform, r.Camera.target);
        Assert.True(r.Moto.Enabled);
        Assert.True(r.Anim.characterGeometry.ActiveInHierarchy);
        // safeTime counts down in seconds after the recovery. One second later, after 60 frames,
        // it has to be near 4, and the rider must still be seated.
        Assert.True(r.State.safeTime > 4.9f);
        t.Step(60);
        Assert.False(r.State.dislodged.Value);
        Assert.True(r.State.safeTime is > 3.9f and < 4.1f);
    }

    [Fact]
    public void On_a_peer_that_does_not_own_the_bike_the_controller_goes_off_a_quarter_second_after_the_crash()
    {
        using var t = new TestHost();
        var r = Ride.Build(t, otherOwner: 7);
        t.Step(10);
        // Kept to show that switching the controller off leaves the front wheel's collider
        // enabled.
        var front = r.Moto.motoGeometry.fPhysicsWheel!.GetComponent<SphereCollider>()!;
        // Stands for the crash arriving from the owner, client 7; nothing on this device decides
        // it.
        r.State.dislodged.ApplyRemote(true);
        t.Step();
        Assert.True(r.State.instantiatedRagdoll.Exists());
        Assert.True(r.Moto.Enabled);
        t.Step(12); // 0.2 s after the change
        Assert.True(r.Moto.Enabled);
        // Sixteen frames after the reaction make about 0.27 s, just past the quarter second, while
        // the twelve before made 0.2 s. The two checks hold the delay between those values.
        t.Step(4);
        Assert.False(r.Moto.Enabled);
        Assert.True(front.Enabled);
        // The camera belongs to the local player: a remote crash leaves it alone.
        Assert.NotSame(r.State.instantiatedRagdoll!.Transform.GetChild(0), r.Camera.target);

        // R on a bike this device does not own does nothing.
        t.Host.Input.Tap(Key.R);
        t.Step();
        Assert.True(r.State.dislodged.Value);
        Assert.False(r.Anim.characterGeometry!.ActiveInHierarchy);

        r.State.dislodged.ApplyRemote(false);
        // A third of a second is enough for the controller and the drawn body to come back.
        t.Step(20);
        Assert.True(r.Moto.Enabled);
        Assert.True(r.Anim.characterGeometry.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(5f, false)]     // exactly 5: idle foot
    [InlineData(5.01f, true)]   // above: riding foot
    [InlineData(-3f, false)]    // backward: idle foot, head weight at the bottom of its range
    public void The_left_foot_blends_to_the_riding_pose_only_above_five(float speed, bool riding)
    {
        using var t = new TestHost();
        var r = Ride.Build(t, otherOwner: 7, wall: false);
        // The speed is applied as a received value because the bike belongs to client 7; a locally
        // owned bike would work out its own.
        r.Anim.speed.ApplyRemote(speed);
        t.Step(60);
        // The two foot weights are opposites: at 5.01 they settle at 1 and 0, at exactly 5 at 0
        // and 1. Sixty frames leave time for the blend.
        Assert.Equal(riding ? 1f : 0f, r.Anim.leftFoot!.weight, 3);
        Assert.Equal(riding ? 0f : 1f, r.Anim.leftFootIdle!.weight, 3);
        // Compared without tolerance: a negative speed must land exactly on the lower end of the
        // range, not below it.
        if (speed < 0f) Assert.Equal(r.Pose.headIKRange.X, r.Pose.headRange!.weight);
    }

    [Fact]
    public void On_a_wheelie_the_extra_tilt_is_dropped_and_the_rider_slides_back()
    {
        using var t = new TestHost();
        var r = Ride.Build(t, otherOwner: 7, wall: false);
        r.Pose.leanFowardAngle.ApplyRemote(30f);
        r.Pose.isOnWheelie.ApplyRemote(false);
        // Tilt and slide are eased over several frames, so each state gets two seconds to settle
        // before it is measured.
        t.Step(120);
        // Off a wheelie the pitch is the received 30 degrees plus rotationOffset.X, and the rider
        // sits at minus MaxMin.Y.
        Assert.Equal(30f + r.Pose.rotationOffset.X, r.Pose.Transform.LocalEulerAngles.X, 1);
        Assert.Equal(-r.Pose.MaxMin.Y, r.Pose.Transform.LocalPosition.Z, 3);
        r.Pose.isOnWheelie.ApplyRemote(true);
        t.Step(120);
        // On a wheelie the same 30 degrees stand alone, without the offset, and the seat moves to
        // minus MaxMin.X.
        Assert.Equal(30f, r.Pose.Transform.LocalEulerAngles.X, 1);
        Assert.Equal(-r.Pose.MaxMin.X, r.Pose.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void The_camera_button_switches_views_and_is_refused_while_thrown_off()
    {
        using var t = new TestHost();
        var r = Ride.Build(t, wall: false);
        t.Step(5);
        var bikeCam = r.Switch.camera2!;
        Assert.False(bikeCam.GameObject.ActiveSelf);
        r.Switch.SwitchCamera();
        Assert.False(r.Switch.isCamera1Active);
        Assert.True(bikeCam.GameObject.ActiveSelf);

        // Sets the state directly as the owner, so the test needs neither a wall nor an impact.
        r.State.dislodged.Value = true;
        t.Step();
        Assert.False(bikeCam.GameObject.ActiveSelf); // the crash hides the bike camera
        // The chase camera keeps the bike as its target here, whereas in the wall test, where
        // isCamera1Active was true, it moves to the rag-doll.
        Assert.Same(r.Moto.Transform, r.Camera.target);
        r.Switch.SwitchCamera();
        // The refused switch changes nothing, not even the remembered choice, which is why the
        // bike camera comes back by itself once the rider is seated again.
        Assert.False(r.Switch.isCamera1Active);
        Assert.False(bikeCam.GameObject.ActiveSelf);

        r.State.dislodged.Value = false;
        t.Step();
        Assert.True(bikeCam.GameObject.ActiveSelf);
        r.Switch.SwitchCamera();
        Assert.True(r.Switch.isCamera1Active);
    }

    [Fact]
    public void The_rag_doll_server_calls_spawn_and_despawn_networked_rag_dolls_for_the_owner_only()
    {
        using var t = new TestHost();
        var r = Ride.Build(t, wall: false, session: true);
        t.Step(2);
        // The calls are registered under the identifiers peers know them by.
        Assert.Equal([("SpawnRagdollServerRpc", 1972497936u), ("DespawnRagdollServerRpc", 1117624118u)],
            r.State.ServerRpcs.Select(s => (s.Name, s.Id)));

        r.State.SpawnRagdollServerRpc(new Vector3(3f, 1f, 0f), Quaternion.Identity, 0);
        t.Step();
        // Rag-dolls are counted by this component, so the same search shows one after spawning and
        // none after despawning.
        var spawned = Component.FindObjectsByType<MotoRagdollJointImitation>();
        Assert.Single(spawned);
        var no = spawned[0].GetComponent<NetworkObject>()!;
        Assert.True(no.IsSpawned);
        // The rag-doll is spawned for whoever owns the bike.
        Assert.Equal(r.State.OwnerClientId, no.OwnerClientId);

        // Another client may not ask.
        r.State.ReceiveServerRpc("DespawnRagdollServerRpc", 9, 0);
        t.Step();
        Assert.Single(Component.FindObjectsByType<MotoRagdollJointImitation>());
        Assert.Contains(t.Host.Errors, e => e.Contains("DespawnRagdollServerRpc") && e.Contains("9"));
        // The refusal is meant to be logged, so this one error is declared as expected.
        t.Expect(Empinada.Platform.Core.LogLevel.Error, t.Host.Errors.First(e => e.Contains("DespawnRagdollServerRpc")));

        r.State.DespawnRagdollServerRpc(0);
        t.Step();
        Assert.Empty(Component.FindObjectsByType<MotoRagdollJointImitation>());
    }

    [Fact]
    public void The_side_stand_turns_the_bar_left_tips_the_bike_five_degrees_and_freezes_it_and_lifting_restores_it()
    {
        using var t = new TestHost();
        var r = Ride.Build(t, wall: false);
        t.Step(30);
        var body = r.Moto.rb!;
        // Argument 0 puts the stand down and 1 lifts it. The work is a coroutine spread over
        // frames, so the assertions sample it on the way.
        r.State.StartCoroutine(r.State.BikeStand(0));
        t.Step(6); // 5 × dt per frame: past 1 after 12 frames
        // Six frames at 5 × 1/60 bring the progress to about 0.5, so the bar is roughly halfway to
        // full left while the controller still runs.
        Assert.True(r.Moto.customSteerAxis < -0.4f);
        Assert.True(r.Moto.Enabled);
        t.Step(8);
        // By 14 frames the progress has passed 1 and the bar is fully turned; the controller is
        // switched off before the bike tips.
        Assert.False(r.Moto.Enabled);
        t.Step(60 + 14);
        Assert.Equal(5f, r.Moto.Transform.EulerAngles.Z, 1);
        // The body is frozen so that physics cannot move the leaning bike while its controller is
        // off.
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);

        r.State.StartCoroutine(r.State.BikeStand(1));
        t.Step(14);
        Assert.True(r.Moto.Enabled);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        float roll = r.Moto.Transform.EulerAngles.Z;
        // Euler angles read from 0 to 360, so a tiny lean to the other side shows as nearly 360.
        // Both ends count as upright.
        Assert.True(roll < 0.5f || roll > 359.5f, $"roll {roll}");
    }

    [Theory]
    [InlineData(0.1f, 0.2f)]  // below the chest range: its minimum
    [InlineData(0.6f, 0.6f)]
    public void Constraint_weights_follow_the_pick_up_speed_within_their_ranges(float pickUp, float chest)
    {
        using var t = new TestHost();
        var r = Ride.Build(t, otherOwner: 7, wall: false);
        // One received value feeds several constraints, each clamped to its own range: 0.1 gives
        // the chest its minimum of 0.2, while 0.6 passes through unchanged.
        r.Moto.pickUpSpeed.ApplyRemote(pickUp);
        t.Step(2);
        Assert.Equal(chest, r.Pose.chestRange!.weight, 4);
        // The hip's expected weight is worked out from the range on the component, so retuning
        // that range does not break the test; the chest figures are fixed in the rows.
        Assert.Equal(Math.Clamp(pickUp, r.Pose.hipIKRange.X, r.Pose.hipIKRange.Y), r.Pose.hipRange!.weight, 4);
    }

    [Fact]
    public void A_bike_created_later_applies_the_stored_mode_to_the_local_players_controls()
    {
        using var t = new TestHost();
        var r = Ride.Build(t, wall: false);
        t.Step(2);
        var local = r.Moto.GetComponent<ControleCelular>()!;
        // Owner is static and holds the local player's bike, the one whose controls a newly
        // created bike must update.
        Assert.Same(r.Moto, Controladordamoto.Owner);
        // Starts from button mode, so the joystick mode seen below can only come from the stored
        // choice.
        local.ChangeControllerMode(false);
        PrefKeys.Jm.Set(1); // as if another screen changed the choice
        var other = EngineObject.Instantiate(r.Moto.GameObject, new Vector3(5f, 0.2f, -30f), Quaternion.Identity);
        // No frame is stepped after the bike is created: the stored mode reaches the local
        // player's controls during Instantiate itself.
        Assert.True(local.isJoystick);
        Assert.True(r.Hud.Joystick.GameObject.ActiveSelf);
        Assert.False(r.Hud.Left.GameObject.ActiveSelf);
        Assert.NotSame(local, other.GetComponent<ControleCelular>());
        // Made while joystick mode hides the steering buttons, a bike still finds them.
        var third = EngineObject.Instantiate(r.Moto.GameObject, new Vector3(-5f, 0.2f, -30f), Quaternion.Identity).GetComponent<ControleCelular>()!;
        // The left button is inactive at this moment, so a lookup that skips inactive objects
        // would come back empty here.
        Assert.Same(r.Hud.Left, third.left);
        Assert.Same(r.Hud.Right, third.right);
        Assert.Same(r.Hud.Wheelie, third.wheelie);
    }

    [Theory]
    [InlineData(1f / 60f, 10f)]  // settles on the resting pitch
    [InlineData(0.25f, 12.5f)]   // a long frame overshoots: 5 × dt is not clamped
    public void The_bike_camera_eases_its_pitch_toward_the_resting_angle(float frameTime, float expected)
    {
        using var t = new TestHost();
        var r = Ride.Build(t, wall: false);
        var cam = r.Switch.camera2!.Transform;
        // Starts the pitch at 0 so that the whole way to 10 degrees is eased.
        cam.LocalRotation = Quaternion.Identity;
        t.Host.FrameTime = frameTime;
        // The long frame gets a single step: 5 × 0.25 = 1.25 of the way to 10 gives 12.5. More
        // steps would ease the overshoot away. At 1/60 s, 300 steps are five seconds, enough to
        // settle.
        t.Step(frameTime > 0.2f ? 1 : 300);
        Assert.Equal(expected, Mathx.ToEuler(cam.LocalRotation).X, 0);
    }

    [Fact]
    public void Each_fitted_bike_hears_its_own_engine()
    {
        using var t = new TestHost();
        var r = Ride.Build(t, otherOwner: 7, wall: false);
        // A copy of an already fitted bike: its sound must point to the controller on the copy,
        // not to the one on the bike it was cloned from.
        var second = EngineObject.Instantiate(r.Moto.GameObject, new Vector3(6f, 0.2f, -30f), Quaternion.Identity);
        t.Step(2);
        Assert.Same(r.Moto, r.Moto.GetComponent<MotoSound>()!.Controladordamoto);
        Assert.Same(second.GetComponent<Controladordamoto>(), second.GetComponent<MotoSound>()!.Controladordamoto);
        Assert.True(r.Moto.GetComponent<Empinada.Platform.Audio.AudioSource>()!.IsPlaying);
    }
}
