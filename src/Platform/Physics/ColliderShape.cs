using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Empinada.Platform.Physics;

/// <summary>The engine shape of one collider, placed in its body's frame; it knows its collider for filters and queries.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation)
        => Collider = collider;

    public Collider Collider { get; }
}
