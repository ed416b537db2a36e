using Empinada.Platform.Input;

namespace Empinada.Platform.Core;

/// <summary>Options a host passes to the runtime.</summary>
public sealed class RuntimeOptions
{
    public required string DataPath { get; init; }
    public IInputBackend? InputBackend { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public bool Headless { get; init; } = true;
    /// <summary>A fixed answer for tests; null asks the machine's network interfaces.</summary>
    public NetworkReachability? Reachability { get; init; }
    /// <summary>At most this many fixed steps run in one frame; the rest of the time is dropped and the frame counts as slow.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
}

/// <summary>
/// The engine runtime: owns the clock, the loaded scenes, every behaviour's lifecycle and the frame loop.
/// One runtime runs at a time per process (<see cref="Current"/>); hosts drive it frame by frame.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private readonly List<Behaviour?> updateList = new();
    private readonly List<Behaviour?> lateUpdateList = new();
    private readonly List<Behaviour?> fixedUpdateList = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Obj, double At)> delayedDestroys = new();
    private readonly List<SceneDefinition> buildList = new();
    private readonly Scene persistentScene = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    private PendingLoad? pendingLoad;
    private double fixedAccumulator;
    private bool compactNeeded;

    public GameRuntime(RuntimeOptions options)
    {
        Components = new ComponentRegistry(this);
        Options = options;
        DataPath = options.DataPath;
        Directory.CreateDirectory(DataPath);
        Input = new InputState(options.InputBackend ?? new VirtualInput());
        UrlOpener = options.UrlOpener ?? new SystemUrlOpener();
        IsHeadless = options.Headless;
        reachabilityOverride = options.Reachability;
        Routines = new RoutineScheduler(this);
        ActiveScene = new Scene("Empty", -1) { IsLoaded = true, Runtime = this };
        persistentScene.Runtime = this;
        Current = this;
    }

    /// <summary>
    /// The runtime being stepped (or, between frames, the last one stepped). Several runtimes may live in one process
    /// (a host and its clients in a test); each frame and each network call sets it to its own runtime.
    /// </summary>
    public static GameRuntime? Current { get; private set; }

    /// <summary>Tag of this runtime's log lines ("host", "client 1"); null leaves them untagged.</summary>
    public string? Name { get; set; }

    /// <summary>Makes this runtime current until the returned scope is disposed, then restores the previous one.</summary>
    public RuntimeScope Enter()
    {
        var previous = Current;
        Current = this;
        return new RuntimeScope(previous);
    }

    /// <summary>Restores the runtime that was current before <see cref="Enter"/>.</summary>
    public readonly struct RuntimeScope : IDisposable
    {
        private readonly GameRuntime? previous;

        internal RuntimeScope(GameRuntime? previous) => this.previous = previous;

        public void Dispose()
        {
            if (previous is null || !previous.disposed) Current = previous;
        }
    }

    private bool disposed;

    /// <summary>Runs after a scene of this runtime has been loaded and its objects created.</summary>
    internal event Action<Scene>? SceneLoaded;

    /// <summary>True while the objects a scene was built with join it (as opposed to objects made while it runs).</summary>
    internal bool BuildingScene { get; private set; }

    public RuntimeOptions Options { get; }
    /// <summary>The components of this runtime's scenes by type: what finding components by type reads.</summary>
    public ComponentRegistry Components { get; }
    public Clock Clock { get; } = new();
    public InputState Input { get; }
    public MainThreadContext SyncContext { get; } = new();
    internal RoutineScheduler Routines { get; }
    public IUrlOpener UrlOpener { get; set; }
    public string DataPath { get; }
    public bool IsHeadless { get; }
    private NetworkReachability? reachabilityOverride;
    private NetworkReachability probed;
    private double probedAt = double.NegativeInfinity;

    /// <summary>Whether the machine has a way to the internet (<see cref="Web.InternetReachability"/>); set it to fix the answer (tests), or leave it probed.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (reachabilityOverride is { } fixedAnswer) return fixedAnswer;
            // Asking the interfaces costs a system call; once a second is often enough.
            if (Clock.UnscaledTime - probedAt >= 1.0 || probedAt == double.NegativeInfinity)
            {
                probedAt = Clock.UnscaledTime;
                probed = Web.InternetReachability.Probe();
            }
            return probed;
        }
        set => reachabilityOverride = value;
    }

    public bool IsFocused { get; private set; } = true;
    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }

    /// <summary>The window fills its display without borders (the window host applies it; F11 and Alt+Enter flip it).</summary>
    public bool FullScreen { get; set; }

    /// <summary>The game asks for the mouse cursor to be hidden over the window (the window host applies it).</summary>
    public bool CursorHidden { get; set; }

    public bool QuitRequested { get; private set; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => persistentScene;
    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>The scene a requested load will open at the end of a frame, if any.</summary>
    public string? PendingSceneName => pendingLoad?.Definition.Name;

    /// <summary>Runs after a frame's after-update steps and before end-of-frame routines: where hosts draw.</summary>
    public event Action? Render;

    /// <summary>Raised once per frame at its very start, before input is read (networking polls here).</summary>
    public event Action? FrameStarting;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public void MakeCurrent() => Current = this;

    private readonly Dictionary<Type, object> services = new();

    /// <summary>A runtime-wide service (preference store, audio device, network manager), created on first use.</summary>
    public T Service<T>(Func<GameRuntime, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>Installs a service before first use (hosts and tests substitute implementations this way).</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    // ---- frame loop ----

    /// <summary>Runs one frame that lasted <paramref name="unscaledDt"/> seconds of real time.</summary>
    public void Tick(float unscaledDt)
    {
        Current = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.MainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            RunFrame(unscaledDt);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFrame(float unscaledDt)
    {
        var c = Clock;
        c.FrameCount++;
        unscaledDt = Math.Max(0f, unscaledDt);
        float dt = Math.Min(unscaledDt, c.MaximumDeltaTime) * c.TimeScale;
        c.UnscaledDeltaTime = unscaledDt;
        c.DeltaTime = dt;
        c.UnscaledTime += unscaledDt;
        c.Time += dt;
        c.IsRunningSlowly = false;

        FrameStarting?.Invoke();
        Input.BeginFrame(unscaledDt);
        RunPendingStarts();

        // Fixed steps: 0..n per frame from the accumulated scaled time.
        if (c.TimeScale > 0f)
        {
            fixedAccumulator += dt;
            int steps = 0;
            while (fixedAccumulator >= c.FixedDeltaTime - 1e-7)
            {
                if (steps == Options.MaxFixedStepsPerFrame)
                {
                    fixedAccumulator = 0;
                    c.IsRunningSlowly = true;
                    break;
                }
                fixedAccumulator -= c.FixedDeltaTime;
                c.FixedTime += c.FixedDeltaTime;
                RunFixedStep(c.FixedDeltaTime);
                steps++;
            }
        }

        SyncContext.Pump();
        RunPendingStarts();
        ForEachSystem(static s => s.EarlyUpdate());
        RunList(updateList, static b => b.InvokeUpdate());
        Routines.Resume(endOfFrame: false);
        ForEachSystem(static s => s.AfterUpdate());
        RunList(lateUpdateList, static b => b.InvokeLateUpdate());
        ForEachSystem(static s => s.LateUpdate());
        Render?.Invoke();
        Routines.Resume(endOfFrame: true);
        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        if (compactNeeded) Compact();
        ProcessPendingLoad();
    }

    private void RunFixedStep(float step)
    {
        Clock.InFixedStep = true;
        try
        {
            RunList(fixedUpdateList, static b => b.InvokeFixedUpdate());
            ForEachSystem(step, static (s, dt) => s.FixedStep(dt));
        }
        finally
        {
            Clock.InFixedStep = false;
        }
    }

    /// <summary>Runs a pass of every scene system, the active scene's first; systems created during the pass wait for the next one.</summary>
    private void ForEachSystem(Action<ISceneSystem> pass) => ForEachSystem(pass, static (s, p) => p(s));

    private void ForEachSystem<TState>(TState state, Action<ISceneSystem, TState> pass)
    {
        foreach (var list in (ReadOnlySpan<IReadOnlyList<ISceneSystem>>)[ActiveScene.Systems, persistentScene.Systems])
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                try
                {
                    pass(list[i], state);
                }
                catch (Exception e)
                {
                    ReportSystemFailure(list[i], e);
                }
            }
        }
    }

    private readonly HashSet<(Type System, Type Error, string? Where)> reportedSystemFailures = new();

    /// <summary>Failed passes of scene systems so far (each distinct failure is logged once).</summary>
    public long SceneSystemFailures { get; private set; }

    /// <summary>
    /// A scene system (physics, animation, audio) that throws does not stop the frame: the failure is logged once
    /// with its cause, the same failure again is only counted, and the game goes on.
    /// </summary>
    private void ReportSystemFailure(ISceneSystem system, Exception e)
    {
        SceneSystemFailures++;
        if (!reportedSystemFailures.Add((system.GetType(), e.GetType(), e.TargetSite?.ToString()))) return;
        Log.Error($"O sistema de cena {system.GetType().Name} falhou e o jogo continua (a mesma falha não será registrada de novo): "
            + $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private void RunList(List<Behaviour?> list, Action<Behaviour> step)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.Started || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            try
            {
                step(b);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void RunPendingStarts()
    {
        // Starts may enable more behaviours; those start in the same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.Started || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            try
            {
                b.InvokeStart();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        pendingStart.RemoveAll(b => b.Started || b.IsDestroyed);
    }

    // ---- lifecycle notifications from objects ----

    internal void OnComponentAdded(Component c)
    {
        Attach(c);
        if (c is Behaviour b && c.GameObject.ActiveInHierarchy) WakeAndEnable(b);
    }

    /// <summary>Joins a component to the running scene once: engine hooks, then the step lists.</summary>
    private void Attach(Component c)
    {
        if (c.AttachedToScene) return;
        c.AttachedToScene = true;
        c.OnAttachedToScene();
        if (c is Behaviour b) Register(b);
    }

    internal void OnObjectActivated(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) WakeAndEnable(b);
            else c.OnHierarchyActiveChanged(true);
        }
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b)
            {
                b.StopAllCoroutines();
                if (b.EnabledNotified)
                {
                    b.EnabledNotified = false;
                    SafeCall(b.InvokeOnDisable);
                }
            }
            else c.OnHierarchyActiveChanged(false);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.GameObject.Live || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled) WakeAndEnable(b);
        else if (b.EnabledNotified)
        {
            b.EnabledNotified = false;
            SafeCall(b.InvokeOnDisable);
        }
    }

    private void WakeAndEnable(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            SafeCall(b.InvokeAwake);
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            SafeCall(b.InvokeOnEnable);
            if (!b.Started) pendingStart.Add(b);
        }
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            if (b.EnabledNotified)
            {
                b.EnabledNotified = false;
                SafeCall(b.InvokeOnDisable);
            }
            if (b.Awoken) SafeCall(b.InvokeOnDestroy);
            Unregister(b);
        }
        c.OnDetachedFromScene();
    }

    private static void SafeCall(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Register(Behaviour b)
    {
        var steps = b.Steps;
        if ((steps & StepMask.Update) != 0) updateList.Add(b);
        if ((steps & StepMask.LateUpdate) != 0) lateUpdateList.Add(b);
        if ((steps & StepMask.FixedUpdate) != 0) fixedUpdateList.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        Null(updateList, b);
        Null(lateUpdateList, b);
        Null(fixedUpdateList, b);
        compactNeeded = true;
    }

    private static void Null(List<Behaviour?> list, Behaviour b)
    {
        int i = list.IndexOf(b);
        if (i >= 0) list[i] = null;
    }

    private void Compact()
    {
        updateList.RemoveAll(static b => b is null);
        lateUpdateList.RemoveAll(static b => b is null);
        fixedUpdateList.RemoveAll(static b => b is null);
        compactNeeded = false;
    }

    /// <summary>Brings a freshly built tree into its scene: engine hooks first, then creation steps parent before child.</summary>
    internal void ActivateTree(GameObject root)
    {
        AttachTree(root);
        root.ActivateFromRoot();
    }

    private void AttachTree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
            if (c is not Transform) Attach(c);
        foreach (var child in go.Transform.ChildList.ToArray()) AttachTree(child.GameObject);
    }

    internal void QueueDestroy(EngineObject obj)
    {
        if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay) => delayedDestroys.Add((obj, Clock.Time + delay));

    private void ProcessDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At > Clock.Time) continue;
            QueueDestroy(delayedDestroys[i].Obj);
            delayedDestroys.RemoveAt(i);
        }
    }

    private void ProcessDestroyQueue()
    {
        // OnDestroy may destroy more; keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) EngineObject.DestroyImmediate(o);
        }
    }

    // ---- scenes ----

    private sealed record PendingLoad(SceneDefinition Definition, int Index, AsyncOperation? Operation, long RequestedFrame);

    private (SceneDefinition Def, int Index)? Resolve(string? name, int? index)
    {
        if (name is not null)
        {
            int i = buildList.FindIndex(d => d.Name == name);
            if (i >= 0) return (buildList[i], i);
            Log.Error($"A cena '{name}' não pode ser carregada: ela não está na lista de cenas do jogo.");
            return null;
        }
        if (index is int k && k >= 0 && k < buildList.Count) return (buildList[k], k);
        Log.Error($"A cena de índice {index} não pode ser carregada: a lista de cenas do jogo tem {buildList.Count} cenas.");
        return null;
    }

    internal void RequestLoad(string? name, int? index)
    {
        var r = Resolve(name, index);
        if (r is null) return;
        pendingLoad = new PendingLoad(r.Value.Def, r.Value.Index, null, Clock.FrameCount);
    }

    internal AsyncOperation? RequestLoadAsync(string? name, int? index)
    {
        var r = Resolve(name, index);
        if (r is null) return null;
        var op = new AsyncOperation();
        pendingLoad = new PendingLoad(r.Value.Def, r.Value.Index, op, Clock.FrameCount);
        return op;
    }

    private void ProcessPendingLoad()
    {
        if (pendingLoad is not { } p) return;
        if (p.Operation is { } op)
        {
            // An asynchronous load takes one frame to "read" the scene, then waits for permission to activate.
            if (Clock.FrameCount == p.RequestedFrame) { op.Progress = 0.5f; return; }
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) return;
        }
        pendingLoad = null;
        LoadNow(p.Definition, p.Index);
        p.Operation?.Finish();
    }

    /// <summary>Why the last scene loaded failed to build (its builder threw), or null when it built.</summary>
    public Exception? SceneBuildError { get; private set; }

    /// <summary>Replaces the current scene at once. Hosts use it for the first scene; game code uses <see cref="SceneManager"/>.</summary>
    public void LoadNow(string name)
    {
        var r = Resolve(name, null);
        if (r is not null) LoadNow(r.Value.Def, r.Value.Index);
    }

    internal void LoadNow(SceneDefinition def, int index)
    {
        Current = this;
        var old = ActiveScene;
        old.IsUnloading = true;
        foreach (var root in old.RootObjects.ToArray()) root.DestroyNow();
        old.DisposeSystems();
        old.IsLoaded = false;
        var scene = new Scene(def.Name, index) { Runtime = this };
        ActiveScene = scene;
        var keptBefore = persistentScene.RootObjects.ToHashSet();
        SceneBuildError = null;
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            SceneBuildError = e;
            Log.Error($"Falha ao montar a cena '{def.Name}'");
            Log.Exception(e);
        }
        scene.IsLoaded = true;
        // Objects the builder kept across loads left the scene before it was live; they wake with it.
        var keptWhileBuilding = persistentScene.RootObjects.Where(r => !keptBefore.Contains(r)).ToArray();
        BuildingScene = true;
        try
        {
            foreach (var root in scene.RootObjects.ToArray().Concat(keptWhileBuilding)) ActivateTree(root);
        }
        finally
        {
            BuildingScene = false;
        }
        SafeCall(() => SceneLoaded?.Invoke(scene));
        SafeCall(() => SceneManager.RaiseSceneLoaded(scene));
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == persistentScene || root.Transform.Parent is not null) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(persistentScene);
        persistentScene.AddRoot(root);
    }

    // ---- finding ----

    private IEnumerable<GameObject> AllRoots() => ActiveScene.RootObjects.Concat(persistentScene.RootObjects);

    internal T[] FindAll<T>(bool includeInactive) where T : class => Components.FindAll<T>(includeInactive);

    internal T? FindFirst<T>(bool includeInactive) where T : class => Components.FindFirst<T>(includeInactive);

    internal GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in AllRoots().ToArray()) Collect(r, go => go.Tag == tag, list);
        return list.ToArray();
    }

    internal GameObject? FindByName(string name)
    {
        var list = new List<GameObject>();
        foreach (var r in AllRoots().ToArray()) Collect(r, go => go.Name == name, list);
        return list.FirstOrDefault();
    }

    private static void Collect(GameObject go, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!go.ActiveInHierarchy) return;
        if (match(go)) into.Add(go);
        foreach (var c in go.Transform.ChildList) Collect(c.GameObject, match, into);
    }

    // ---- application ----

    internal void RequestQuit(int? exitCode = null)
    {
        QuitRequested = true;
        if (exitCode is { } code && code != 0) ExitCode = code;
    }

    /// <summary>The process's exit code the game asked for when it quit (a server that could not open its port), or null.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Tells every behaviour that the window gained or lost focus.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        foreach (var b in FindAll<Behaviour>(false)) SafeCall(() => b.OnApplicationFocus(focused));
    }

    /// <summary>Runs the quit notifications and flushes what must survive; hosts call it once when they stop.</summary>
    public void Shutdown()
    {
        Current = this;
        IsQuitting = true;
        foreach (var b in FindAll<Behaviour>(true)) SafeCall(b.OnApplicationQuit);
        Quitting?.Invoke();
    }

    /// <summary>
    /// True from the start of <see cref="Shutdown"/> (or <see cref="Dispose"/>): sessions ending now end because the
    /// player quit, which is no error to carry to the next start.
    /// </summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Raised once when the game stops, after the behaviours' quit notifications.</summary>
    public event Action? Quitting;

    public void Dispose()
    {
        IsQuitting = true;
        foreach (var root in ActiveScene.RootObjects.ToArray()) root.DestroyNow();
        foreach (var root in persistentScene.RootObjects.ToArray()) root.DestroyNow();
        ActiveScene.DisposeSystems();
        persistentScene.DisposeSystems();
        SceneManager.ResetEvents(this);
        foreach (var s in services.Values.OfType<IDisposable>()) s.Dispose();
        services.Clear();
        disposed = true;
        if (Current == this) Current = null;
    }
}
