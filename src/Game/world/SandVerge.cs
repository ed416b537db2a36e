using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.World;

/// <summary>
/// The field between a city and its wall rides like deep sand: the farther out a bike goes, the slower it may move
/// outward, so a rider who only holds the throttle bogs down and stops a few metres short of the wall instead of
/// hitting it. Only the outward part of the velocity is held back (turning back into the city is free), with a
/// bounded deceleration (no jolt the crash check would read as an impact). Acts on the bikes this device owns.
/// </summary>
public sealed class SandVerge : Behaviour
{
    /// <summary>The inside of the field (the city's ground plan, x and z).</summary>
    public Bounds city;
    /// <summary>Width of the field from the city's edge to the wall's inner face.</summary>
    public float width = 40f;
    /// <summary>Where a bike comes to rest, this far from the wall.</summary>
    public float stopShort = 5f;
    /// <summary>The steady deceleration the allowed speed falls by toward the stop (m/s²).</summary>
    public float deceleration = 5f;
    /// <summary>Most deceleration the sand ever applies (m/s²): under a hard brake's.</summary>
    public float maxDeceleration = 12f;
    /// <summary>How hard the sand pulls an outward speed back to the allowed one (1/s).</summary>
    public float gain = 5f;
    /// <summary>How far before the stop the ruts begin (m), and how fast they damp a turn (1/s).</summary>
    public float rutDepth = 15f, rutDamping = 12f;

    /// <summary>How fast the ruts turn a bike back to the heading it came in on (1/s).</summary>
    public float rutStiffness = 3f;

    private readonly Dictionary<Controladordamoto, float> ruts = [];

    /// <summary>Outward speed allowed at a distance <paramref name="depth"/> past the city's edge (negative: pushed back).</summary>
    public float AllowedSpeed(float depth)
    {
        float left = width - stopShort - depth;
        return left >= 0f ? MathF.Sqrt(2f * deceleration * left) : left;
    }

    protected override void FixedUpdate()
    {
        if (BikeRoster.For(this) is not { } roster) return;
        var bikes = roster.Bikes;
        for (int i = 0; i < bikes.Count; i++)
        {
            var bike = bikes[i];
            if (!BikeRoster.InPlay(bike) || !bike.IsOwner || bike.rb is not { } rb) continue;
            var p = rb.Position;
            float depth = MathF.Max(MathF.Max(p.X - city.Max.X, city.Min.X - p.X), MathF.Max(p.Z - city.Max.Z, city.Min.Z - p.Z));
            if (depth <= width - stopShort - rutDepth || MathF.Abs(bike.customSteerAxis) >= 0.05f) ruts.Remove(bike);
            if (depth <= 0f) continue;
            // The body and its wheels together: slowing the body alone would leave the joints to fight the wheels.
            var bodies = bike.GetComponentsInChildren<Rigidbody>();
            Hold(rb, bodies, p.X - city.Max.X, Vector3.UnitX);
            Hold(rb, bodies, city.Min.X - p.X, -Vector3.UnitX);
            Hold(rb, bodies, p.Z - city.Max.Z, Vector3.UnitZ);
            Hold(rb, bodies, city.Min.Z - p.Z, -Vector3.UnitZ);
            // Deep in, the wheels sit in ruts: a bike bogged down with the throttle held and the bars straight is
            // neither swung round nor carried along the wall. Steering turns it out as usual.
            if (depth > width - stopShort - rutDepth && MathF.Abs(bike.customSteerAxis) < 0.05f)
            {
                float keep = MathF.Exp(-rutDamping * Time.FixedDeltaTime);
                // The ruts hold the heading the bike came in on: pushing against the sand would otherwise swing it
                // round (slowly at first, then faster), and it would ride off along the wall or back into the city.
                float yaw = bike.Transform.EulerAngles.Y;
                if (!ruts.TryGetValue(bike, out float held)) ruts[bike] = held = yaw;
                float off = Mathx.DeltaAngle(held, yaw) * Mathx.Deg2Rad;
                var w = rb.AngularVelocity;
                rb.AngularVelocity = new Vector3(w.X, -rutStiffness * off, w.Z);
                // The wheels dig in instead of driving: no push left to swing the bike round against the sand.
                foreach (var wheel in new[] { bike.rWheelRb, bike.fWheelRb })
                    if (wheel is not null) wheel.AngularVelocity = Vector3.Zero;
                var outward = Outward(p);
                foreach (var b in bodies)
                {
                    var v = b.Velocity;
                    var along = v - outward * Vector3.Dot(v, outward) - Vector3.UnitY * v.Y;
                    b.Velocity = v - along * (1f - keep);
                }
            }
        }
    }

    /// <summary>The level direction out of the city nearest to a point in the field.</summary>
    private Vector3 Outward(Vector3 p)
    {
        (float Depth, Vector3 Dir)[] sides =
        [
            (p.X - city.Max.X, Vector3.UnitX), (city.Min.X - p.X, -Vector3.UnitX),
            (p.Z - city.Max.Z, Vector3.UnitZ), (city.Min.Z - p.Z, -Vector3.UnitZ),
        ];
        return sides.MaxBy(s => s.Depth).Dir;
    }

    private void Hold(Rigidbody body, Rigidbody[] bodies, float depth, Vector3 outward)
    {
        if (depth <= 0f) return;
        float v = Vector3.Dot(body.Velocity, outward);
        float excess = v - AllowedSpeed(depth);
        if (excess <= 0f) return;
        float a = MathF.Min(gain * excess + 0.5f, maxDeceleration);
        // Straight on the velocities: the bike's controller rewrites its wheels' velocities every step.
        var dv = outward * MathF.Min(a * Time.FixedDeltaTime, excess);
        foreach (var rb in bodies) rb.Velocity -= dv;
    }
}
