/*
 * Exercises particle emission, ageing and drawing order, and also the quality levels and the sky
 * colour. Exhaust builds the emitter that the particle tests share, and each test then changes
 * only what it needs. Time moves either by host frames or by a direct Simulate call, while a
 * NullRenderer exposes the built frame so that its contents can be checked without looking at an
 * image.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Tests.Rendering;

public class EffectsTests
{
    private static ParticleSystem Exhaust(Vector3 at)
    {
        var go = new GameObject("Exhaust");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 10f;
        ps.Lifetime = 0.5f;
        ps.StartSpeed = 2f;
        ps.ConeAngle = 20f;
        return ps;
    }

    [Fact]
    public void Particles_are_born_at_the_rate_live_their_lifetime_and_stop_cleanly()
    {
        using var t = new TestHost(frameTime: 0.02f);
        ParticleSystem ps = null!;
        t.Scene(_ => ps = Exhaust(new Vector3(1, 0, 0)));
        t.Step(25); // 0.5 s at 10 a second; the first ones just expired
        // Five births fall within 0.5 s, which is also the lifetime; whether the oldest has just
        // gone depends on rounding at that edge, hence 4 or 5.
        Assert.InRange(ps.ParticleCount, 4, 5);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Age < p.Lifetime);
            // Thrown along +Z within the cone, no further than speed × age from the emitter.
            var d = p.Position - new Vector3(1, 0, 0);
            // Half a degree is allowed over the 20 degree cone for rounding. A particle still at
            // the emitter has no usable direction, so it passes on its tiny length instead.
            Assert.True(Mathx.Angle(d, Vector3.UnitZ) <= 20.5f || d.Length() < 1e-4f);
            Assert.True(d.Length() <= 2f * p.Age + 1e-3f);
        }
        ps.Stop();
        t.Step(10);
        // Those born in the last 0.3 s before the stop still live; none was born since.
        Assert.Equal(3, ps.ParticleCount);
        // Ten frames of 0.02 s have passed since the stop, so a smaller age would reveal a later
        // birth.
        foreach (var p in ps.Particles) Assert.True(p.Age >= 0.2f - 1e-4f);
        // Another 0.6 s outlasts the 0.5 s lifetime of every particle left.
        t.Step(30);
        Assert.Equal(0, ps.ParticleCount);

        ps.MaxParticles = 3;
        // Emit works on a stopped system too, but the cap of 3 cuts the burst of 10.
        ps.Emit(10);
        Assert.Equal(3, ps.ParticleCount);
        // Clearing empties the system at once, with no step in between, whereas the plain stop
        // above let live particles run out.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_bends_paths_and_size_and_colour_follow_age()
    {
        using var t = new TestHost();
        ParticleSystem ps = null!;
        t.Scene(_ =>
        {
            ps = Exhaust(Vector3.Zero);
            // With automatic play off, the single particle emitted below is the only one, so index
            // 0 is certain to be it.
            ps.PlayOnAwake = false;
        });
        ps.ConeAngle = 0f;
        ps.Gravity = new Vector3(0, -10, 0);
        ps.Lifetime = 2f;
        ps.StartSize = 1f;
        ps.EndSize = 3f;
        ps.StartColor = new Vector4(1, 0, 0, 1);
        ps.EndColor = new Vector4(0, 0, 1, 0);
        // Speed, cone and lifetime are set before this call so that the new particle is born with
        // them.
        ps.Emit(1);
        ps.Simulate(1f);
        var p = ps.Particles[0];
        Assert.Equal(new Vector3(0, -10, 2), p.Position); // one explicit step: v += g·dt, then x += v·dt
        var (size, color) = ps.Look(p);
        // One second of a two-second life is halfway: size goes from 1 to 3 through 2, and each
        // colour channel is likewise the mean of its ends.
        Assert.Equal(2f, size);
        Assert.Equal(new Vector4(0.5f, 0, 0.5f, 0.5f), color);
    }

    [Fact]
    public void Frame_holds_the_visible_particles_far_to_near_and_skips_disabled_systems()
    {
        using var t = new TestHost();
        ParticleSystem near = null!, far = null!;
        t.Scene(_ =>
        {
            new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            near = Exhaust(new Vector3(0, 0, 5));
            far = Exhaust(new Vector3(0, 0, 50));
            var behind = Exhaust(new Vector3(0, 0, -5));
            behind.Emit(3);
            near.Emit(2);
            far.Emit(2);
        });
        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        // Two near and two far particles count; the three behind the camera do not.
        Assert.Equal(4, renderer.LastFrame.Particles);
        Assert.True(renderer.Frame.Particles[0].Position.Z > 40f && renderer.Frame.Particles[3].Position.Z < 10f);
        far.Enabled = false;
        renderer.Render(t.Host.Runtime);
        Assert.Equal(2, renderer.LastFrame.Particles);
    }

    [Fact]
    public void Quality_levels_clamp_and_the_sky_material_colours_the_sky()
    {
        using var t = new TestHost();
        t.Scene(scene => scene.SkyColor = new Vector4(0, 0, 1, 1));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(["Baixo", "Medio", "Alto"], QualitySettings.Names);
        // Three names give levels 0 to 2, so 7 ends at 2 and -1 at the lowest level, where shadows
        // are off.
        QualitySettings.SetQualityLevel(7);
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(-1);
        Assert.False(QualitySettings.Current.Shadows);

        var renderer = new NullRenderer();
        // With no skybox set the frame takes the scene's own sky colour; once a material is set,
        // its colour replaces that.
        renderer.Render(t.Host.Runtime);
        Assert.Equal(new Vector4(0, 0, 1, 1), renderer.Frame.SkyColor);
        var night = new Material("Noite") { Color = new Vector4(0.02f, 0.02f, 0.1f, 1) };
        RenderSettings.Skybox = night;
        renderer.Render(t.Host.Runtime);
        Assert.Equal(night.Color, renderer.Frame.SkyColor);
        Assert.Same(night, RenderSettings.Skybox);
    }
}
