using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>
/// The scene's animation pass. It runs once per frame after every frame step and routine and before the
/// after-update steps: first every animator writes its pose, then every rig constraint acts on that pose in the
/// order the constraints were switched on (parents before children, in child order). After-update steps
/// (cameras, hand and handlebar overrides, rag-doll limb drives) therefore see the final pose of the frame.
/// </summary>
public sealed class AnimationSystem : ISceneSystem
{
    private readonly List<Animator> animators = new();
    private readonly List<RigConstraint> constraints = new();

    public IReadOnlyList<Animator> Animators => animators;

    public IReadOnlyList<RigConstraint> Constraints => constraints;

    public void Attach(Scene scene) { }

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    internal void Add(RigConstraint c)
    {
        if (!constraints.Contains(c)) constraints.Add(c);
    }

    internal void Remove(RigConstraint c) => constraints.Remove(c);

    /// <summary>Runs the pass now (the frame loop calls it; tests and tools may call it directly).</summary>
    public void Evaluate(float dt)
    {
        for (int i = 0; i < animators.Count; i++) animators[i].Evaluate(dt);
        for (int i = 0; i < constraints.Count; i++)
        {
            var c = constraints[i];
            float w = c.EffectiveWeight;
            if (w > 0f) c.Evaluate(w);
        }
    }

    public void AfterUpdate() => Evaluate(Time.DeltaTime);

    public void FixedStep(float dt) { }

    public void EarlyUpdate() { }

    public void LateUpdate() { }

    public void Dispose()
    {
        animators.Clear();
        constraints.Clear();
    }
}
