/*
 * Builds a standing display rider in dependency order: the skeleton yields the bones, the bones
 * carry the body and helmet, and those are what gets dressed. The caller receives the items with
 * no stored choice applied and must add wearers or selectors itself.
 */
using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using OrvoScripts;

/// <summary>A standing rider for the dressing screens: the rider's body in this device's materials with every outfit item.</summary>
public static class Mannequin
{
    public static (GameObject Root, OutfitItems Items) Build(Transform? parent, Vector3 position, float yaw)
    {
        var root = new GameObject("Manequim");
        // Parenting comes first, so position and yaw count relative to the parent.
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Mathx.Euler(0f, yaw, 0f);
        var skeleton = GameObject.CreateChild(root.Transform, "Esqueleto");
        var bones = HumanoidSkeleton.Build(skeleton.Transform);
        var anim = root.AddComponent<Animator>();
        RiderPoses.Configure(anim);
        anim.defaultState = RiderPoses.Standing;
        anim.SetBool(RiderPoses.OnBikeParameter, false);
        var (body, helmet) = RiderBody.Build(root.Transform, bones, RiderLook.Default());
        var items = OutfitBuilder.Dress(body, helmet, skeleton.Transform);
        return (root, items);
    }
}
