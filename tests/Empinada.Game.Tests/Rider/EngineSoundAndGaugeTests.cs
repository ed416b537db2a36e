using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

public class EngineSoundAndGaugeTests
{
    /// <summary>A bike body with a switched-off controller whose engine values the test sets, and the engine sound.</summary>
    private static (Controladordamoto Moto, Rigidbody Body, MotoSound Sound, AudioSource Source) Engine(TestHost t)
    {
        Controladordamoto moto = null!;
        Rigidbody body = null!;
        MotoSound sound = null!;
        AudioSource source = null!;
        t.Scene(_ =>
        {
            (var go, body) = FreeBody.Create();
            moto = go.AddComponent<Controladordamoto>();
            moto.Enabled = false;
            moto.rb = body;
            source = go.AddComponent<AudioSource>();
            source.Loop = true;
            source.Clip = AudioSynth.EngineLoop();
            sound = go.AddComponent<MotoSound>();
            // Pitch offset = gear progress: the curve is the identity on 0..2.
            sound.engineRPM = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        });
        return (moto, body, sound, source);
    }

    [Theory]
    // throttle, gear, ratio, speed, airborne, expected pitch
    [InlineData(2f, 2, 0.5f, 10f, false, 0.7f + 1f + 0.5f)]  // open: curve(r + 0.1 g) + 1 + 0.05 s
    [InlineData(2f, 0, 0.5f, 10f, false, 0.5f + 1f + 0.5f)]  // during a gear change (gear 0): curve(r) + 1 + 0.05 s
    [InlineData(0f, 3, 0.5f, 10f, false, 1f + 0.6f)]         // closed on the ground: 1 + 0.2 g
    [InlineData(0f, 0, 0.5f, 10f, false, 1f)]                // closed during a gear change: 1
    [InlineData(-2f, 1, 0.5f, 10f, true, 1.5f + 0.2f + 1f)]  // closed in the air: 1.5 + 0.2 g + curve(1)
    public void Pitch_targets_follow_throttle_gear_progress_and_speed(float raw, int gear, float ratio, float speed, bool airborne, float expected)
    {
        using var t = new TestHost();
        var (moto, body, sound, source) = Engine(t);
        sound.EngineFlow = 1000f; // k = 1: the pitch lands on its target in one frame
        moto.rawCustomAccelerationAxis.Value = raw;
        moto.engineSettings.currentGear = gear;
        moto.engineSettings.gearRatio = ratio;
        moto.isAirborne = airborne;
        body.Velocity = new Vector3(0f, 0f, speed);
        t.Step();
        Assert.Equal(expected, source.Pitch, 3);
    }

    [Fact]
    public void Closed_throttle_settles_at_half_volume_and_reopening_eases_from_the_last_throttle_pitch()
    {
        using var t = new TestHost();
        var (moto, _, sound, source) = Engine(t);
        moto.rawCustomAccelerationAxis.Value = 2f;
        moto.engineSettings.currentGear = 2;
        source.Volume = 0f;
        t.Step(600);
        Assert.Equal(1f, source.Volume, 2);
        float throttlePitch = sound.prevPitch;

        moto.rawCustomAccelerationAxis.Value = 0f;
        t.Step(1200);
        Assert.Equal(0.5f, source.Volume, 2);
        Assert.Equal(1.4f, source.Pitch, 2);
        Assert.Equal(throttlePitch, sound.prevPitch); // only throttle frames move it

        // With EngineFlow 1 at 60 fps each frame closes 1/60 of the gap.
        moto.rawCustomAccelerationAxis.Value = 2f;
        float target = sound.engineRPM.Evaluate(0.2f) + 1f;
        t.Step();
        Assert.Equal(throttlePitch + (target - throttlePitch) / 60f, source.Pitch, 4);
    }

    [Theory]
    [InlineData(50f, 0.5f, "130")]
    [InlineData(100f, 1f, "260")]   // exactly maxSpeed: full
    [InlineData(150f, 1f, "390")]   // above: still full
    [InlineData(-100f, 1f, "260")]  // reversing counts like forward
    [InlineData(10f, 0.1f, "26")]
    public void Gauge_fills_with_speed_over_max_and_the_number_is_speed_times_the_multiplier(float vz, float fill, string text)
    {
        using var t = new TestHost();
        RPMVELO gauge = null!;
        Rigidbody body = null!;
        t.Scene(_ =>
        {
            var bike = new GameObject("Moto");
            body = bike.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Drag = 0f;
            var canvas = UiFactory.CreateCanvas("HUD");
            gauge = canvas.GameObject.AddComponent<RPMVELO>();
            gauge.rb = body;
            gauge.rpmImage = UiFactory.CreateImage(canvas.Transform, Vector4.One);
            gauge.rpmImage.Type = ImageType.Filled;
            gauge.painel = UiFactory.CreateLabel(canvas.Transform, "");
        });
        body.Velocity = new Vector3(0f, 0f, vz);
        t.Step();
        Assert.Equal(fill, gauge.rpmImage!.FillAmount, 3);
        Assert.Equal(text, gauge.painel!.Text);
    }
}
