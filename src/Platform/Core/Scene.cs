namespace Empinada.Platform.Core;

/// <summary>A loaded scene: its root objects and the per-scene systems (physics world and the like).</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();
    private readonly Dictionary<Type, ISceneSystem> systems = new();
    private readonly List<ISceneSystem> systemOrder = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; −1 for the scene that holds objects kept across loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The runtime this scene belongs to.</summary>
    public GameRuntime? Runtime { get; internal set; }
    /// <summary>True while the scene is being replaced by another: its objects are being destroyed.</summary>
    public bool IsUnloading { get; internal set; }

    /// <summary>Colour the renderer clears to behind everything (the sky).</summary>
    public System.Numerics.Vector4 SkyColor { get; set; } = new(0.53f, 0.74f, 0.92f, 1f);

    /// <summary>Ambient light colour the renderer adds to every lit surface.</summary>
    public System.Numerics.Vector3 AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>The scene's system of a type, created on first use (for example the physics world).</summary>
    public T GetSystem<T>() where T : class, ISceneSystem, new()
    {
        if (systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        systems[typeof(T)] = created;
        systemOrder.Add(created);
        created.Attach(this);
        return created;
    }

    public T? FindSystem<T>() where T : class, ISceneSystem
        => systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal IReadOnlyList<ISceneSystem> Systems => systemOrder;

    internal void DisposeSystems()
    {
        foreach (var s in systemOrder) s.Dispose();
        systems.Clear();
        systemOrder.Clear();
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

/// <summary>A per-scene service stepped by the frame loop, such as the physics world.</summary>
public interface ISceneSystem : IDisposable
{
    void Attach(Scene scene);

    /// <summary>Runs once per fixed step, after every behaviour's fixed step.</summary>
    void FixedStep(float dt);

    /// <summary>Runs once per frame before the behaviours' frame steps.</summary>
    void EarlyUpdate();

    /// <summary>Runs once per frame after every frame step and routine, before the after-update steps (animation poses and rig constraints).</summary>
    void AfterUpdate() { }

    /// <summary>Runs once per frame after the behaviours' after-update steps.</summary>
    void LateUpdate();
}

/// <summary>How a scene of the build list is built: a name and the code that creates its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>An asynchronous scene load. Activation waits until <see cref="AllowSceneActivation"/> is true.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>0..0.9 while loading, 1 once done (0.9 while waiting for activation).</summary>
    public float Progress { get; internal set; }

    public event Action<AsyncOperation>? Completed;

    internal void Finish()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }

    internal override bool KeepWaiting(GameRuntime runtime) => !IsDone;
}

/// <summary>Scene loading: by name or build index, replacing the current scene at the end of the frame.</summary>
public static class SceneManager
{
    private static GameRuntime R => GameRuntime.Current ?? throw new InvalidOperationException("no running game");

    public static Scene ActiveScene => R.ActiveScene;

    public static int SceneCountInBuildSettings => R.BuildList.Count;

    private static readonly RuntimeLocal<Action<Scene>?> sceneLoaded = new();

    /// <summary>Runs after a scene of the current runtime has been loaded and its objects created (each runtime keeps its own handlers).</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => sceneLoaded.Value += value;
        remove => sceneLoaded.Value -= value;
    }

    internal static void RaiseSceneLoaded(Scene scene)
    {
        var handlers = scene.Runtime is { } r ? sceneLoaded.For(r) : sceneLoaded.Value;
        handlers?.Invoke(scene);
    }

    public static void LoadScene(string name) => R.RequestLoad(name, null);

    public static void LoadScene(int buildIndex) => R.RequestLoad(null, buildIndex);

    public static AsyncOperation? LoadSceneAsync(string name) => R.RequestLoadAsync(name, null);

    public static AsyncOperation? LoadSceneAsync(int buildIndex) => R.RequestLoadAsync(null, buildIndex);

    /// <summary>Clears a runtime's handlers when it ends; other runtimes keep theirs.</summary>
    internal static void ResetEvents(GameRuntime runtime) => sceneLoaded.Set(runtime, null);
}
