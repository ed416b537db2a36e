namespace Empinada.Platform.Core;

/// <summary>
/// Base of everything that lives in a scene or a template: game objects and their components.
/// A destroyed object stays a valid C# reference; <see cref="EngineObjectExtensions.Exists"/> is the existence test.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public override string ToString() => $"{GetType().Name} '{Name}'";

    /// <summary>Copies a template (or any object) into the active scene at a position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => ObjectCloner.Instantiate(original, position, rotation, parent, usePose: true);

    /// <summary>Copies an object under a parent, keeping its local pose.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
        => ObjectCloner.Instantiate(original, default, System.Numerics.Quaternion.Identity, parent, usePose: false);

    /// <summary>Copies the object a component sits on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Instantiate(original.GameObject, position, rotation, parent, usePose: true, out var map);
        return (T)map[original];
    }

    /// <summary>Destroys a game object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var owner = obj switch { GameObject go => go, Component c => c.GameObject, _ => null };
        var runtime = owner?.Runtime ?? GameRuntime.Current;
        if (delay > 0f && runtime is not null)
        {
            runtime.ScheduleDestroy(obj, delay);
            return;
        }
        if (runtime is null) { DestroyImmediate(obj); return; }
        runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys at once; for tools and tests. Game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.MarkPersistent();
}

public static class EngineObjectExtensions
{
    /// <summary>The existence test: false for a missing reference and for a destroyed object.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
