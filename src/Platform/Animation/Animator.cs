using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A named animator parameter and its current value (ints, bools and triggers are kept as floats).</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float value;
}

public sealed class AnimatorState
{
    public string name = "";
    public Motion? motion;
    /// <summary>Playback rate of this state's motion.</summary>
    public float speed = 1f;
}

/// <summary>A condition on one parameter; triggers use <see cref="AnimatorConditionMode.If"/> and are consumed by the transition.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
}

/// <summary>A transition from a state (empty = from any state) to another when all conditions hold.</summary>
public sealed class AnimatorTransition
{
    public string? from;
    public string to = "";
    public float duration = 0.25f;
    public List<AnimatorCondition> conditions = new();
}

/// <summary>
/// Plays procedural poses on the skeleton under its object: a state machine over parameters (float, int, bool,
/// trigger) with timed cross-fades. Each frame, after every frame step, the animator writes every bone it knows
/// (bones the current motion leaves out go back to rest), then the rig constraints act on that pose.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public string? defaultState;
    /// <summary>Playback rate of the whole animator.</summary>
    public float speed = 1f;

    [NotCopied] private Transform[] bones = [];
    [NotCopied] private Quaternion[] restRotations = [];
    [NotCopied] private Vector3 hipsRest;
    [NotCopied] private int hipsSlot = -1;
    [NotCopied] private readonly Dictionary<string, int> slots = new();
    [NotCopied] private PoseBuffer? current;
    [NotCopied] private PoseBuffer? previous;
    [NotCopied] private AnimatorState? state;
    [NotCopied] private AnimatorState? fadingFrom;
    [NotCopied] private float stateTime;
    [NotCopied] private float fromTime;
    [NotCopied] private float fade;
    [NotCopied] private float fadeDuration;

    public string? CurrentStateName => state?.name;

    /// <summary>Seconds the current state has played.</summary>
    public float StateTime => stateTime;

    /// <summary>True while a cross-fade from the previous state is in progress.</summary>
    public bool IsInTransition => fadingFrom is not null;

    /// <summary>Bones the animator drives, found by name under its object when it wakes.</summary>
    public int BoneCount => bones.Length;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float initial = 0f)
    {
        var p = Find(name);
        if (p is not null) throw new ArgumentException($"animator parameter '{name}' already exists", nameof(name));
        p = new AnimatorParameter { name = name, type = type, value = initial };
        parameters.Add(p);
        return p;
    }

    public AnimatorState AddState(string name, Motion motion)
    {
        if (states.Any(s => s.name == name)) throw new ArgumentException($"animator state '{name}' already exists", nameof(name));
        var s = new AnimatorState { name = name, motion = motion };
        states.Add(s);
        defaultState ??= name;
        return s;
    }

    public AnimatorTransition AddTransition(string? from, string to, float duration, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { from = from, to = to, duration = duration, conditions = conditions.ToList() };
        transitions.Add(t);
        return t;
    }

    public static AnimatorCondition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
        => new() { parameter = parameter, mode = mode, threshold = threshold };

    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);
    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);
    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0f;
    public bool GetTrigger(string name) => Read(name, AnimatorParameterType.Trigger) != 0f;

    private AnimatorParameter? Find(string name)
    {
        foreach (var p in parameters) if (p.name == name) return p;
        return null;
    }

    private void Write(string name, AnimatorParameterType type, float value)
    {
        var p = Find(name);
        if (p is null) { Log.Warning($"O parâmetro '{name}' não existe no animador de '{Name}'"); return; }
        if (p.type != type) { Log.Warning($"O parâmetro '{name}' do animador de '{Name}' é do tipo {p.type}"); return; }
        p.value = value;
    }

    private float Read(string name, AnimatorParameterType type)
    {
        var p = Find(name);
        if (p is null) { Log.Warning($"O parâmetro '{name}' não existe no animador de '{Name}'"); return 0f; }
        return p.type == type ? p.value : 0f;
    }

    /// <summary>Switches to a state at once.</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Fades from the current pose to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var s = states.FirstOrDefault(x => x.name == stateName);
        if (s is null) { Log.Warning($"O estado '{stateName}' não existe no animador de '{Name}'"); return; }
        EnsureBound();
        if (state is not null && duration > 0f)
        {
            fadingFrom = state;
            fromTime = stateTime;
            fade = 0f;
            fadeDuration = duration;
        }
        else fadingFrom = null;
        state = s;
        stateTime = 0f;
    }

    /// <summary>Slot of a bone in the pose buffers, −1 when the skeleton has no such bone.</summary>
    public int SlotOf(string bone) => slots.TryGetValue(bone, out var i) ? i : -1;

    /// <summary>The bone of that name the animator drives, if any.</summary>
    public Transform? GetBone(string name) => slots.TryGetValue(name, out var i) ? bones[i] : null;

    /// <summary>Re-reads the skeleton under the object and takes the bones' current local pose as their rest pose.</summary>
    public void Rebind()
    {
        var found = HumanoidSkeleton.Find(Transform);
        slots.Clear();
        bones = found.Values.ToArray();
        restRotations = bones.Select(b => b.LocalRotation).ToArray();
        int i = 0;
        foreach (var name in found.Keys) slots[name] = i++;
        hipsSlot = SlotOf(HumanoidSkeleton.Hips);
        hipsRest = hipsSlot >= 0 ? bones[hipsSlot].LocalPosition : Vector3.Zero;
        current = new PoseBuffer(bones.Length);
        previous = new PoseBuffer(bones.Length);
    }

    private void EnsureBound()
    {
        if (current is null) Rebind();
    }

    protected override void Awake() => EnsureBound();

    protected override void OnEnable()
    {
        EnsureBound();
        if (state is null && defaultState is not null) Play(defaultState);
        GameObject.Scene?.GetSystem<AnimationSystem>().Add(this);
    }

    protected override void OnDisable() => GameObject.Scene?.FindSystem<AnimationSystem>()?.Remove(this);

    /// <summary>Advances the state machine by dt seconds and writes the pose to the bones.</summary>
    internal void Evaluate(float dt)
    {
        EnsureBound();
        float step = dt * speed;
        CheckTransitions();
        if (state is null || current is null || previous is null) return;
        stateTime += step * state.speed;
        if (state.motion is null) current.Reset(); else state.motion.Sample(this, stateTime, current);
        if (fadingFrom is not null)
        {
            fromTime += step * fadingFrom.speed;
            fade += step;
            if (fadingFrom.motion is null) previous.Reset(); else fadingFrom.motion.Sample(this, fromTime, previous);
            float t = fadeDuration > 0f ? Mathx.Clamp01(fade / fadeDuration) : 1f;
            previous.BlendToward(current, t);
            current.CopyFrom(previous);
            if (t >= 1f) fadingFrom = null;
        }
        for (int i = 0; i < bones.Length; i++)
            if (!bones[i].IsDestroyed) bones[i].LocalRotation = restRotations[i] * current.Rotations[i];
        if (hipsSlot >= 0) bones[hipsSlot].LocalPosition = hipsRest + current.HipsOffset;
    }

    private void CheckTransitions()
    {
        foreach (var t in transitions)
        {
            if (t.from is not null && t.from != state?.name) continue;
            if (t.from is null && t.to == state?.name) continue;
            if (!t.conditions.TrueForAll(Holds)) continue;
            foreach (var c in t.conditions)
                if (Find(c.parameter) is { type: AnimatorParameterType.Trigger } trig) trig.value = 0f;
            CrossFade(t.to, t.duration);
            return;
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        var p = Find(c.parameter);
        if (p is null) return false;
        return c.mode switch
        {
            AnimatorConditionMode.If => p.value != 0f,
            AnimatorConditionMode.IfNot => p.value == 0f,
            AnimatorConditionMode.Greater => p.value > c.threshold,
            AnimatorConditionMode.Less => p.value < c.threshold,
            AnimatorConditionMode.Equals => p.value == c.threshold,
            AnimatorConditionMode.NotEqual => p.value != c.threshold,
            _ => false,
        };
    }
}
