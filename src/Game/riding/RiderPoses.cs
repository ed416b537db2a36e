using Empinada.Platform.Animation;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace OrvoScripts;

/// <summary>
/// The rider's poses, as data for the platform's animator for the skeleton of <see cref="HumanoidSkeleton"/> (angles in degrees from the
/// rest pose; about x a positive angle tips a bone's +Y toward +Z). States: "Riding" (seated, leaning onto the
/// bars), "Idle" (seated upright, hands on the bars) and "Standing" (on the ground, arms down), with a slow
/// breathing sway.
/// </summary>
public static class RiderPoses
{
    public const string Riding = "Riding";
    public const string Idle = "Idle";
    public const string Standing = "Standing";

    /// <summary>Parameter "speed" (float): above 1 the idle rider fades into the riding pose.</summary>
    public const string SpeedParameter = "speed";

    /// <summary>Parameter "onBike" (bool): false fades into the standing pose.</summary>
    public const string OnBikeParameter = "onBike";

    private static StaticPose Seated(float lean, float armReach)
        => new StaticPose()
            .Set(Spine, lean, 0f, 0f).Set(Spine1, lean * 0.3f, 0f, 0f).Set(Spine2, lean * 0.2f, 0f, 0f)
            .Set(Neck, -lean * 0.6f, 0f, 0f).Set(Head, -lean * 0.4f, 0f, 0f)
            .Set(LeftUpLeg, -80f, 0f, 8f).Set(LeftLeg, 95f, 0f, 0f).Set(LeftFoot, -15f, 0f, 0f)
            .Set(RightUpLeg, -80f, 0f, -8f).Set(RightLeg, 95f, 0f, 0f).Set(RightFoot, -15f, 0f, 0f)
            .Set(LeftArm, 0f, armReach, 35f).Set(LeftForeArm, 0f, 20f, 0f)
            .Set(RightArm, 0f, -armReach, -35f).Set(RightForeArm, 0f, -20f, 0f);

    public static StaticPose RidingPose() => Seated(28f, 70f);

    public static StaticPose IdlePose() => Seated(8f, 62f);

    public static StaticPose StandingPose()
        => new StaticPose()
            .Set(LeftArm, 0f, 0f, 75f).Set(LeftForeArm, 0f, 10f, 0f)
            .Set(RightArm, 0f, 0f, -75f).Set(RightForeArm, 0f, -10f, 0f);

    private static Motion Breathing(StaticPose pose, float amount)
    {
        var inhale = new StaticPose { hipsOffset = pose.hipsOffset };
        foreach (var (bone, e) in pose.angles) inhale.angles[bone] = e;
        inhale.Set(Spine1, (pose.angles.TryGetValue(Spine1, out var s) ? s.X : 0f) - amount, 0f, 0f);
        return new CyclePose { from = pose, to = inhale, period = 3.5f };
    }

    /// <summary>Adds the rider's parameters, states and transitions to an animator; the default state is "Idle".</summary>
    public static void Configure(Animator animator)
    {
        animator.AddParameter(SpeedParameter, AnimatorParameterType.Float);
        animator.AddParameter(OnBikeParameter, AnimatorParameterType.Bool, 1f);
        animator.AddState(Idle, Breathing(IdlePose(), 2f));
        animator.AddState(Riding, RidingPose());
        animator.AddState(Standing, Breathing(StandingPose(), 2f));
        animator.defaultState = Idle;
        animator.AddTransition(Idle, Riding, 0.4f, Animator.When(SpeedParameter, AnimatorConditionMode.Greater, 1f),
            Animator.When(OnBikeParameter, AnimatorConditionMode.If));
        animator.AddTransition(Riding, Idle, 0.4f, Animator.When(SpeedParameter, AnimatorConditionMode.Less, 1f),
            Animator.When(OnBikeParameter, AnimatorConditionMode.If));
        animator.AddTransition(null, Standing, 0.3f, Animator.When(OnBikeParameter, AnimatorConditionMode.IfNot));
        animator.AddTransition(Standing, Idle, 0.3f, Animator.When(OnBikeParameter, AnimatorConditionMode.If));
    }
}
