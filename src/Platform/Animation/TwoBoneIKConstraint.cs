using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>
/// Two-bone limb solver: turns <see cref="root"/> and <see cref="mid"/> so that <see cref="tip"/> reaches
/// <see cref="target"/>, bending toward <see cref="hint"/> (or keeping the current bend plane without one).
/// A target out of reach straightens the limb along the line toward it. The weight moves the goal from the
/// animated tip position toward the target (0.5 = halfway) and blends the tip's rotation toward the target's.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform? root;
    public Transform? mid;
    public Transform? tip;
    public Transform? target;
    public Transform? hint;
    public float targetPositionWeight = 1f;
    public float targetRotationWeight = 1f;
    public float hintWeight = 1f;

    protected internal override void Evaluate(float w)
    {
        if (!root.Exists() || !mid.Exists() || !tip.Exists() || !target.Exists()) return;
        Solve(root, mid, tip, target.Position, hint.Exists() ? hint.Position : null,
            w * Mathx.Clamp01(targetPositionWeight), w * Mathx.Clamp01(hintWeight));
        float rw = w * Mathx.Clamp01(targetRotationWeight);
        if (rw > 0f) tip.Rotation = Mathx.Nlerp(tip.Rotation, target.Rotation, rw);
    }

    /// <summary>The solver itself: moves the goal from the tip toward <paramref name="goal"/> by positionWeight and solves exactly for it.</summary>
    public static void Solve(Transform root, Transform mid, Transform tip, Vector3 goal, Vector3? hintPoint, float positionWeight, float hintBlend)
    {
        Vector3 a = root.Position, b = mid.Position, c = tip.Position;
        Vector3 t = Vector3.Lerp(c, goal, Mathx.Clamp01(positionWeight));
        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        if (lab < 1e-6f || lbc < 1e-6f) return;

        var toGoal = t - a;
        float d = toGoal.Length();
        if (d < 1e-6f) return;
        var dir = toGoal / d;
        // Reachable band: a folded limb cannot be shorter than |lab − lbc|, a straight one longer than lab + lbc.
        d = Mathx.Clamp(d, MathF.Abs(lab - lbc) + 1e-5f, lab + lbc - 1e-5f);

        // Bend direction: the current elbow side, turned toward the hint by its weight.
        var pole = Perpendicular(b - a, dir);
        if (hintPoint is { } h && hintBlend > 0f)
        {
            var hp = Perpendicular(h - a, dir);
            if (hp != Vector3.Zero) pole = Mathx.NormalizeSafe(Vector3.Lerp(pole == Vector3.Zero ? hp : pole, hp, Mathx.Clamp01(hintBlend)));
        }
        if (pole == Vector3.Zero) pole = AnyPerpendicular(dir);

        float x = (lab * lab - lbc * lbc + d * d) / (2f * d);
        float y = MathF.Sqrt(MathF.Max(lab * lab - x * x, 0f));
        var bGoal = a + dir * x + pole * y;
        var cGoal = a + dir * d;

        root.Rotation = Mathx.FromToRotation(b - a, bGoal - a) * root.Rotation;
        var bNow = mid.Position;
        var cNow = tip.Position;
        mid.Rotation = Mathx.FromToRotation(cNow - bNow, cGoal - bNow) * mid.Rotation;
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 axis) => Mathx.NormalizeSafe(v - axis * Vector3.Dot(v, axis));

    private static Vector3 AnyPerpendicular(Vector3 axis)
    {
        var p = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(p);
    }
}
