using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Empinada.Platform.Physics;

/// <summary>A box collider: centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full side lengths; each must be above zero.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(Size), value, "box sides must be finite and above zero");
            size = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale) => size * scale * 0.5f;
    internal override float Volume(Vector3 scale) { var s = size * scale; return s.X * s.Y * s.Z; }
    internal override RigidBodyShape BuildShape(Vector3 scale) { var s = size * scale; return new BoxShape(new JVector(s.X, s.Y, s.Z)); }
}

/// <summary>A sphere collider: centre and radius in the object's local space (the radius grows with the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckedRadius(value);
            ShapeChanged();
        }
    }

    internal float WorldRadius(Vector3 scale) => radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    internal override Vector3 LocalHalfExtents(Vector3 scale) => new(WorldRadius(scale));
    internal override float Volume(Vector3 scale) { var r = WorldRadius(scale); return 4f / 3f * MathF.PI * r * r * r; }
    internal override RigidBodyShape BuildShape(Vector3 scale) => new SphereShape(WorldRadius(scale));
}

/// <summary>A capsule collider: centre, radius, total height (tip to tip) and the local axis it points along (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckedRadius(value);
            ShapeChanged();
        }
    }

    /// <summary>Total length including both caps; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Height), value, "height must be finite and not negative");
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>0 = along local x, 1 = along local y, 2 = along local z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(Direction), value, "direction is 0 (x), 1 (y) or 2 (z)");
            direction = value;
            ShapeChanged();
        }
    }

    private (float Radius, float Length) WorldSize(Vector3 scale)
    {
        float along = direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float across = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        float r = radius * across;
        float total = MathF.Max(height * along, 2f * r);
        return (r, total - 2f * r);
    }


    internal override Quaternion LocalShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        var (r, len) = WorldSize(scale);
        float half = r + len * 0.5f;
        return direction switch { 0 => new Vector3(half, r, r), 1 => new Vector3(r, half, r), _ => new Vector3(r, r, half) };
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, len) = WorldSize(scale);
        return MathF.PI * r * r * (len + 4f / 3f * r);
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var (r, len) = WorldSize(scale);
        return len <= 1e-5f ? new SphereShape(r) : new CapsuleShape(r, len);
    }
}
