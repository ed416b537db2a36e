using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

/// <summary>Spins a part (pedal crank, wheel) about a local axis in proportion to a body's speed.</summary>
public sealed class PedalarBike : Behaviour
{
    public Rigidbody? rb;
    public Vector3 rotationAxis = new(0f, 1f, 0f);
    public float rotationSpeedMultiplier = 1f;

    protected override void Update()
    {
        if (!rb.Exists()) return;
        float degrees = rb.Velocity.Length() * rotationSpeedMultiplier * Time.DeltaTime;
        Transform.LocalRotation *= Mathx.AngleAxis(degrees, rotationAxis);
    }
}
