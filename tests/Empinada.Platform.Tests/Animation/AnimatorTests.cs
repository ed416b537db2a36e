/*
 * Checks the animator's parameters and its triggered cross-fades on a small skeleton rig. The
 * first test writes and reads parameters directly, without stepping a frame. The second steps the
 * host at 0.1 s a frame, so each blend angle follows from the number of steps.
 */
using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace Empinada.Platform.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void Parameters_keep_their_values_and_wrong_names_or_types_warn_and_change_nothing()
    {
        using var t = new TestHost();
        var (anim, _) = SkeletonRig.Create(t, a =>
        {
            a.AddParameter("speed", AnimatorParameterType.Float);
            a.AddParameter("gear", AnimatorParameterType.Int);
            // Starts as true, so setting it to false below is a real change and not the default
            // read back.
            a.AddParameter("onBike", AnimatorParameterType.Bool, 1f);
            a.AddParameter("jump", AnimatorParameterType.Trigger);
        });
        anim.SetFloat("speed", 7.5f);
        anim.SetInteger("gear", 3);
        anim.SetBool("onBike", false);
        anim.SetTrigger("jump");
        Assert.Equal(7.5f, anim.GetFloat("speed"));
        Assert.Equal(3, anim.GetInteger("gear"));
        Assert.False(anim.GetBool("onBike"));
        Assert.True(anim.GetTrigger("jump"));
        anim.ResetTrigger("jump");
        Assert.False(anim.GetTrigger("jump"));

        // A float written to an Int parameter is refused, not converted: gear must still read 3
        // afterwards.
        anim.SetFloat("gear", 9f);
        anim.SetFloat("missing", 1f);
        Assert.Equal(3, anim.GetInteger("gear"));
        t.Expect(LogLevel.Warning, "O parâmetro 'gear' do animador de 'Rider' é do tipo Int");
        t.Expect(LogLevel.Warning, "O parâmetro 'missing' não existe no animador de 'Rider'");
        // A name can be added once; repeating it throws even when the type is the same.
        Assert.Throws<ArgumentException>(() => anim.AddParameter("speed", AnimatorParameterType.Float));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed_and_the_cross_fade_blends_by_time()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var (anim, bones) = SkeletonRig.Create(t, a =>
        {
            a.AddParameter("wave", AnimatorParameterType.Trigger);
            a.AddState("Rest", new StaticPose());
            a.AddState("Wave", new StaticPose().Set(RightArm, 0f, 0f, 80f));
            a.AddTransition("Rest", "Wave", 0.4f, Animator.When("wave", AnimatorConditionMode.If));
            // The way back waits for the same trigger. If the first transition did not consume it,
            // the animator could go straight back to Rest, and the checks below would fail.
            a.AddTransition("Wave", "Rest", 0.4f, Animator.When("wave", AnimatorConditionMode.If));
        });
        t.Step();
        Assert.Equal("Rest", anim.CurrentStateName);
        anim.SetTrigger("wave");
        t.Step(2); // 0.2 s of a 0.4 s fade
        // The current state is already the destination while the fade is still running.
        Assert.Equal("Wave", anim.CurrentStateName);
        Assert.False(anim.GetTrigger("wave"));
        Assert.True(anim.IsInTransition);
        // Halfway through the fade the arm has turned half of its 80°: 0.2 / 0.4 · 80 = 40.
        Assert.Equal(40f, Mathx.Angle(Quaternion.Identity, bones[RightArm].LocalRotation), 1);
        // Five frames make 0.5 s in total, past the 0.4 s fade, so the full 80° must show.
        t.Step(3);
        Assert.False(anim.IsInTransition);
        Assert.Equal(80f, Mathx.Angle(Quaternion.Identity, bones[RightArm].LocalRotation), 1);
    }
}
