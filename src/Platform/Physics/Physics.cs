using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Physics;

/// <summary>Result of a ray cast: where and what it hit.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public Collider? Collider { get; internal set; }

    /// <summary>The rigid body of the collider, or null for ground.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The rigid body's transform when there is one, otherwise the collider's.</summary>
    public readonly Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;
}

/// <summary>Scene-wide physics settings and queries, acting on the active scene's physics world.</summary>
public static class Physics
{
    /// <summary>Every layer except <see cref="Layers.IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = ~0;

    private static readonly RuntimeLocal<Vector3> gravity = new(() => new Vector3(0f, -9.81f, 0f));
    private static readonly RuntimeLocal<bool> queriesHitTriggers = new();

    /// <summary>Acceleration of gravity applied to every body that uses gravity (each runtime has its own setting).</summary>
    public static Vector3 Gravity { get => gravity.Value; set => gravity.Value = value; }

    /// <summary>Whether queries hit trigger colliders (off: rays pass through triggers); each runtime has its own setting.</summary>
    public static bool QueriesHitTriggers { get => queriesHitTriggers.Value; set => queriesHitTriggers.Value = value; }

    private static PhysicsWorld? ActiveWorld
    {
        get
        {
            var runtime = GameRuntime.Current;
            return runtime?.ActiveScene.FindSystem<PhysicsWorld>();
        }
    }

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits within the distance. Colliders that contain the origin,
    /// triggers (unless <see cref="QueriesHitTriggers"/>) and objects on layers outside the mask are not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var world = ActiveWorld;
        return world is not null && world.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider along the ray within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => ActiveWorld?.RaycastAll(origin, direction, maxDistance, layerMask) ?? [];

    /// <summary>Every collider touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be finite and above zero");
        return ActiveWorld?.OverlapSphere(position, radius, layerMask) ?? [];
    }

    /// <summary>Stops (or restores) contacts between two colliders; triggers between them are unaffected.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var scene = a.GameObject.Scene ?? b.GameObject.Scene ?? throw new InvalidOperationException("colliders outside a scene cannot ignore each other");
        scene.GetSystem<PhysicsWorld>().SetIgnored(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b)
    {
        var scene = a.GameObject.Scene ?? b.GameObject.Scene;
        return scene?.FindSystem<PhysicsWorld>()?.IsIgnored(a, b) ?? false;
    }
}
