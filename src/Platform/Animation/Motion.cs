using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>
/// What an animator state plays: a pose sampled at a time. Poses are rotations relative to each bone's rest
/// rotation (bones a motion does not name stay at rest) and an offset of the hips from their rest position.
/// </summary>
public abstract class Motion
{
    /// <summary>Length of one cycle in seconds; 0 for a still pose.</summary>
    public virtual float Length => 0f;

    /// <summary>Writes the pose at <paramref name="time"/> seconds into the buffer (rotations by bone slot).</summary>
    public abstract void Sample(Animator animator, float time, PoseBuffer into);
}

/// <summary>A pose: per bone a rotation (from rest) and the hips offset.</summary>
public sealed class PoseBuffer
{
    public PoseBuffer(int bones)
    {
        Rotations = new Quaternion[bones];
        Reset();
    }

    public Quaternion[] Rotations { get; }

    public Vector3 HipsOffset { get; set; }

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    /// <summary>This = this blended toward <paramref name="other"/> by t (normalised interpolation per bone).</summary>
    public void BlendToward(PoseBuffer other, float t)
    {
        t = Mathx.Clamp01(t);
        if (t <= 0f) return;
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Mathx.Nlerp(Rotations[i], other.Rotations[i], t);
        HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, t);
    }

    public void CopyFrom(PoseBuffer other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }
}

/// <summary>A still pose given as Euler angles in degrees per bone name.</summary>
public sealed class StaticPose : Motion
{
    public Dictionary<string, Vector3> angles = new();
    public Vector3 hipsOffset;

    [NotCopied] private Dictionary<string, Quaternion>? cache;

    public StaticPose Set(string bone, float x, float y, float z)
    {
        angles[bone] = new Vector3(x, y, z);
        cache = null;
        return this;
    }

    public override void Sample(Animator animator, float time, PoseBuffer into)
    {
        cache ??= angles.ToDictionary(kv => kv.Key, kv => Mathx.Euler(kv.Value));
        into.Reset();
        into.HipsOffset = hipsOffset;
        foreach (var (bone, q) in cache)
        {
            int slot = animator.SlotOf(bone);
            if (slot >= 0) into.Rotations[slot] = q;
        }
    }
}

/// <summary>Swings back and forth between two poses with a period (breathing, walking legs).</summary>
public sealed class CyclePose : Motion
{
    public Motion? from;
    public Motion? to;
    public float period = 1f;

    [NotCopied] private PoseBuffer? scratch;

    public override float Length => period;

    public override void Sample(Animator animator, float time, PoseBuffer into)
    {
        if (from is null || to is null) { into.Reset(); return; }
        from.Sample(animator, time, into);
        if (scratch is null || scratch.Rotations.Length != into.Rotations.Length) scratch = new PoseBuffer(into.Rotations.Length);
        to.Sample(animator, time, scratch);
        float t = period > 0f ? 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * time / period) : 0f;
        into.BlendToward(scratch, t);
    }
}

/// <summary>Blends two motions by a float parameter mapped from [min, max] to 0..1.</summary>
public sealed class BlendPose : Motion
{
    public Motion? low;
    public Motion? high;
    public string parameter = "";
    public float min;
    public float max = 1f;

    [NotCopied] private PoseBuffer? scratch;

    public override void Sample(Animator animator, float time, PoseBuffer into)
    {
        if (low is null || high is null) { into.Reset(); return; }
        low.Sample(animator, time, into);
        if (scratch is null || scratch.Rotations.Length != into.Rotations.Length) scratch = new PoseBuffer(into.Rotations.Length);
        high.Sample(animator, time, scratch);
        into.BlendToward(scratch, Mathx.InverseLerp(min, max, animator.GetFloat(parameter)));
    }
}
