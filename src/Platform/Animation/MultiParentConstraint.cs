using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>
/// Makes <see cref="constrainedObject"/> follow the weighted mean of several source objects as if it were their
/// child. With <see cref="maintainOffset"/>, the offsets from each source taken at the first evaluation are kept.
/// The weight blends from the animated position and rotation toward the followed ones.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    public Transform? constrainedObject;
    public List<WeightedTransform> sourceObjects = new();
    public bool maintainOffset = true;
    public bool constrainPosition = true;
    public bool constrainRotation = true;

    [NotCopied] private Vector3[] offsetPositions = [];
    [NotCopied] private Quaternion[] offsetRotations = [];

    /// <summary>Forgets the kept offsets; the next evaluation takes them again.</summary>
    public void ResetOffsets()
    {
        offsetPositions = [];
        offsetRotations = [];
    }

    protected internal override void Evaluate(float w)
    {
        if (!constrainedObject.Exists()) return;
        var obj = constrainedObject;
        if (offsetPositions.Length != sourceObjects.Count) TakeOffsets(obj);

        if (!WeightedPoint(sourceObjects, (s, i) => s.TransformPoint(offsetPositions[i]), out var pos)) return;
        var rot = MeanRotation(i => sourceObjects[i].transform!.Rotation * offsetRotations[i]);

        if (constrainPosition) obj.Position = Vector3.Lerp(obj.Position, pos, w);
        if (constrainRotation && rot is { } r) obj.Rotation = Mathx.Nlerp(obj.Rotation, r, w);
    }

    private void TakeOffsets(Transform obj)
    {
        int n = sourceObjects.Count;
        offsetPositions = new Vector3[n];
        offsetRotations = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var s = sourceObjects[i].transform;
            if (!maintainOffset || !s.Exists())
            {
                offsetRotations[i] = Quaternion.Identity;
                continue;
            }
            offsetPositions[i] = s.InverseTransformPoint(obj.Position);
            offsetRotations[i] = Quaternion.Inverse(s.Rotation) * obj.Rotation;
        }
    }

    private Quaternion? MeanRotation(Func<int, Quaternion> rotationOf)
    {
        Quaternion sum = default;
        Quaternion? first = null;
        float total = 0f;
        for (int i = 0; i < sourceObjects.Count; i++)
        {
            var s = sourceObjects[i];
            float sw = MathF.Max(0f, s.weight);
            if (!s.transform.Exists() || sw <= 0f) continue;
            var q = rotationOf(i);
            first ??= q;
            if (Quaternion.Dot(first.Value, q) < 0f) q = -q;
            sum += q * sw;
            total += sw;
        }
        if (total <= 0f || sum.LengthSquared() < 1e-12f) return null;
        return Quaternion.Normalize(sum);
    }
}
