using Empinada.Platform.Core;

namespace Empinada.Platform.Physics;

/// <summary>
/// Surface properties shared by every collider that uses the material: changing a value changes all of them, from
/// the next physics step on (contacts read the material every step).
/// </summary>
public sealed class PhysicMaterial : Asset
{
    private float staticFriction = 0.6f;
    private float dynamicFriction = 0.6f;
    private float bounciness;

    public PhysicMaterial() { }

    public PhysicMaterial(string name) => Name = name;

    /// <summary>Friction coefficient while the surfaces do not slide over each other (0 or more).</summary>
    public float StaticFriction { get => staticFriction; set => staticFriction = NonNegative(value, nameof(StaticFriction)); }

    /// <summary>Friction coefficient while the surfaces slide (0 or more).</summary>
    public float DynamicFriction { get => dynamicFriction; set => dynamicFriction = NonNegative(value, nameof(DynamicFriction)); }

    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness { get => bounciness; set => bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(Bounciness)); }

    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;

    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>The values used by colliders that have no material.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    internal static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb)
    {
        // The higher mode wins: Maximum > Multiply > Minimum > Average.
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => 0.5f * (a + b),
        };
    }

    private static float NonNegative(float v, string name)
        => float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(name, v, "friction must be a finite value of 0 or more");
}
