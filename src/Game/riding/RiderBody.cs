using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace OrvoScripts;

/// <summary>
/// A rider body drawn from primitives (capsules for limbs and trunk, a sphere for the head, boxes for hands and
/// feet) that follows a <see cref="HumanoidSkeleton"/>. The parts live under one object so that hiding it hides
/// the whole body.
/// </summary>
public static class RiderBody
{
    private static readonly (string From, string To, float Radius, int Material)[] Segments =
    [
        (Hips, Spine1, 0.15f, 1), (Spine1, Neck, 0.17f, 1), (Neck, Head, 0.05f, 0),
        (LeftArm, LeftForeArm, 0.055f, 1), (LeftForeArm, LeftHand, 0.045f, 0),
        (RightArm, RightForeArm, 0.055f, 1), (RightForeArm, RightHand, 0.045f, 0),
        (LeftUpLeg, LeftLeg, 0.075f, 2), (LeftLeg, LeftFoot, 0.06f, 2),
        (RightUpLeg, RightLeg, 0.075f, 2), (RightLeg, RightFoot, 0.06f, 2),
    ];

    /// <summary>
    /// Builds the body object "<paramref name="name"/>" under <paramref name="parent"/> for the bones. When a
    /// helmet material is given, a helmet object named "Capacete" is returned as well (child of the body's parent,
    /// following the head), so it can be shown and hidden on its own.
    /// </summary>
    public static (GameObject Body, GameObject? Helmet) Build(Transform parent, IReadOnlyDictionary<string, Transform> bones, RiderLook look, string name = "CharacterGeometry")
    {
        var body = GameObject.CreateChild(parent, name);
        var follower = body.AddComponent<BoneFollower>();
        Material[] mats = [look.Skin, look.Shirt, look.Trousers, look.Shoes];
        foreach (var (from, to, radius, mat) in Segments)
        {
            if (!bones.TryGetValue(from, out var a) || !bones.TryGetValue(to, out var b)) continue;
            var span = a.InverseTransformPoint(b.Position);
            float len = span.Length();
            if (len < 1e-4f) continue;
            var capsule = Mesh.Capsule(radius, len + radius, from is Hips or Spine1 ? 14 : 10, 3);
            // The trunk is wider than it is deep.
            if (from is Hips or Spine1) capsule = Flattened(capsule, TrunkWidth, TrunkDepth);
            var part = AddPart(body.Transform, from, capsule, mats[mat]);
            follower.parts.Add(new BoneFollower.Part
            {
                part = part, bone = a, offset = span * 0.5f, rotation = Mathx.FromToRotation(Vector3.UnitY, span),
            });
        }
        Attach(follower, body.Transform, bones, Head, Mesh.Sphere(0.11f, 14, 10), look.Skin, new Vector3(0f, 0.1f, 0.01f));
        Attach(follower, body.Transform, bones, LeftHand, Mesh.Box(0.09f, 0.04f, 0.1f), look.Skin, new Vector3(-0.05f, 0f, 0f));
        Attach(follower, body.Transform, bones, RightHand, Mesh.Box(0.09f, 0.04f, 0.1f), look.Skin, new Vector3(0.05f, 0f, 0f));
        Attach(follower, body.Transform, bones, LeftFoot, Mesh.Box(0.1f, 0.06f, 0.24f), look.Shoes, new Vector3(0f, -0.04f, 0.06f));
        Attach(follower, body.Transform, bones, RightFoot, Mesh.Box(0.1f, 0.06f, 0.24f), look.Shoes, new Vector3(0f, -0.04f, 0.06f));

        GameObject? helmet = null;
        if (look.Helmet is not null && bones.ContainsKey(Head))
        {
            helmet = GameObject.CreateChild(parent, "Capacete");
            var hf = helmet.AddComponent<BoneFollower>();
            Attach(hf, helmet.Transform, bones, Head, Mesh.Sphere(0.145f, 14, 10), look.Helmet, new Vector3(0f, 0.12f, 0f));
            hf.Follow();
        }
        follower.Follow();
        MapShirt(follower, bones, parent);
        return (body, helmet);
    }


    /// <summary>How much wider (across the shoulders) and shallower (chest to back) the trunk is than a round capsule.</summary>
    public const float TrunkWidth = 1.15f, TrunkDepth = 0.78f;

    /// <summary>A copy of a mesh scaled across (x) and in depth (z), its normals kept perpendicular to the surface.</summary>
    private static Mesh Flattened(Mesh m, float x, float z)
    {
        var scale = new Vector3(x, 1f, z);
        var verts = m.Vertices.Select(v => v * scale).ToArray();
        var normals = m.Normals.Select(n => Mathx.NormalizeSafe(n / scale)).ToArray();
        return Mesh.Create(m.Name, verts, m.Triangles, normals, null, m.Uv);
    }

    /// <summary>The trunk's shirt parts show the picture once on the chest and once on the back; the sleeves a plain edge of it.</summary>
    private static void MapShirt(BoneFollower follower, IReadOnlyDictionary<string, Transform> bones, Transform parent)
    {
        if (!bones.TryGetValue(Hips, out var hips) || !bones.TryGetValue(Neck, out var neck)) return;
        float halfWidth = Segments.Where(s => s.From is Hips or Spine1).Max(s => s.Radius) * TrunkWidth;
        var frame = ShirtMapping.TrunkFrame.Of(hips.Position, neck.Position, parent.Right, halfWidth);
        foreach (var p in follower.parts)
        {
            if (p.part?.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } r) continue;
            string bone = p.bone?.Name ?? "";
            if (bone is Hips or Spine1) r.Mesh = ShirtMapping.Trunk(mesh, p.part, frame);
            else if (bone is LeftArm or RightArm) r.Mesh = ShirtMapping.Sleeve(mesh, left: bone == LeftArm);
        }
    }

    private static Transform AddPart(Transform under, string bone, Mesh mesh, Material material)
    {
        var go = GameObject.CreateChild(under, "Parte " + bone[Prefix.Length..]);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go.Transform;
    }

    private static void Attach(BoneFollower f, Transform under, IReadOnlyDictionary<string, Transform> bones, string bone, Mesh mesh, Material material, Vector3 offset)
    {
        if (!bones.TryGetValue(bone, out var b)) return;
        f.parts.Add(new BoneFollower.Part { part = AddPart(under, bone, mesh, material), bone = b, offset = offset });
    }
}
