/*
 * Provokes two camera effects on a bike in the rider test scene, each with its option on and then
 * off. Both tests take bike, camera and motion component from Ride and set the option before the
 * throttle or the drop. The switched-off runs repeat the same ride and expect no effect.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Riding;

/// <summary>The chase camera's speed-widened view and its shake on hard landings, and the options that switch them off.</summary>
public class CameraMotionTests
{
    private static (Controladordamoto Moto, Camera Camera, CameraMotion Motion) Ride(TestHost t)
    {
        Controladordamoto moto = null!;
        t.Scene(s => moto = RiderTestScene.Build(s, 0));
        t.Step(30);
        var cam = Camera.Main!;
        return (moto, cam, cam.GetComponent<CameraMotion>()!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Speed_widens_the_view_unless_switched_off(bool on)
    {
        using var t = new TestHost();
        var (moto, cam, motion) = Ride(t);
        motion.speedFov = on;
        Assert.Equal(motion.baseFieldOfView, cam.FieldOfView, 0.01f);
        t.Host.Input.Hold(Key.W);
        // The wait also ends after 600 frames without the speed, and its result is dropped, so the
        // speed is asserted again below. W stays held meanwhile.
        t.Host.StepUntil(() => moto.rb!.Velocity.Length() > 13f, maxFrames: 600);
        t.Host.StepSeconds(0.8f);
        Assert.True(moto.rb!.Velocity.Length() > 13f);
        if (on) Assert.InRange(cam.FieldOfView - motion.baseFieldOfView, 1.5f, CameraMotion.MaxExtraFov);
        else Assert.Equal(motion.baseFieldOfView, cam.FieldOfView, 0.01f);
        t.Host.Input.Release(Key.W);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hard_landing_shakes_the_camera_briefly_unless_switched_off(bool on)
    {
        using var t = new TestHost();
        var (moto, _, motion) = Ride(t);
        motion.shake = on;
        // Dropped from 3 m: about 7.7 m/s when it meets the road.
        moto.Transform.Position += new Vector3(0f, 3f, 0f);
        // Keeps the peak over the 90 frames, since a brief shake could be over by the last one.
        float most = 0f;
        for (int i = 0; i < 90; i++)
        {
            t.Step();
            most = MathF.Max(most, motion.Shaking);
        }
        if (on) Assert.True(most > 0.05f, $"shook at most {most:F3} m");
        else Assert.Equal(0f, most);
        t.Host.StepSeconds(1f);
        Assert.Equal(0f, motion.Shaking);
    }
}
