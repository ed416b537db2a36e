/*
 * Checks the bike tricks on real bikes built by TrickRig, which settles a bike, pins it and lets a
 * test pitch it by hand. A test selects a trick through TricksController.Active, raises the nose,
 * then reads the trick's progress, its limb targets and weights, and the rider's bones. Selecting
 * only arms a trick and the pitch read in a later frame poses it, so frames must run between a
 * change and the reading, except where the change handler itself is tested. The nested hand and
 * ground ray tests build a small scene in a TestHost instead, and the menu test reaches the same
 * selector through the riding HUD's buttons.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace Empinada.Game.Tests.Tricks;

public class TrickTests
{
    private static Transform Bone(Controladordamoto bike, string name) => bike.Transform.FindDeep(name)!;

    [Fact]
    public void Every_bike_carries_the_four_tricks_resting_and_none_selected()
    {
        for (int b = 0; b < BikeCatalog.Count; b++)
        {
            // The rig is created and disposed inside the pass, so one bike's scene is gone before
            // the next is built.
            using var rig = new TrickRig(b);
            Assert.Equal(TricksController.None, rig.Selector.Active.Value);
            Assert.Equal(TrickSet.All.Count, rig.Selector.tricks.Length);
            Assert.True(rig.Selector.tricks.Length >= 4);
            Assert.All(rig.Selector.tricks, t => Assert.False(t.GameObject.ActiveSelf));
            // Code that knows only ITrickSelection must land on this same component, or it would
            // change a selection the tricks don't follow.
            Assert.Same(rig.Selector, rig.Bike.GetComponentInChildren<ITrickSelection>(true));
        }
    }

    /// <summary>The limb bone each trick moves (the one the chase camera sees leave the bike).</summary>
    private static readonly string[][] MovedBones = [[RightHand], [RightFoot], [LeftFoot], [LeftHand, RightHand]];

    /// <summary>
    /// The pose is judged by where the bones end up, not by the trick's own flags alone, so a trick
    /// that reports full progress but leaves the limb on the bike still fails.
    /// </summary>
    [Fact]
    public void On_every_bike_each_trick_mid_wheelie_moves_its_limbs_well_away_from_the_riding_pose_and_back()
    {
        for (int b = 0; b < BikeCatalog.Count; b++)
        {
            using var rig = new TrickRig(b);
            // 25° is the top of trick 3's range and lies above trick 0's 24°, so the tricks that
            // scale with the pitch can reach full progress.
            rig.PitchTo(25f);
            // The riding pose is taken after the pitch and in the bike's own space, so the later
            // distances hold only limb movement and not the bike's rotation. Distinct is needed
            // because the right hand appears under two tricks and a repeated key would make
            // ToDictionary throw.
            var rest = MovedBones.SelectMany(x => x).Distinct().ToDictionary(n => n, n => rig.Bike.Transform.InverseTransformPoint(Bone(rig.Bike, n).Position));
            for (int i = 0; i < rig.Selector.tricks.Length; i++)
            {
                rig.Select(i);
                // Half a second is enough for trick 2, which rises by 3 per second whatever the
                // angle and so needs a third of a second to fill.
                rig.Ride.Seconds(0.5f);
                var trick = rig.Trick(i);
                Assert.True(trick.onTrick, $"bike {b} trick {i} is not posed at 25°");
                Assert.Equal(1f, trick.progress, 3);
                foreach (var bone in MovedBones[i])
                {
                    float moved = Vector3.Distance(rest[bone], rig.Bike.Transform.InverseTransformPoint(Bone(rig.Bike, bone).Position));
                    Assert.True(moved > 0.3f, $"bike {b} trick {i}: {bone} moved only {moved:0.00} m");
                }
                rig.Select(TricksController.None);
                // The rider gets these frames to settle back on its targets before the bones are
                // measured again.
                rig.Ride.Step(2);
                foreach (var bone in MovedBones[i])
                {
                    float back = Vector3.Distance(rest[bone], rig.Bike.Transform.InverseTransformPoint(Bone(rig.Bike, bone).Position));
                    Assert.True(back < 0.02f, $"bike {b} trick {i}: {bone} is {back:0.000} m from its riding pose after the trick");
                }
            }
        }
    }

    /// <summary>
    /// Two modes are covered. Tricks 0 and 3 map the pitch onto progress between a start and an end
    /// angle, as in (18 - 12) / (24 - 12) = 0.5, while trick 2 only asks whether the start is
    /// reached and then fills with time.
    /// </summary>
    [Theory]
    // trick, pitch, posed, progress (−1: only "above 0")
    [InlineData(0, 0f, false, 0f)]
    [InlineData(0, 3f, false, 0f)]       // below start: off, both constraints at full weight
    [InlineData(0, 8f, false, 0f)]       // a bike at rest after a respawn reads up to 7–8°: no arm out
    [InlineData(1, 8f, false, 0f)]
    [InlineData(3, 8f, false, 0f)]
    [InlineData(0, 18f, true, 0.5f)]     // halfway between 12° and 24°
    [InlineData(0, 30f, true, 1f)]
    [InlineData(3, 19.5f, true, 0.5f)]   // 14°..25°
    [InlineData(2, 8f, false, 0f)]       // after-value below start: never rises
    [InlineData(2, 20f, true, 1f)]       // after-value above start: full after a third of a second
    public void Progress_follows_the_pitch_by_the_tricks_mode(int index, float pitch, bool posed, float progress)
    {
        using var rig = new TrickRig();
        rig.Select(index);
        rig.PitchTo(pitch);
        // Time is given even to the rows that expect 0, so a trick that crept up slowly below its
        // start would be caught.
        rig.Ride.Seconds(0.5f);
        var t = rig.Trick(index);
        Assert.Equal(posed, t.onTrick);
        Assert.Equal(progress, t.progress, 1);
        // The limb weight equals the progress only while posed. Off the trick it returns to 1, not
        // 0, because the same constraints hold the rider in the normal riding pose.
        foreach (var limb in t.limbs)
            Assert.Equal(posed ? t.progress : 1f, limb.tIk!.weight, 4);
        // The ordinary rider animation and the procedural IK must give way together while a trick
        // poses the limbs, and both come back when it ends.
        Assert.Equal(posed, rig.Bike.GetComponentInChildren<MotoAnimController>()!.disable);
        Assert.Equal(!posed, rig.Bike.GetComponentInChildren<MotoProceduralIKHandler>()!.Enabled);
    }

    [Fact]
    public void Every_trick_starts_in_a_real_wheelie()
    {
        Assert.All(TrickSet.All, t => Assert.True(t.Start >= TrickSet.RealWheelie, $"{t.Name} starts at {t.Start}°"));
    }

    /// <summary>
    /// The start angle is overwritten during the test to put the bike exactly on the threshold,
    /// then far above it, without moving the bike.
    /// </summary>
    [Fact]
    public void After_value_counts_the_angle_exactly_at_start_as_reached_and_fades_at_three_per_second()
    {
        using var rig = new TrickRig();
        rig.Select(2);
        rig.PitchTo(9f);
        var t = rig.Trick(2);
        t.progress = 0f;
        t.start = rig.State.wheelieAngle; // exactly the angle the bike reads
        rig.Ride.Step();
        // One frame at 3 per second adds 3 / 60 = 0.05. Anything above 0 proves that equality
        // counts as reached, and the upper bound proves the rise isn't instant.
        Assert.True(t.progress > 0f && t.progress <= 3f / 60f + 1e-4f, $"progress {t.progress}");
        rig.Ride.Seconds(0.5f);
        Assert.Equal(1f, t.progress);
        // No pitch here comes near 89°, so the trick now fades. Ten frames take off 0.5, and the
        // next twenty run past zero to show that progress stops there and the pose is dropped.
        t.start = 89f;
        rig.Ride.Step(10);
        Assert.Equal(1f - 10 * 3f / 60f, t.progress, 3);
        rig.Ride.Step(20);
        Assert.Equal(0f, t.progress);
        Assert.False(t.onTrick);
    }

    [Fact]
    public void Deselecting_mid_pose_restores_targets_exactly_and_gives_the_rider_back_its_blending_and_closed_hands()
    {
        using var rig = new TrickRig();
        var t = rig.Trick(3);
        // Captured before selecting, because posing moves the targets from their usual parents to
        // the bike itself, which changes both their parent and their local values.
        var before = t.limbs.Select(l => (l.limbToMove!.Transform.Parent, l.limbToMove.Transform.LocalPosition, l.limbToMove.Transform.LocalRotation)).ToArray();
        var handles = rig.Bike.motoGeometry.handles!.Transform;
        rig.Select(3);
        // 15° is just past trick 3's start at 14°, so progress is about 1 / 11. Restoring from a
        // barely begun pose must be as exact as from a full one.
        rig.PitchTo(15f);
        Assert.True(t.onTrick);
        Assert.All(t.limbs, l => Assert.True(l.hand!.isHandOpen));
        Assert.All(t.limbs, l => Assert.Same(rig.Bike.Transform, l.limbToMove!.Transform.Parent));
        Assert.True(rig.Bike.disableHandles);
        float expected = t.progress * t.handleRotationWhenDisabled;
        var bar = Mathx.AngleAxis(expected, rig.Bike.RotationAxis);
        // The absolute dot product is compared because a quaternion and its negative stand for the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(bar, handles.LocalRotation)) > 0.9999f, "the handlebar is not held at the trick's angle");

        rig.Select(TricksController.None);
        for (int i = 0; i < before.Length; i++)
        {
            var tr = t.limbs[i].limbToMove!.Transform;
            Assert.Same(before[i].Parent, tr.Parent);
            Assert.True(Vector3.Distance(before[i].LocalPosition, tr.LocalPosition) < 1e-5f);
            Assert.True(MathF.Abs(Quaternion.Dot(before[i].LocalRotation, tr.LocalRotation)) > 0.99999f);
            Assert.Equal(1f, t.limbs[i].tIk!.weight);
            Assert.False(t.limbs[i].hand!.isHandOpen);
        }
        Assert.False(t.GameObject.ActiveSelf);
        Assert.False(t.onTrick);
        Assert.False(rig.Bike.disableHandles);
        Assert.False(rig.Bike.GetComponentInChildren<MotoAnimController>()!.disable);
        Assert.True(rig.Bike.GetComponentInChildren<MotoProceduralIKHandler>()!.Enabled);
    }

    /// <summary>
    /// The event log in changes holds (old, new) pairs, with -1 for no trick, and proves that
    /// selecting the active trick again raises no event.
    /// </summary>
    [Fact]
    public void Switching_from_one_trick_to_another_hides_the_first_first_and_selecting_the_same_again_changes_nothing()
    {
        using var rig = new TrickRig();
        var changes = new List<(int, int)>();
        rig.Selector.Active.OnValueChanged += (a, b) => changes.Add((a, b));
        rig.Select(3);
        rig.PitchTo(20f);
        // The target's transform is kept here so that its parent can be checked after trick 3 has
        // been put away.
        var grip = rig.Trick(3).limbs[0].limbToMove!.Transform;
        Assert.True(rig.Trick(3).onTrick);
        rig.Select(3);
        Assert.Equal([(-1, 3)], changes);

        // Set directly rather than through rig.Select, which would run a frame and hide whether
        // the restore waits for one.
        rig.Selector.Active.Value = 0; // no frame between: the handler alone must restore trick 3's rig
        Assert.False(rig.Trick(3).GameObject.ActiveSelf);
        Assert.Equal("LeftGrip", grip.Name);
        Assert.Same(rig.Bike.motoGeometry.handles!.Transform, grip.Parent);
        Assert.True(rig.Trick(0).GameObject.ActiveSelf);
        Assert.False(rig.Trick(0).onTrick); // armed: the pitch puts it on in the next frame
        rig.Ride.Step(2);
        Assert.True(rig.Trick(0).onTrick);
        Assert.Equal([(-1, 3), (3, 0)], changes);
    }

    [Fact]
    public void A_crash_drops_the_trick_and_the_rider_must_pick_it_again()
    {
        using var rig = new TrickRig();
        rig.Select(1);
        rig.PitchTo(20f);
        Assert.True(rig.Trick(1).onTrick);
        // The crash is raised by flag alone. The selection itself must fall back to none, since
        // merely hiding the pose would let the trick return with the next wheelie.
        rig.State.dislodged.Value = true;
        rig.Ride.Step(3);
        Assert.Equal(TricksController.None, rig.Selector.Active.Value);
        Assert.All(rig.Selector.tricks, t => Assert.False(t.GameObject.ActiveSelf));
        Assert.False(rig.Bike.GetComponentInChildren<MotoAnimController>()!.disable);
    }

    [Fact]
    public void An_open_hand_straightens_every_bone_below_it_and_the_grip_returns_when_it_closes()
    {
        using var rig = new TrickRig();
        var hand = Bone(rig.Bike, RightHand).GetComponent<HandController>()!;
        Assert.Equal(4, hand.fingers.Count); // two finger bones, each with its drawn part
        var knuckle = hand.fingers[0];
        // A dot product below 0.99 with the identity means a turn of more than about 16°, which
        // tells a curled finger from a straight one.
        Assert.True(MathF.Abs(Quaternion.Dot(knuckle.LocalRotation, Quaternion.Identity)) < 0.99f, "the fingers are not curled round the grip");
        rig.Select(0);
        rig.PitchTo(20f);
        Assert.True(hand.isHandOpen);
        // At 20° trick 0 is only about two thirds in, yet the fingers must be exactly straight, so
        // opening the hand doesn't scale with progress.
        Assert.All(hand.fingers, f => Assert.Equal(Quaternion.Identity, f.LocalRotation));
        rig.Select(TricksController.None);
        rig.Ride.Step();
        Assert.False(hand.isHandOpen);
        Assert.True(MathF.Abs(Quaternion.Dot(knuckle.LocalRotation, Quaternion.Identity)) < 0.99f);
    }

    /// <summary>
    /// Builds a chain four levels deep with two bones at each level, so opening the hand must reach
    /// grandchildren and side branches, not just direct children.
    /// </summary>
    [Fact]
    public void A_nested_hand_opens_completely()
    {
        using var t = new TestHost();
        HandController hand = null!;
        var bones = new List<Transform>();
        t.Scene(_ =>
        {
            var go = new GameObject("Mao");
            var parent = go.Transform;
            foreach (var depth in Enumerable.Range(0, 4))
            {
                var a = GameObject.CreateChild(parent, "a" + depth);
                var b = GameObject.CreateChild(parent, "b" + depth);
                a.Transform.LocalRotation = b.Transform.LocalRotation = Mathx.Euler(30f, 0f, 10f);
                bones.Add(a.Transform);
                bones.Add(b.Transform);
                // Only the a bone carries the next level, which leaves each b bone as a leaf
                // beside the chain.
                parent = a.Transform;
            }
            hand = go.AddComponent<HandController>();
        });
        t.Step();
        Assert.Equal(8, hand.fingers.Count);
        // Both lists are sorted by name, so the check covers which bones were found and not the
        // order they were found in.
        Assert.Equal(bones.OrderBy(x => x.Name).Select(x => x.Name), hand.fingers.OrderBy(x => x.Name).Select(x => x.Name));
        hand.isHandOpen = true;
        t.Step();
        Assert.All(bones, b => Assert.Equal(Quaternion.Identity, b.LocalRotation));
    }

    [Theory]
    // ground height relative to the marker → where the target goes (null: stays on the marker)
    [InlineData(-0.10f, null)]    // more than 0.06 below: out of the ray's reach
    [InlineData(-0.05f, -0.05f)]  // found: sits 0.05 above it
    [InlineData(0.00f, 0.00f)]
    [InlineData(0.45f, 0.45f)]    // ground up to 0.5 above the marker is found
    public void A_ground_touching_target_sits_just_above_the_ground_within_the_rays_reach(float ground, float? hitAt)
    {
        using var t = new TestHost();
        var marker = new Vector3(0f, 2f, 0f);
        t.Scene(_ =>
        {
            var floor = new GameObject("Chao");
            // The box is 1 m high and placed by its centre, so half a metre is taken off to put
            // its top face at the marker's height plus ground.
            floor.Transform.Position = new Vector3(0f, marker.Y + ground - 0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        });
        t.Step(2);
        var at = Trick.GroundedPosition(marker);
        // A hit places the target 0.05 above the surface. With ground 0.45 and the marker at 2,
        // the wanted height is 2 + 0.45 + 0.05 = 2.50.
        var want = hitAt is null ? marker : new Vector3(0f, marker.Y + hitAt.Value + 0.05f, 0f);
        Assert.True(Vector3.Distance(want, at) < 1e-3f, $"target at {at}, expected {want}");
    }

    [Fact]
    public void The_foot_drag_lays_the_left_foot_on_the_road_while_the_nose_is_up()
    {
        using var rig = new TrickRig();
        rig.Select(2);
        rig.PitchTo(18f);
        // Trick 2 fills with time, so the foot is only fully on its target after this wait.
        rig.Ride.Seconds(0.5f);
        var target = rig.Trick(2).limbs[0].limbToMove!.Transform.Position;
        Assert.True(Trick.GroundedPosition(target) != target || target.Y < 0.2f, $"the foot's target {target} is not at the road");
        // The bone is checked as well as its target, since a well placed target proves nothing if
        // the leg doesn't follow it.
        var foot = Bone(rig.Bike, LeftFoot).Position;
        Assert.True(foot.Y < 0.35f, $"the left foot is {foot.Y:0.00} m above the road");
    }
}

public class TrickMenuTests
{
    /// <summary>
    /// The button names end in the trick's index, and -1 is the entry that clears the selection.
    /// Picking an entry closes the panel, so it must be opened again before the second choice.
    /// </summary>
    [Fact]
    public void The_trick_menu_in_the_riding_hud_selects_on_the_local_bike_and_says_which_trick_is_on()
    {
        using var f = new Empinada.Game.Tests.Online.PlayFixture();
        var bike = f.PlayUntilRiding();
        var selector = bike.GetComponentInChildren<TricksController>(true)!;
        var caption = Component.FindObjectsByType<Empinada.Platform.UI.Label>().Single(l => l.Transform.Parent?.Name == TrickMenu.OpenButtonName);
        f.Host.Step();
        Assert.Equal("MANOBRAS", caption.Text);
        var panel = Empinada.Platform.Core.GameObject.Find(TrickMenu.PanelName);
        Assert.Null(panel); // hidden until opened

        f.Click(TrickMenu.OpenButtonName);
        f.Click(TrickMenu.ButtonPrefix + "1");
        Assert.Equal(1, selector.Active.Value);
        Assert.Equal("MANOBRA: PERNA FORA", caption.Text);
        Assert.Null(Empinada.Platform.Core.GameObject.Find(TrickMenu.PanelName));

        f.Click(TrickMenu.OpenButtonName);
        f.Click(TrickMenu.ButtonPrefix + "-1");
        Assert.Equal(TricksController.None, selector.Active.Value);
        Assert.Equal("MANOBRAS", caption.Text);
    }
}
