/*
 * Tests the wheelie HUD against a bike in the real play scene: the angle bar, the warning and the
 * stored record. Play opens the menu, sets the mode, loads the play scene, waits for the local
 * bike and hands it back with its DadosdaMoto and the meter. One test freezes the bike at a chosen
 * angle, one runs two hosts in turn over the same data folder, and one rides until the crash to
 * time the warning.
 */
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

public class WheelieMeterTests
{
    private static (Controladordamoto bike, DadosdaMoto state, WheelieMeter meter) Play(TestHost t)
    {
        t.Host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        Assert.True(t.Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10));
        var bike = Controladordamoto.Owner!;
        return (bike, bike.GetComponent<DadosdaMoto>()!, Component.FindFirstObjectByType<WheelieMeter>()!);
    }

    [Theory]
    // nose-up angle, warning shown, bar colour
    [InlineData(10f, false, "calm")]
    [InlineData(50f, false, "close")]
    [InlineData(70f, true, "danger")]
    [InlineData(86f, true, "danger")]
    public void The_angle_bar_fills_toward_the_crash_angle_and_warns_with_a_blinking_word_and_a_beep_near_it(float pitch, bool warned, string colour)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        var (bike, state, meter) = Play(t);
        // Held at the angle: the rules and the crash check stay out of it.
        bike.Enabled = false;
        // With the controller disabled and the bodies kinematic, physics can't move the bike off
        // the angle set below during the 60 frames. Nose-up is a negative X angle, hence -pitch.
        foreach (var body in bike.GetComponentsInChildren<Empinada.Platform.Physics.Rigidbody>()) body.IsKinematic = true;
        state.safeTime = 1000f;
        bike.Transform.Rotation = Mathx.Euler(-pitch, 0f, 0f);
        bool sawWord = false, beeped = false;
        for (int i = 0; i < 60; i++)
        {
            t.Step();
            // The word blinks and the beep may pause, so both are gathered over a second of
            // frames; a look at one frame alone could miss them.
            sawWord |= meter.warningText!.Text == "CUIDADO!";
            beeped |= meter.beep!.IsPlaying;
        }
        Assert.Equal(pitch / state.AngleLimit, meter.angleFill!.FillAmount, 2);
        Assert.Equal($"{pitch:0}°", meter.angleText!.Text);
        Assert.Equal(warned, meter.Warning);
        Assert.Equal(warned, sawWord);
        Assert.Equal(warned, beeped);
        var expected = colour switch { "calm" => WheelieMeter.Calm, "close" => WheelieMeter.Close, _ => WheelieMeter.Danger };
        Assert.Equal(expected, meter.angleFill.Color);
    }

    [Fact]
    public void The_best_wheelie_is_kept_from_one_run_of_the_game_to_the_next()
    {
        string data = Path.Combine(Path.GetTempPath(), "empinada-wheelie-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed before the second opens the same data folder, so the
            // record can only come from what was stored there.
            using (var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f, dataPath: data))
            {
                var (_, _, meter) = Play(t);
                Assert.Equal("", meter.bestText!.Text);
                PrefKeys.BestWheelie.Set(6.24f);
            }
            using (var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f, dataPath: data))
            {
                var (_, _, meter) = Play(t);
                t.Step();
                // 6.24 is shown with one decimal and a comma, as 6,2.
                Assert.Equal("RECORDE 6,2 s", meter.bestText!.Text);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void Holding_the_wheelie_key_and_the_throttle_without_easing_goes_over_but_the_warning_comes_first(int bike)
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 1f / 60f);
        t.Host.Load(GameScenes.Menu);
        // The bike has to be chosen before Play runs, since Play loads the scene in which the
        // local bike appears.
        PrefKeys.IdBike.Set(bike);
        var (c, state, meter) = Play(t);
        c.Transform.Position = new System.Numerics.Vector3(3f, 0.2f, -115f);
        t.Host.StepSeconds(0.5f);
        t.Host.Input.Hold(Empinada.Platform.Input.Key.W);
        t.Host.StepSeconds(2.5f);
        t.Host.Input.Hold(Empinada.Platform.Input.Key.Space);
        float seconds = 0f, warnedAt = float.NaN;
        while (!state.dislodged.Value && seconds < 8f)
        {
            t.Step();
            seconds += t.Host.FrameTime;
            // NaN means that no warning has come yet, so only the first one is timed: a warning at
            // 1.5 s and a crash at 2.0 s leave 0.5 s, which meets the 0.4 s asked for.
            if (meter.Warning && float.IsNaN(warnedAt)) warnedAt = seconds;
        }
        // A wheelie is ridden, not set and forgotten: the nose rises to the limit...
        Assert.True(state.dislodged.Value, $"still riding after {seconds:F1} s at {state.wheelieAngle:F0}°");
        // ...and the bar turns red and beeps with time left to react.
        Assert.False(float.IsNaN(warnedAt), "no warning before the crash");
        Assert.True(seconds - warnedAt >= 0.4f, $"warned {seconds - warnedAt:F2} s before the crash");
    }
}
