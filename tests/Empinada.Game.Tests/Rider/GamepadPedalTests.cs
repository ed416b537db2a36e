using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class GamepadPedalTests
{
    [Theory]
    // right trigger, left trigger, W held, expected throttle axis (raw input is twice it)
    [InlineData(1f, 0f, false, 1f)]
    [InlineData(0.5f, 0f, false, 0.4737f)]     // half-pulled: half the throttle, past the dead zone
    [InlineData(0.2f, 0f, false, 0.1579f)]     // below the button's threshold: still a little throttle
    [InlineData(0.04f, 0f, false, 0f)]         // resting in the dead zone: nothing
    [InlineData(0f, 0.6f, false, -0.5789f)]    // left trigger brakes by how far it is pulled
    [InlineData(0.7f, 0.3f, false, 0.4211f)]   // both: the difference
    [InlineData(0.5f, 0f, true, 1f)]           // a held key keeps its all-or-nothing throttle
    public void The_triggers_feather_the_throttle_and_brake_in_the_play_scene(float right, float left, bool key, float expected)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        var c = Controladordamoto.Owner!;
        t.Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, right);
        t.Host.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, left);
        if (key) t.Host.Input.Hold(Key.W);
        t.Host.StepSeconds(1f);
        Assert.Equal(expected, c.customAccelerationAxis, 3);
        Assert.Equal(key ? 2f : 2f * expected, c.rawCustomAccelerationAxis.Value, 3);

        // Easing the trigger eases the throttle at the keys' rate, not at once.
        if (key || expected <= 0f) return;
        t.Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        t.Host.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0f);
        t.Step(6);
        Assert.Equal(MathF.Max(0f, expected - 6f / 60f * 1f), c.customAccelerationAxis, 2);
    }

    [Fact]
    public void The_riding_test_scene_feathers_the_throttle_with_the_right_trigger_too()
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        Controladordamoto c = null!;
        t.Host.LoadScene(RidingTestScene.Name, scene => c = RidingTestScene.Build(scene, 0));
        t.Step();
        t.Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f);
        t.Host.StepSeconds(1f);
        Assert.Equal(0.4737f, c.customAccelerationAxis, 3);
        Assert.Equal(0.9474f, c.rawCustomAccelerationAxis.Value, 3);
    }
}
