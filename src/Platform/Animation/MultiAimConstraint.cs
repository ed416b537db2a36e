using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

public enum AimAxis { X, NegX, Y, NegY, Z, NegZ }

/// <summary>
/// Turns <see cref="constrainedObject"/> so that its <see cref="aimAxis"/> points at the weighted mean of the
/// source objects, by the shortest turn from the animated pose, at most <see cref="maxLimit"/> degrees (a cone
/// around the animated direction) and at least <see cref="minLimit"/> degrees before the turn is applied at all.
/// The weight blends from the animated rotation toward the aimed one.
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    public Transform? constrainedObject;
    public List<WeightedTransform> sourceObjects = new();
    public AimAxis aimAxis = AimAxis.Z;
    /// <summary>Turns smaller than this (degrees) are ignored.</summary>
    public float minLimit;
    /// <summary>Largest turn away from the animated direction, degrees.</summary>
    public float maxLimit = 180f;

    public static Vector3 AxisVector(AimAxis axis) => axis switch
    {
        AimAxis.X => Vector3.UnitX,
        AimAxis.NegX => -Vector3.UnitX,
        AimAxis.Y => Vector3.UnitY,
        AimAxis.NegY => -Vector3.UnitY,
        AimAxis.NegZ => -Vector3.UnitZ,
        _ => Vector3.UnitZ,
    };

    protected internal override void Evaluate(float w)
    {
        if (!constrainedObject.Exists()) return;
        var obj = constrainedObject;
        if (!WeightedPoint(sourceObjects, (s, _) => s.Position, out var point)) return;
        var to = point - obj.Position;
        if (to.LengthSquared() < 1e-10f) return;
        var from = obj.TransformDirection(AxisVector(aimAxis));
        float angle = Mathx.Angle(from, to);
        if (angle < minLimit || angle < 1e-4f) return;
        var turn = Mathx.FromToRotation(from, to);
        float limit = Mathx.Clamp(maxLimit, 0f, 180f);
        if (angle > limit) turn = Quaternion.Slerp(Quaternion.Identity, turn, limit / angle);
        obj.Rotation = Mathx.Nlerp(obj.Rotation, turn * obj.Rotation, w);
    }
}
