using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>The rear tyre's smoke and marks and a fallen bike's sparks, on the test track with the full rider.</summary>
public class TyreEffectsTests
{
    [Fact]
    public void A_spinning_rear_wheel_smokes_and_marks_the_road_the_marks_fade_and_rolling_does_neither()
    {
        using var t = new TestHost();
        Controladordamoto moto = null!;
        t.Scene(s => moto = RiderTestScene.Build(s, 0));
        t.Step(30);
        var fx = moto.GetComponent<TyreEffects>()!;
        var smoke = fx.smoke!;
        Assert.False(smoke.IsPlaying);

        // Rolling straight under gentle throttle: the tyre grips.
        t.Host.Input.Hold(Key.W);
        t.Host.StepSeconds(2f);
        t.Host.Input.Release(Key.W);
        t.Host.StepSeconds(0.5f);
        Assert.True(moto.rb!.Velocity.Length() > 3f);
        Assert.True(fx.Slip < TyreEffects.MarkSlip, $"rolling slips {fx.Slip:F1} m/s");
        Assert.False(smoke.IsPlaying);
        int marksWhileRolling = fx.Marks!.Count;
        // Braked gently to a stop (a sudden stop would throw the rider off).
        t.Host.Input.Hold(Key.S);
        t.Host.StepUntil(() => moto.rb.Velocity.Length() < 0.5f, maxFrames: 600);
        t.Host.Input.Release(Key.S);
        var state = moto.GetComponent<DadosdaMoto>()!;
        Assert.False(state.dislodged.Value);

        // A burnout: the bike held still while the rear wheel spins at 50 rad/s (about 15 m/s at the tread).
        for (int i = 0; i < 60; i++)
        {
            moto.rb.Velocity = moto.rb.Velocity with { X = 0f, Z = 0f };
            moto.rWheelRb!.AngularVelocity = moto.Transform.Right * 50f;
            t.Step();
        }
        Assert.False(state.dislodged.Value);
        Assert.True(fx.Slip > TyreEffects.SmokeSlip, $"slip {fx.Slip:F1} m/s");
        Assert.True(smoke.IsPlaying && smoke.ParticleCount > 10, $"{smoke.ParticleCount} smoke particles");
        // The wheel spins on the spot: the bike creeps, so a short mark is laid.
        for (int i = 0; i < 60; i++)
        {
            moto.rb.Velocity = moto.Transform.Forward * 2f + new Vector3(0f, moto.rb.Velocity.Y, 0f);
            moto.rWheelRb!.AngularVelocity = moto.Transform.Right * 50f;
            t.Step();
        }
        var marks = fx.Marks!;
        Assert.True(marks.Count > marksWhileRolling + 5, $"{marks.Count} marks");
        Assert.Equal(SkidMarks.Rubber, marks.ColourOf(marks.Count - 1));

        // Let go: the smoke stops, and the marks fade into the road over their time.
        t.Host.StepSeconds(1f);
        Assert.False(smoke.IsPlaying);
        t.Host.StepSeconds(SkidMarks.FadeSeconds + 1f);
        Assert.True(Vector4.Distance(marks.ColourOf(marks.Count - 1), SkidMarks.Road) < 0.01f, $"an old mark is still {marks.ColourOf(marks.Count - 1)}");
    }

    [Fact]
    public void A_fallen_bike_sliding_on_the_road_throws_sparks_until_it_stops()
    {
        using var t = new TestHost();
        Controladordamoto moto = null!;
        t.Scene(s => moto = RiderTestScene.Build(s, 0));
        t.Step(30);
        var fx = moto.GetComponent<TyreEffects>()!;
        var state = moto.GetComponent<DadosdaMoto>()!;
        state.dislodged.Value = true;
        t.Step(2);
        bool sparked = false;
        for (int i = 0; i < 30; i++)
        {
            moto.rb!.Velocity = moto.Transform.Forward * 8f;
            t.Step();
            sparked |= fx.sparks!.IsPlaying && fx.sparks.ParticleCount > 0;
        }
        Assert.True(sparked, "no sparks while the fallen bike slides");
        Assert.False(fx.smoke!.IsPlaying);
        moto.rb!.Velocity = Vector3.Zero;
        moto.rb.AngularVelocity = Vector3.Zero;
        t.Host.StepSeconds(1.5f);
        Assert.False(fx.sparks!.IsPlaying);
    }
}
