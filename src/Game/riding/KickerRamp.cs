using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// A kicker ramp rising along +Z from an entry flush with the road: slabs of equal length whose slope grows
/// step by step to the lip angle. A ramp that starts at its full slope turns the bike nose-up while only the front
/// wheel is on it, and that spin carries on through the whole jump.
/// </summary>
public static class KickerRamp
{
    public static readonly float[] SlopeSteps = [4f, 8f, 12f];
    public const float StepLength = 2.5f;
    public const float Thickness = 1f;

    /// <summary>Height of the lip above the entry.</summary>
    public static float LipHeight => SlopeSteps.Sum(a => StepLength * MathF.Sin(a * Mathx.Deg2Rad));

    /// <summary>Distance along the road from the entry to the lip.</summary>
    public static float Length => SlopeSteps.Sum(a => StepLength * MathF.Cos(a * Mathx.Deg2Rad));

    public static GameObject Build(Transform? parent, string name, Vector3 entry, float width, Material material)
    {
        var root = new GameObject(name);
        if (parent is not null) root.Transform.SetParent(parent, false);
        var start = entry;
        for (int i = 0; i < SlopeSteps.Length; i++)
        {
            float a = SlopeSteps[i] * Mathx.Deg2Rad;
            var tilt = Mathx.Euler(-SlopeSteps[i], 0f, 0f);
            var along = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            var up = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
            var slab = new GameObject($"{name} {i + 1}");
            slab.Transform.SetParent(root.Transform, false);
            slab.Transform.Position = start + along * (StepLength / 2f) - up * (Thickness / 2f);
            slab.Transform.Rotation = tilt;
            slab.Tag = "Ground";
            var size = new Vector3(width, Thickness, StepLength);
            var r = slab.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(size);
            r.Material = material;
            slab.AddComponent<BoxCollider>().Size = size;
            start += along * StepLength;
        }
        return root;
    }
}
