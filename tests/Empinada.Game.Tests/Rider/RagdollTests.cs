/*
 * Drops the rag-doll on flat ground twice, with limb stiffness 0 and then 1000, and compares how
 * far its limbs end up from the animated pose. Settle builds and steps a fresh scene for each run,
 * and PoseError reduces the outcome to one mean angle. The limp run is the yardstick, so no
 * absolute angle has to be known.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class RagdollTests
{
    /// <summary>Mean angle (degrees) between the rag-doll limbs' local rotations and their animated bones'.</summary>
    private static float PoseError(GameObject ragdoll)
    {
        var imitation = ragdoll.GetComponent<MotoRagdollJointImitation>()!;
        float sum = 0f;
        int n = 0;
        foreach (var j in imitation.confJoints)
        {
            var bone = imitation.CharacterCopyAnimations!.Transform.FindDeep(j.GameObject.Name)!;
            // Local rotations leave out how the whole body has fallen or turned, so only the bend
            // at the joints counts.
            sum += Mathx.Angle(j.Transform.LocalRotation, bone.LocalRotation);
            n++;
        }
        return sum / n;
    }

    [Fact]
    public void Limb_drives_pull_the_rag_doll_toward_the_animated_pose()
    {
        float Settle(float stiffness)
        {
            using var t = new TestHost();
            GameObject ragdoll = null!;
            t.Scene(_ =>
            {
                var ground = new GameObject("chão");
                ground.Transform.Position = new Vector3(0f, -1f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 2f, 50f);
                var template = RagdollBuilder.CreateTemplate();
                // The stiffness goes on the template ahead of Instantiate, so the rag-doll has it
                // from its first step.
                template.GetComponent<MotoRagdollJointImitation>()!.Stiffness = stiffness;
                ragdoll = EngineObject.Instantiate(template, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
            });
            t.Step();
            var imitation = ragdoll.GetComponent<MotoRagdollJointImitation>()!;
            Assert.Equal(10, imitation.confJoints.Length);
            Assert.Equal(11, imitation.allAnimTrans.Length);
            Assert.All(ragdoll.GetComponentsInChildren<MotoRagdollJointConfig>(), c => Assert.NotNull(c.target));
            t.Step(180);
            // The ground's top is at y = 0 (centre −1, height 2), so a height above −0.5 means the
            // body has not dropped through.
            Assert.True(ragdoll.Transform.GetChild(0).Position.Y > -0.5f, "the rag-doll lies on the ground");
            return PoseError(ragdoll);
        }
        float limp = Settle(0f);
        float driven = Settle(1000f);
        Assert.True(driven < limp * 0.7f, $"driven {driven:F1}° vs limp {limp:F1}°");
    }
}
