using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>
/// A humanoid skeleton built from scene objects, one per bone, named the way rider rigs name them
/// ("mixamorig:Hips", "mixamorig:LeftForeArm", ...). Rest pose: standing, arms straight out to the sides
/// (left along −X, right along +X), facing +Z, every bone's local rotation the identity.
/// </summary>
public static class HumanoidSkeleton
{
    public const string Prefix = "mixamorig:";
    public const string Hips = Prefix + "Hips";
    public const string Spine = Prefix + "Spine";
    public const string Spine1 = Prefix + "Spine1";
    public const string Spine2 = Prefix + "Spine2";
    public const string Neck = Prefix + "Neck";
    public const string Head = Prefix + "Head";
    public const string HeadTop = Prefix + "HeadTop_End";
    public const string LeftShoulder = Prefix + "LeftShoulder";
    public const string LeftArm = Prefix + "LeftArm";
    public const string LeftForeArm = Prefix + "LeftForeArm";
    public const string LeftHand = Prefix + "LeftHand";
    public const string RightShoulder = Prefix + "RightShoulder";
    public const string RightArm = Prefix + "RightArm";
    public const string RightForeArm = Prefix + "RightForeArm";
    public const string RightHand = Prefix + "RightHand";
    public const string LeftUpLeg = Prefix + "LeftUpLeg";
    public const string LeftLeg = Prefix + "LeftLeg";
    public const string LeftFoot = Prefix + "LeftFoot";
    public const string LeftToeBase = Prefix + "LeftToeBase";
    public const string RightUpLeg = Prefix + "RightUpLeg";
    public const string RightLeg = Prefix + "RightLeg";
    public const string RightFoot = Prefix + "RightFoot";
    public const string RightToeBase = Prefix + "RightToeBase";

    /// <summary>Every bone with its parent and its offset from the parent for a 1.75 m rider, parents first.</summary>
    public static readonly IReadOnlyList<(string Name, string? Parent, Vector3 Offset)> Bones =
    [
        (Hips, null, new Vector3(0f, 1.0f, 0f)),
        (Spine, Hips, new Vector3(0f, 0.10f, 0f)),
        (Spine1, Spine, new Vector3(0f, 0.12f, 0f)),
        (Spine2, Spine1, new Vector3(0f, 0.12f, 0f)),
        (Neck, Spine2, new Vector3(0f, 0.15f, 0f)),
        (Head, Neck, new Vector3(0f, 0.09f, 0.02f)),
        (HeadTop, Head, new Vector3(0f, 0.19f, 0f)),
        (LeftShoulder, Spine2, new Vector3(-0.06f, 0.11f, 0f)),
        (LeftArm, LeftShoulder, new Vector3(-0.12f, 0f, 0f)),
        (LeftForeArm, LeftArm, new Vector3(-0.28f, 0f, 0f)),
        (LeftHand, LeftForeArm, new Vector3(-0.25f, 0f, 0f)),
        (RightShoulder, Spine2, new Vector3(0.06f, 0.11f, 0f)),
        (RightArm, RightShoulder, new Vector3(0.12f, 0f, 0f)),
        (RightForeArm, RightArm, new Vector3(0.28f, 0f, 0f)),
        (RightHand, RightForeArm, new Vector3(0.25f, 0f, 0f)),
        (LeftUpLeg, Hips, new Vector3(-0.09f, -0.06f, 0f)),
        (LeftLeg, LeftUpLeg, new Vector3(0f, -0.43f, 0f)),
        (LeftFoot, LeftLeg, new Vector3(0f, -0.42f, 0f)),
        (LeftToeBase, LeftFoot, new Vector3(0f, -0.07f, 0.13f)),
        (RightUpLeg, Hips, new Vector3(0.09f, -0.06f, 0f)),
        (RightLeg, RightUpLeg, new Vector3(0f, -0.43f, 0f)),
        (RightFoot, RightLeg, new Vector3(0f, -0.42f, 0f)),
        (RightToeBase, RightFoot, new Vector3(0f, -0.07f, 0.13f)),
    ];

    /// <summary>
    /// Builds the bones under <paramref name="parent"/> (the hips become its child) scaled by
    /// <paramref name="scale"/>; bones whose name is in <paramref name="tagged"/> get <paramref name="tag"/>.
    /// Returns the bones by name.
    /// </summary>
    public static Dictionary<string, Transform> Build(Transform parent, float scale = 1f, string? tag = null, IEnumerable<string>? tagged = null)
    {
        if (!(scale > 0f) || float.IsInfinity(scale)) throw new ArgumentOutOfRangeException(nameof(scale), scale, "skeleton scale must be positive");
        var tagSet = tagged is null ? null : new HashSet<string>(tagged);
        var bones = new Dictionary<string, Transform>();
        foreach (var (name, parentName, offset) in Bones)
        {
            var go = GameObject.CreateChild(parentName is null ? parent : bones[parentName], name, offset * scale);
            if (tag is not null && (tagSet is null || tagSet.Contains(name))) go.Tag = tag;
            bones[name] = go.Transform;
        }
        return bones;
    }

    /// <summary>Finds every skeleton bone under a root by name (inactive bones included); missing bones are left out.</summary>
    public static Dictionary<string, Transform> Find(Transform root)
    {
        var found = new Dictionary<string, Transform>();
        foreach (var (name, _, _) in Bones)
        {
            var t = root.GameObject.Name == name ? root : root.FindDeep(name);
            if (t is not null) found[name] = t;
        }
        return found;
    }
}
