/*
 * Checks which lights and what sky end up in a rendered frame, with no window: scenes are built in
 * a TestHost, a NullRenderer renders the runtime, and the tests read the frame it recorded. The
 * ambient test bypasses the renderer and works on RenderSettings, whose sky, sun and ambient light
 * are static and so shared by whatever reads them. There a change of sky shows only after
 * UpdateEnvironment. The last test covers the float values of a Material alone.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Tests.Rendering;

public class SkyAndPointLightTests
{
    /// <summary>
    /// Colour is fixed at (1, 0.8, 0.5) so the tests can see intensity multiplied into it:
    /// intensity 2 is recorded as (2, 1.6, 1).
    /// </summary>
    private static Light PointLight(Vector3 at, float range = 10f, float intensity = 1f)
    {
        var go = new GameObject("Lamp");
        go.Transform.Position = at;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Range = range;
        l.Intensity = intensity;
        l.Color = new Vector4(1f, 0.8f, 0.5f, 1f);
        return l;
    }

    [Fact]
    public void A_frame_keeps_the_eight_nearest_point_lights_in_view_nearest_first()
    {
        using var t = new TestHost();
        var lights = new List<Light>();
        Light behind = null!, dark = null!, off = null!;
        t.Scene(_ =>
        {
            var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.FarClipPlane = 500f;
            // Twelve lamps ahead along +Z, listed far to near so the order found is not the order made.
            for (int i = 12; i >= 1; i--) lights.Add(PointLight(new Vector3(0, 0, i * 10f), range: 3f));
            // Range 5 at z −45 reaches only to z −40, still behind the camera at the origin.
            behind = PointLight(new Vector3(0, 0, -45f), range: 5f);
            // Nearer than the lamps ahead, so this one and the disabled one would head the list if
            // they counted.
            dark = PointLight(new Vector3(0, 0, 1f), intensity: 0f);
            off = PointLight(new Vector3(0, 0, 2f));
            off.Enabled = false;
        });
        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        // f is not fetched again after the second Render below, so its light list has to be
        // refilled in place.
        var f = renderer.Frame;
        Assert.Equal(RenderFrame.MaxPointLights, f.PointLights.Count);
        Assert.Equal(RenderFrame.MaxPointLights, renderer.LastFrame.PointLights);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i * 10f), f.PointLights.Select(p => p.Position.Z));
        // Four farther lamps beyond the eight, and the one behind the camera; the dark and the disabled are no lights.
        Assert.Equal(5, f.PointLightsLeftOut);
        Assert.DoesNotContain(f.PointLights, p => p.Source == behind || p.Source == dark || p.Source == off);
        Assert.Equal(new Vector3(1f, 0.8f, 0.5f), f.PointLights[0].Color);

        // A lamp behind the camera whose reach comes into view still lights what the camera sees.
        behind.Range = 60f;
        behind.Intensity = 2f;
        renderer.Render(t.Host.Runtime);
        Assert.Equal(behind, f.PointLights[4].Source);
        Assert.Equal(new Vector3(2f, 1.6f, 1f), f.PointLights[4].Color);
        Assert.Equal(70f, f.PointLights[^1].Position.Z);
    }

    [Fact]
    public void The_ambient_light_is_recomputed_from_the_sky_only_when_asked()
    {
        using var t = new TestHost();
        t.Scene(scene => scene.AmbientLight = new Vector3(0.3f));
        RenderSettings.UpdateEnvironment();
        Assert.Equal(new Vector3(0.3f), RenderSettings.AmbientLight);

        var day = SkyMaterial.Create("Dia", new Vector4(0.2f, 0.4f, 0.9f, 1), new Vector4(0.8f, 0.9f, 1f, 1), new Vector4(0.4f, 0.35f, 0.3f, 1));
        var night = SkyMaterial.Create("Noite", new Vector4(0.01f, 0.01f, 0.04f, 1), new Vector4(0.05f, 0.06f, 0.12f, 1), new Vector4(0.02f, 0.02f, 0.02f, 1));
        RenderSettings.Skybox = day;
        Assert.Equal(new Vector3(0.3f), RenderSettings.AmbientLight);
        RenderSettings.UpdateEnvironment();
        var dayAmbient = RenderSettings.AmbientLight;
        // Upward surfaces see mostly the upper sky: 0.8 × (horizon/3 + 2·top/3) + 0.2 × (horizon + ground)/2, times the share.
        var upper = new Vector3(0.8f, 0.9f, 1f) / 3f + new Vector3(0.2f, 0.4f, 0.9f) * (2f / 3f);
        var lower = (new Vector3(0.8f, 0.9f, 1f) + new Vector3(0.4f, 0.35f, 0.3f)) / 2f;
        Assert.True(Vector3.Distance((upper * 0.8f + lower * 0.2f) * RenderSettings.AmbientIntensity, dayAmbient) < 1e-5f);

        RenderSettings.Skybox = night;
        RenderSettings.UpdateEnvironment();
        // Night blends to a length of about 0.078 against 1.139 by day, some fifteen times less,
        // so the limit of an eighth leaves room.
        Assert.True(RenderSettings.AmbientLight.Length() < dayAmbient.Length() / 8f);
        night.SetFloat(SkyMaterial.Exposure, 0f);
        RenderSettings.UpdateEnvironment();
        Assert.Equal(Vector3.Zero, RenderSettings.AmbientLight);
        // UpdateEnvironment has run four times here; the first, made without a sky, is not
        // counted.
        Assert.Equal(3, RenderSettings.EnvironmentUpdates);

        // A panorama sheds the light of its upper half (tinted): a red sky over a green ground lights mostly red.
        var picture = new Texture(16, 8);
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 16; x++) picture.SetPixel(x, y, y < 4 ? new Vector4(1, 0, 0, 1) : new Vector4(0, 1, 0, 1));
        var painted = SkyMaterial.Create("Pintado", Vector4.One, Vector4.One, Vector4.One, picture);
        painted.SetColor(SkyMaterial.Tint, new Vector4(0.5f, 1f, 1f, 1f));
        RenderSettings.Skybox = painted;
        RenderSettings.UpdateEnvironment();
        // Red is 1 × tint 0.5 × share 0.8 = 0.4, green 1 × 1 × 0.2 = 0.2.
        Assert.True(Vector3.Distance(new Vector3(0.4f, 0.2f, 0f) * RenderSettings.AmbientIntensity, RenderSettings.AmbientLight) < 1e-5f);
    }

    [Fact]
    public void The_sun_set_for_the_scene_lights_it_over_a_brighter_directional_light_and_the_sky_is_recorded()
    {
        using var t = new TestHost();
        Light bright = null!, sun = null!;
        t.Scene(_ =>
        {
            new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            bright = new GameObject("Forte").AddComponent<Light>();
            bright.Intensity = 2f;
            var moon = new GameObject("Lua");
            moon.Transform.Rotation = Mathx.Euler(90, 0, 0);
            sun = moon.AddComponent<Light>();
            sun.Intensity = 0.25f;
        });
        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        // No sun is chosen yet, so the stronger light wins, its white colour times intensity 2.
        Assert.Equal(new Vector3(2f), renderer.Frame.LightColor);
        Assert.Null(renderer.Frame.Sky);

        RenderSettings.Sun = sun;
        var sky = SkyMaterial.Create("Céu", new Vector4(0, 0, 1, 1), new Vector4(0, 1, 1, 1), new Vector4(0, 0, 0, 1));
        sky.SetFloat(SkyMaterial.Rotation, 33f);
        RenderSettings.Skybox = sky;
        renderer.Render(t.Host.Runtime);
        Assert.Equal(new Vector3(0.25f), renderer.Frame.LightColor);
        // A quarter turn about X points the light's forward +Z straight down; the tolerance
        // absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), renderer.Frame.LightDirection) < 1e-4f);
        Assert.Equal(33f, renderer.Frame.Sky!.Value.RotationDegrees);
        Assert.Equal(new Vector3(0, 1, 1), renderer.Frame.Sky.Value.Horizon);
        Assert.Equal(new Vector4(0, 1, 1, 1), renderer.Frame.SkyColor);

        // A sun switched off gives the scene back to the brightest light.
        sun.Enabled = false;
        renderer.Render(t.Host.Runtime);
        Assert.Equal(new Vector3(2f), renderer.Frame.LightColor);
    }

    [Fact]
    public void Material_floats_read_back_and_copy()
    {
        var m = new Material();
        Assert.Equal(0f, m.GetFloat("_Rotation"));
        Assert.Equal(1f, m.GetFloat("_Exposure", 1f));
        m.SetFloat("_Rotation", 12.5f);
        var copy = new Material(m);
        // Changed after the copy was taken: 12.5 in the copy proves that the values are not
        // shared.
        m.SetFloat("_Rotation", 1f);
        Assert.Equal(12.5f, copy.GetFloat("_Rotation"));
        // Reading _Exposure with a fallback stored nothing, so there was no such value to copy.
        Assert.True(copy.HasFloat("_Rotation") && !copy.HasFloat("_Exposure"));
    }
}
