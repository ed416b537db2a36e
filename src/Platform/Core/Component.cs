namespace Empinada.Platform.Core;

/// <summary>Something attached to a game object. Behaviours add the lifecycle steps.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Set once the runtime has joined the component to a running scene.</summary>
    internal bool AttachedToScene;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Every component of a type in the loaded scenes (on active objects unless <paramref name="includeInactive"/>;
    /// disabled behaviours too): the active scene's first, then those kept across loads, each in creation order.
    /// Read from the runtime's <see cref="ComponentRegistry"/>: costs the components of that type, not the scene.
    /// </summary>
    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
        => GameRuntime.Current?.FindAll<T>(includeInactive) ?? [];

    /// <summary>The first component <see cref="FindObjectsByType{T}"/> would list.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
        => GameRuntime.Current?.FindFirst<T>(includeInactive);

    /// <summary>Called by the cloner after fields are copied; components with hidden engine state copy it here.</summary>
    protected internal virtual void OnCloned(Component original, IReadOnlyDictionary<EngineObject, EngineObject> map) { }

    /// <summary>Called when the component joins a running scene (after cloning or AddComponent), before any behaviour step.</summary>
    protected internal virtual void OnAttachedToScene() { }

    /// <summary>Called when the object becomes active or inactive in the hierarchy (components that are not behaviours).</summary>
    protected internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called on every component of an object tree that is being destroyed, before any of it is disabled or destroyed.</summary>
    protected internal virtual void OnTreeDestroying() { }

    /// <summary>Called when the component leaves its scene for good.</summary>
    protected internal virtual void OnDetachedFromScene() { }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) { GameObject.DestroyNow(); return; }
        var runtime = GameObject.Live ? GameRuntime.Current : null;
        runtime?.OnComponentDestroyed(this);
        IsDestroyed = true;
        GameObject.RemoveComponent(this);
    }
}
