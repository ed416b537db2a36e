using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>
/// A constraint that adjusts bones after the animation each frame, by a weight 0..1 (0 leaves the animated pose,
/// 1 applies the constraint fully) times the weight of the <see cref="Rig"/> above it, if any.
/// </summary>
public abstract class RigConstraint : Behaviour
{
    private float weightValue = 1f;

    [NotCopied] private Rig? rig;

    /// <summary>0..1; values outside are clamped, NaN counts as 0.</summary>
    public float weight { get => weightValue; set => weightValue = float.IsNaN(value) ? 0f : Mathx.Clamp01(value); }

    internal float EffectiveWeight
    {
        get
        {
            if (!Enabled || !GameObject.ActiveInHierarchy) return 0f;
            float w = weightValue;
            if (rig is not null && rig.Exists()) w *= rig.Enabled && rig.GameObject.ActiveInHierarchy ? rig.weight : 0f;
            return w;
        }
    }

    protected override void OnEnable()
    {
        rig = GetComponentInParent<Rig>(includeInactive: true);
        GameObject.Scene?.GetSystem<AnimationSystem>().Add(this);
    }

    protected override void OnDisable() => GameObject.Scene?.FindSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Applies the constraint with the effective weight w (0 &lt; w ≤ 1).</summary>
    protected internal abstract void Evaluate(float w);

    /// <summary>The weighted mean of the sources' points, false when no source has weight.</summary>
    internal static bool WeightedPoint(List<WeightedTransform> sources, Func<Transform, int, System.Numerics.Vector3> point, out System.Numerics.Vector3 mean)
    {
        mean = default;
        float total = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.transform is null || !s.transform.Exists()) continue;
            float w = MathF.Max(0f, s.weight);
            if (w <= 0f) continue;
            mean += point(s.transform, i) * w;
            total += w;
        }
        if (total <= 0f) return false;
        mean /= total;
        return true;
    }
}
