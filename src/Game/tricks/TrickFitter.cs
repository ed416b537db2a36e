/*
 * Builds the trick objects on a bike in one pass of Fit, which expects the rider, its rig, the
 * grips and the foot targets to be on the bike already and throws if one of those objects is
 * missing. It first puts finger bones and a HandController on each hand, then pairs each limb
 * target with its IK constraint, then turns the entries of TrickSet.All into inactive Trick
 * objects. Both hands share one FingerGrip on the rider. The finished array goes to a
 * TricksController, which later activates a trick by its index.
 */
using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace OrvoScripts;

/// <summary>
/// Gives every bike its tricks: the fingers and hand controllers on the rider's hands, one inactive object per
/// trick of <see cref="TrickSet"/> with its pose markers, and the <see cref="TricksController"/> that selects them.
/// </summary>
public sealed class TrickFitter : IBikeFitter
{
    public const string ControllerName = "Manobras";
    public const string TrickPrefix = "Manobra ";

    public int Order => 700;

    public void Fit(BikeFitting bike)
    {
        var root = bike.Bike.Transform;
        var rider = root.Find(RiderBuilder.RiderName) ?? throw new InvalidOperationException("the bike has no rider to do tricks");
        var rig = rider.Find("Rig 1") ?? throw new InvalidOperationException("the rider has no rig");
        var body = rider.Find("CharacterGeometry")?.GameObject;
        var grip = rider.GameObject.AddComponent<FingerGrip>();
        grip.body = body;
        // Fingers reuse the material of the drawn left hand so they match it; a missing body, part
        // or renderer falls through to a new plain skin material.
        var skin = body?.Transform.FindDeep("Parte LeftHand")?.GetComponent<MeshRenderer>()?.Material
            ?? new Material("Pele") { Color = Material.Rgba32(198, 140, 100) };
        var hands = new Dictionary<TrickTarget, HandController>
        {
            [TrickTarget.LeftHand] = Hand(rider.FindDeep(LeftHand)!, -1f, grip, skin),
            [TrickTarget.RightHand] = Hand(rider.FindDeep(RightHand)!, 1f, grip, skin),
        };

        Transform Need(Transform under, string path) => under.Find(path) ?? throw new InvalidOperationException($"the bike has no '{path}'");
        // Without a separate handlebar part, the grips are looked up directly under the bike's
        // root.
        var handles = bike.Part(BikeTemplates.Parts.Handles) ?? root;
        var targets = new Dictionary<TrickTarget, (Transform Target, TwoBoneIKConstraint Ik)>
        {
            [TrickTarget.LeftHand] = (Need(handles, "LeftGrip"), Need(rig, "LeftHandIK").GetComponent<TwoBoneIKConstraint>()!),
            [TrickTarget.RightHand] = (Need(handles, "RightGrip"), Need(rig, "RightHandIK").GetComponent<TwoBoneIKConstraint>()!),
            [TrickTarget.LeftFoot] = (Need(root, "LeftPegTarget"), Need(rig, "LeftFootIK").GetComponent<TwoBoneIKConstraint>()!),
            [TrickTarget.RightFoot] = (Need(root, "RightPegTarget"), Need(rig, "RightFootIK").GetComponent<TwoBoneIKConstraint>()!),
        };
        // The slow-riding foot on the road is the left foot's second constraint; a left-foot trick moves it too.
        var leftIdle = (Need(root, "LeftFootIdleTarget"), Need(rig, "LeftFootIdleIK").GetComponent<TwoBoneIKConstraint>()!);

        var rear = root.FindDeep(BikeTemplates.Parts.RearPhysicsWheel);
        float rearRadius = rear?.GetComponent<SphereCollider>()?.Radius ?? 0.3f;
        // The contact point is the wheel's centre in the bike's frame, lowered by its radius. With
        // no rear wheel the radius is 0.3, giving (0, -0.3, -0.6).
        var rearContact = rear is null ? new Vector3(0f, -rearRadius, -0.6f) : root.InverseTransformPoint(rear.Position) - new Vector3(0f, rearRadius, 0f);

        var controller = bike.AddChild(ControllerName).AddComponent<TricksController>();
        var tricks = new List<Trick>();
        for (int i = 0; i < TrickSet.All.Count; i++)
        {
            var def = TrickSet.All[i];
            var go = bike.AddChild(TrickPrefix + def.Name);
            var trick = go.AddComponent<Trick>();
            (trick.mode, trick.start, trick.end) = (def.Mode, def.Start, def.End);
            // A null angle means the trick leaves the handlebar alone; "SEM MÃOS" sets 18, so its
            // flag is true.
            trick.willDisableHandles = def.HandleAngle is not null;
            trick.handleRotationWhenDisabled = def.HandleAngle ?? 0f;
            var limbs = new List<Limb>();
            foreach (var l in def.Limbs)
            {
                // A ground limb with marker (-0.4, 0.15, 0.25) and the fallback contact (0, -0.3,
                // -0.6) lands at (-0.4, -0.15, -0.35).
                var at = (l.Ground ? rearContact : bike.Seat) + l.Marker;
                var marker = GameObject.CreateChild(go.Transform, "Marcador " + l.Target, at);
                var (target, ik) = targets[l.Target];
                // The marker copies the target's present rotation, so the move changes the limb's
                // place and not its orientation.
                marker.Transform.Rotation = target.Rotation;
                // Feet have no entry here, so their limbs get a null hand.
                hands.TryGetValue(l.Target, out var hand);
                limbs.Add(new Limb { limbToMove = target.GameObject, moveTo = marker, parent = root, hand = hand, tIk = ik, willTouchGround = l.Ground });
                if (l.Target == TrickTarget.LeftFoot)
                    limbs.Add(new Limb { limbToMove = leftIdle.Item1.GameObject, moveTo = marker, parent = root, tIk = leftIdle.Item2, willTouchGround = l.Ground });
            }
            trick.limbs = [.. limbs];
            go.SetActive(false);
            tricks.Add(trick);
        }
        // The order must stay that of TrickSet.All, because the menu's index and the replicated
        // selection both point into this array.
        controller.tricks = [.. tricks];
    }

    /// <summary>Two finger bones beyond the hand (side −1 left, +1 right), curled round the bar, with drawn parts.</summary>
    private static HandController Hand(Transform hand, float side, FingerGrip grip, Material skin)
    {
        // The side factor mirrors the offsets: the left bones sit at -0.095 and a further -0.045,
        // the right ones at the same positive distances.
        var first = GameObject.CreateChild(hand, hand.Name + "Dedos1", new Vector3(side * 0.095f, 0f, 0f));
        var second = GameObject.CreateChild(first.Transform, hand.Name + "Dedos2", new Vector3(side * 0.045f, 0f, 0f));
        foreach (var bone in new[] { first, second })
        {
            // Curled toward the palm (−Y in the rest pose): +Z turns a left finger down, −Z a right one.
            grip.bones.Add(bone.Transform);
            // Added in step with bones, so a bone and its curl share an index; side -1 gives +65
            // degrees, side +1 gives -65.
            grip.curls.Add(Mathx.AngleAxis(-side * 65f, Vector3.UnitZ));
            var drawn = GameObject.CreateChild(bone.Transform, "Parte " + bone.Name, new Vector3(side * 0.022f, 0f, 0f));
            var r = drawn.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(0.05f, 0.035f, 0.09f);
            r.Material = skin;
            grip.drawn.Add(drawn);
        }
        return hand.GameObject.AddComponent<HandController>();
    }
}
