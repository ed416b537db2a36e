using System.Collections;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.World;

/// <summary>
/// What a bike does to a pedestrian. Bots are this device's own and nothing about them is replicated, so a bot never
/// blocks a bike: bikes ride through the capsule, and the bot reacts. A bike creeping along shoves it aside; a moving
/// one knocks it down (thrown along the bike's way, it lies a few seconds, then stands up and walks on). Only the bike
/// this device rides feels it: it loses a little speed, and from <see cref="crashSpeed"/> its rider is thrown off
/// (the crash replicates as every crash does). Other riders' bikes are moved by their owners and are left alone.
/// </summary>
public sealed class BotImpact : Behaviour
{
    /// <summary>Bike speed (m/s) from which the bot is knocked down rather than shoved aside.</summary>
    public float knockSpeed = 1.5f;

    /// <summary>Speed (m/s, about 43 km/h) from which hitting a pedestrian throws this device's rider off.</summary>
    public float crashSpeed = 12f;

    /// <summary>Largest speed (m/s) this device's bike loses to a bot when its rider stays on.</summary>
    public float maxSlowdown = 1.5f;

    /// <summary>Seconds a knocked-down bot lies before it stands up.</summary>
    public float lieTime = 3f;

    /// <summary>Half the width a bike sweeps (tyres, pegs, the rider's knees).</summary>
    public float bikeHalfWidth = 0.4f;

    /// <summary>How far around the bot bikes are looked for (their speed is measured while they approach).</summary>
    public float lookRadius = 4f;

    /// <summary>Times this bot was knocked down; <see cref="RidersThrown"/> counts riders this bot threw off.</summary>
    public int timesKnocked;

    public int RidersThrown;

    [NotCopied] private BotHuman? bot;
    [NotCopied] private CharacterController? controller;
    [NotCopied] private Transform? model;
    [NotCopied] private Dictionary<Controladordamoto, Vector3> seenBefore = new();
    [NotCopied] private Dictionary<Controladordamoto, Vector3> seenNow = new();

    /// <summary>True from the hit until the bot is back on its feet.</summary>
    public bool IsDown { get; private set; }

    protected override void Start()
    {
        bot = GetComponent<BotHuman>();
        controller = GetComponent<CharacterController>();
        model = Transform.Find("Modelo");
    }

    protected override void FixedUpdate()
    {
        if (controller is null || !controller.Enabled || IsDown) return;
        float dt = Time.DeltaTime;
        var feet = Transform.Position;
        var found = Physics.OverlapSphere(feet + new Vector3(0f, 0.9f, 0f), lookRadius, 1 << Layers.IgnoreRaycast);
        (seenBefore, seenNow) = (seenNow, seenBefore);
        seenNow.Clear();
        foreach (var collider in found)
        {
            var bike = collider.GetComponentInParent<Controladordamoto>();
            if (bike is null || seenNow.ContainsKey(bike)) continue;
            var position = bike.Transform.Position;
            seenNow[bike] = position;
            var velocity = seenBefore.TryGetValue(bike, out var before) && dt > 0f ? (position - before) / dt : BodyVelocity(bike);
            if (!Touches(bike, velocity * dt, out var side, out float overlap)) continue;
            Hit(bike, velocity, side, overlap);
            break;
        }
    }

    private static Vector3 BodyVelocity(Controladordamoto bike) => bike.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;

    /// <summary>
    /// Whether the bike's footprint (the line between its wheels, widened by <see cref="bikeHalfWidth"/>, swept back
    /// over this step's motion) covers the bot's capsule, and on which side of the bike the bot stands.
    /// </summary>
    private bool Touches(Controladordamoto bike, Vector3 stepMotion, out Vector3 side, out float overlap)
    {
        side = Vector3.Zero;
        overlap = 0f;
        var g = bike.motoGeometry;
        var front = (g.fPhysicsWheel.Exists() ? g.fPhysicsWheel.Transform.Position : bike.Transform.Position + bike.Transform.Forward * 0.7f);
        var rear = (g.rPhysicsWheel.Exists() ? g.rPhysicsWheel.Transform.Position : bike.Transform.Position - bike.Transform.Forward * 0.7f);
        var feet = Transform.Position;
        float lowest = MathF.Min(front.Y, rear.Y) - 0.6f, highest = MathF.Max(front.Y, rear.Y) + 1.2f;
        if (highest < feet.Y || lowest > feet.Y + controller!.Height) return false;
        var p = Flat(feet);
        float reach = bikeHalfWidth + controller.Radius;
        float d = MathF.Min(SegmentDistance(p, Flat(rear), Flat(front), out var closest), SegmentDistance(p, Flat(front - stepMotion), Flat(front), out var swept));
        if (d >= reach) return false;
        var axis = Mathx.NormalizeSafe(Flat(front - rear));
        var fromBike = p - (SegmentDistance(p, Flat(rear), Flat(front), out _) <= d + 1e-5f ? closest : swept);
        fromBike -= axis * Vector3.Dot(fromBike, axis);
        side = fromBike.LengthSquared() > 1e-8f ? Vector3.Normalize(fromBike) : new Vector3(axis.Z, 0f, -axis.X);
        overlap = reach - d;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-10f ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        closest = a + ab * t;
        return Vector3.Distance(p, closest);
    }

    private void Hit(Controladordamoto bike, Vector3 velocity, Vector3 side, float overlap)
    {
        var flat = Flat(velocity);
        float speed = flat.Length();
        if (speed < knockSpeed)
        {
            // Shoved aside, still standing.
            controller!.Move(side * MathF.Min(overlap + 0.02f, 0.3f));
            return;
        }
        timesKnocked++;
        StartCoroutine(KnockedDown(flat, side));
        if (!bike.IsOwner) return;
        var state = bike.GetComponent<DadosdaMoto>();
        if (speed >= crashSpeed && state is { } s && !s.dislodged.Value && s.safeTime <= 0f)
        {
            RidersThrown++;
            Log.Message($"A moto '{bike.Name}' atropelou um pedestre a {speed * 3.6f:0} km/h e o piloto caiu.");
            s.dislodged.Value = true;
            return;
        }
        bike.GetComponent<Rigidbody>()?.AddForce(-flat / speed * MathF.Min(speed * 0.15f, maxSlowdown), ForceMode.VelocityChange);
    }

    /// <summary>Thrown along the bike's way and to the side, slides to a stop on the ground, lies, and gets up.</summary>
    private IEnumerator KnockedDown(Vector3 bikeVelocity, Vector3 side)
    {
        IsDown = true;
        if (bot is not null)
        {
            bot.heldByImpact = true;
            if (bot.animator.Exists()) bot.animator.SetBool(BotHuman.WalkParameter, false);
        }
        float speed = bikeVelocity.Length();
        var velocity = bikeVelocity * 0.6f + side * MathF.Min(1.5f, 0.5f + speed * 0.1f);
        float rise = MathF.Min(3f, speed * 0.2f);
        var fallDirection = Mathx.NormalizeSafe(velocity);
        var axisWorld = Vector3.Cross(Vector3.UnitY, fallDirection);
        var restRotation = model?.LocalRotation ?? Quaternion.Identity;
        float tipped = 0f, t = 0f;
        while (t < 4f)
        {
            float dt = Time.DeltaTime;
            t += dt;
            float horizontal = velocity.Length();
            float slowed = MathF.Max(0f, horizontal - 7f * dt);
            velocity = horizontal > 1e-5f ? velocity * (slowed / horizontal) : Vector3.Zero;
            rise -= 9.81f * dt;
            var flags = controller!.Move(new Vector3(velocity.X, rise, velocity.Z) * dt);
            if ((flags & CollisionFlags.Below) != 0 && rise < 0f) rise = 0f;
            if ((flags & CollisionFlags.Sides) != 0) velocity *= 0.5f;
            tipped = MathF.Min(88f, tipped + 300f * dt);
            Tilt(axisWorld, tipped, restRotation);
            if (tipped >= 88f && slowed <= 0f && rise == 0f) break;
            yield return null;
        }
        yield return new WaitForSeconds(lieTime);
        for (float up = 0f; up < 0.6f; up += Time.DeltaTime)
        {
            Tilt(axisWorld, 88f * (1f - up / 0.6f), restRotation);
            yield return null;
        }
        if (model is not null) model.LocalRotation = restRotation;
        IsDown = false;
        if (bot is not null) bot.heldByImpact = false;
    }

    private void Tilt(Vector3 axisWorld, float degrees, Quaternion rest)
    {
        if (model is null || axisWorld.LengthSquared() < 1e-8f) return;
        var local = Vector3.Transform(axisWorld, Quaternion.Conjugate(Transform.Rotation));
        model.LocalRotation = Mathx.AngleAxis(degrees, Vector3.Normalize(local)) * rest;
    }
}
