namespace Empinada.Platform.Core;

/// <summary>A scene object: a name, a tag, an active flag, a transform and the components attached to it.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private string name;
    private bool activeSelf = true;

    /// <summary>Creates an object in the active scene (or a detached one when no runtime is running).</summary>
    public GameObject(string name = "GameObject") : this(name, GameRuntime.Current?.ActiveScene, template: false) { }

    /// <summary>Creates an object at the root of the given scene.</summary>
    public GameObject(string name, Scene scene) : this(name, scene ?? throw new ArgumentNullException(nameof(scene)), template: false) { }

    private GameObject(string name, Scene? scene, bool template)
    {
        IsTemplate = template;
        this.name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
        ActiveInHierarchy = true;
        SyncRegistry();
    }

    /// <summary>The registry this object's components are listed in: its scene's runtime's, while it is in a scene.</summary>
    private ComponentRegistry? registry;

    /// <summary>Lists the components in the registry of the runtime whose scene the object is in, or in none.</summary>
    private void SyncRegistry()
    {
        var wanted = IsTemplate || IsDestroyed ? null : Scene?.Runtime?.Components;
        if (wanted == registry) return;
        foreach (var c in components)
        {
            registry?.Remove(c);
            if (!c.IsDestroyed) wanted?.Add(c);
        }
        registry = wanted;
    }

    /// <summary>Creates an object template: a stored object tree outside every scene, copied with Instantiate.</summary>
    public static GameObject CreateTemplate(string name)
    {
        return new GameObject(name, null, template: true);
    }

    /// <summary>
    /// Creates a child of <paramref name="parent"/> at a local position: a template part under a template, an object
    /// of the parent's scene otherwise. The one way builders make child objects.
    /// </summary>
    public static GameObject CreateChild(Transform parent, string name, System.Numerics.Vector3 localPosition = default)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = CreateIn(name, parent.GameObject.Scene, parent.GameObject.IsTemplate);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    internal static GameObject CreateIn(string name, Scene? scene, bool template) => new(name, scene, template);

    public override string Name { get => name; set => name = value ?? string.Empty; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index; ray casts skip <see cref="Layers.IgnoreRaycast"/>.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for templates and destroyed objects.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for template objects: they never receive lifecycle steps.</summary>
    public bool IsTemplate { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    internal IReadOnlyList<Component> ComponentList => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        var runtime = Live ? GameRuntime.Current : null;
        if (now)
        {
            // Parents wake and enable before their children, as a tree is switched on.
            runtime?.OnObjectActivated(this);
            foreach (var child in Transform.ChildList.ToArray()) child.GameObject.RefreshActiveInHierarchy();
        }
        else
        {
            foreach (var child in Transform.ChildList.ToArray()) child.GameObject.RefreshActiveInHierarchy();
            runtime?.OnObjectDeactivated(this);
        }
    }

    /// <summary>True when the object takes part in a running scene (not a template, not destroyed).</summary>
    internal bool Live => !IsTemplate && !IsDestroyed && Scene is { IsLoaded: true };

    /// <summary>Recomputes the active flags of a tree that has just entered a scene and runs the creation steps of its active part, parents first.</summary>
    internal void ActivateFromRoot()
    {
        var parent = Transform.Parent;
        ActiveInHierarchy = activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (ActiveInHierarchy) GameRuntime.Current?.OnObjectActivated(this);
        foreach (var child in Transform.ChildList.ToArray()) child.GameObject.ActivateFromRoot();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        return AddComponent(c);
    }

    internal Component AddComponent(Component c, bool runLifecycle = true)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        components.Add(c);
        registry?.Add(c);
        if (runLifecycle && Live) GameRuntime.Current?.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        registry?.Remove(c);
        components.Remove(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of a type on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of a type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first active object with the tag in the active scene.</summary>
    public static GameObject? FindWithTag(string tag) => GameRuntime.Current?.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => GameRuntime.Current?.FindAllWithTag(tag) ?? [];

    /// <summary>The first active object with the name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => GameRuntime.Current?.FindByName(name);

    internal void MarkPersistent()
    {
        var root = Transform.Root.GameObject;
        GameRuntime.Current?.MoveToPersistent(root);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        SyncRegistry();
        foreach (var child in Transform.ChildList) child.GameObject.SetSceneRecursive(scene);
    }

    internal void SetTemplateRecursive(bool template)
    {
        IsTemplate = template;
        SyncRegistry();
        foreach (var child in Transform.ChildList) child.GameObject.SetTemplateRecursive(template);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (Live) NotifyDestroying();
        DestroyTree();
    }

    /// <summary>Tells every component of the tree that it is about to go, before any of it is disabled or destroyed.</summary>
    private void NotifyDestroying()
    {
        foreach (var c in components.ToArray())
        {
            try
            {
                c.OnTreeDestroying();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        foreach (var child in Transform.ChildList.ToArray()) child.GameObject.NotifyDestroying();
    }

    private void DestroyTree()
    {
        if (IsDestroyed) return;
        var runtime = Live ? GameRuntime.Current : null;
        // Children go first, as the tree is taken down leaf to root.
        foreach (var child in Transform.ChildList.ToArray()) child.GameObject.DestroyTree();
        if (runtime is not null && ActiveInHierarchy) runtime.OnObjectDeactivated(this);
        foreach (var c in components.ToArray())
        {
            runtime?.OnComponentDestroyed(c);
            c.IsDestroyed = true;
        }
        if (Transform.Parent is { } parent) parent.RemoveChild(Transform);
        else Scene?.RemoveRoot(this);
        IsDestroyed = true;
        ActiveInHierarchy = false;
        Scene = null;
        SyncRegistry();
    }
}

/// <summary>Layer numbers the platform gives meaning to.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Objects on this layer are skipped by ray casts (triggers, the rider, plates).</summary>
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
}
