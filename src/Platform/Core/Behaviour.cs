using System.Collections;
using System.Reflection;

namespace Empinada.Platform.Core;

/// <summary>
/// A component with the game's lifecycle: Awake when its object first becomes live (also when the behaviour is
/// disabled), OnEnable/OnDisable, Start once before its first frame step, Update, LateUpdate, FixedUpdate at the
/// fixed step, OnDestroy; plus routines that wait and resume.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledNotified;
    internal readonly List<Routine> Routines = new();

    /// <summary>A disabled behaviour gets no steps; its routines keep running, as they belong to its object.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject.Runtime?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy && GameObject.Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Contact notifications, delivered after the physics step to behaviours on the collider's object and on its rigid body's object.</summary>
    protected virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected virtual void OnCollisionStay(Physics.Collision collision) { }
    protected virtual void OnCollisionExit(Physics.Collision collision) { }

    /// <summary>Trigger notifications with the other collider, delivered like the contact notifications.</summary>
    protected virtual void OnTriggerEnter(Physics.Collider other) { }
    protected virtual void OnTriggerStay(Physics.Collider other) { }
    protected virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeCollision(int phase, Physics.Collision c) { if (phase == 0) OnCollisionEnter(c); else if (phase == 1) OnCollisionStay(c); else OnCollisionExit(c); }
    internal void InvokeTrigger(int phase, Physics.Collider c) { if (phase == 0) OnTriggerEnter(c); else if (phase == 1) OnTriggerStay(c); else OnTriggerExit(c); }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        var runtime = GameObject.Runtime ?? GameRuntime.Current ?? throw new InvalidOperationException("no running game");
        return runtime.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    /// <summary>Runs an action after a delay of scaled game time (the engine's scheduled call).</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeAfter(action, delaySeconds));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    private static readonly Dictionary<Type, StepMask> StepCache = new();

    internal StepMask Steps
    {
        get
        {
            var type = GetType();
            lock (StepCache)
            {
                if (StepCache.TryGetValue(type, out var mask)) return mask;
                mask = StepMask.None;
                if (Overrides(type, nameof(Update))) mask |= StepMask.Update;
                if (Overrides(type, nameof(LateUpdate))) mask |= StepMask.LateUpdate;
                if (Overrides(type, nameof(FixedUpdate))) mask |= StepMask.FixedUpdate;
                StepCache[type] = mask;
                return mask;
            }
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour);
    }
}

[Flags]
internal enum StepMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
