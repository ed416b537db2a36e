using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>
/// Brakes a bike to a stop and keeps it there, after every control writer of the frame: a brake pressed while
/// rolling forward stops at zero instead of turning into reverse (reverse needs the brake let go and pressed again
/// from a standstill), and a bike on the ground with no pedal, slower than <see cref="RestSpeed"/>, comes to rest
/// instead of creeping back down the road's camber.
/// </summary>
public sealed class BrakeHold : Behaviour
{
    /// <summary>Below this speed (m/s) on the ground with no pedal, the bike settles to rest.</summary>
    public const float RestSpeed = 0.8f;

    /// <summary>A brake press that starts faster than this, forward, is a brake and stops at zero.</summary>
    public const float BrakingSpeed = 0.5f;

    public Controladordamoto? controller;
    private Rigidbody? body;
    private bool pressed, stopping, rolling;

    /// <summary>True while a brake press holds the stopped bike rather than reversing it.</summary>
    public bool Holding { get; private set; }

    protected override void Start()
    {
        controller ??= GetComponent<Controladordamoto>();
        body = GetComponent<Rigidbody>();
    }

    private float ForwardSpeed => body is null ? 0f : Vector3.Dot(body.Velocity, Transform.Forward);

    protected override void LateUpdate()
    {
        var c = controller;
        if (c is null || !c.IsOwner || body is null) return;
        bool brake = c.rawCustomAccelerationAxis.Value < 0f;
        if (brake && !pressed) stopping = ForwardSpeed > BrakingSpeed;
        pressed = brake;
        if (!brake) stopping = false;
        Holding = stopping && ForwardSpeed <= 0.05f;
        if (Holding)
        {
            // Stopped by the brake: no reverse push this frame.
            c.customAccelerationAxis = 0f;
            c.rawCustomAccelerationAxis.Value = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        var c = controller;
        if (c is null || !c.IsOwner || body is null || body.IsKinematic || c.isAirborne) return;
        bool pedal = c.rawCustomAccelerationAxis.Value != 0f || c.customAccelerationAxis != 0f;
        var v = body.Velocity;
        float flat = new Vector2(v.X, v.Z).Length();
        // Only a bike that has been ridden settles: one just spawned keeps the physics' own way until then.
        if (flat > 2f) rolling = true;
        if (rolling && (Holding || !pedal) && flat < RestSpeed)
            body.Velocity = new Vector3(v.X * 0.6f, v.Y, v.Z * 0.6f);
    }
}
