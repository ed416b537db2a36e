/*
 * Draws skies and point lights in the real window and judges the result by single pixels of a
 * screenshot. Each test loads its own scene, runs a frame, then uses the camera's
 * WorldToScreenPoint with the window's 800x450 size to find where a world point landed. The window
 * and its host are shared with the other tests of the collection, which do not run in parallel, so
 * each scene sets its own sky or light. Both tests end by checking that the log is clean.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class SkyWindowTests(WindowFixture window)
{
    private static Camera MakeCamera(Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { Tag = Empinada.Platform.Rendering.Camera.MainCameraTag };
        // Position comes first because LookAt aims from where the object stands at that moment.
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FarClipPlane = 800f;
        return cam;
    }

    [Fact]
    public void The_sky_material_is_drawn_as_a_gradient_and_its_panorama_turns_with_the_rotation()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var top = new Vector4(0.1f, 0.2f, 0.8f, 1f);
        var horizon = new Vector4(0.95f, 0.6f, 0.3f, 1f);
        var ground = new Vector4(0.1f, 0.5f, 0.1f, 1f);
        Camera cam = null!;
        Material sky = null!;
        host.LoadScene("Ceu", scene =>
        {
            cam = MakeCamera(new Vector3(0, 2, 0), new Vector3(0, 2.5f, 10));
            sky = SkyMaterial.Create("Gradiente", top, horizon, ground, sunSize: 0f);
            RenderSettings.Skybox = sky;
        });
        host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowFixture.ScreenshotPath("sky-gradient"));
        // A far point at the camera's own height of 2 lies on the horizon. The camera looks
        // slightly up, 0.5 in 10, so that row falls a little below the middle one, 225.
        int horizonY = (int)cam.WorldToScreenPoint(new Vector3(0, 2, 500), 800, 450).Y;
        Assert.InRange(horizonY, 100, 400);
        var up = shot.GetPixel(400, 2);
        // Three rows above the horizon the gradient has barely begun to change, so a small
        // distance from the pure horizon colour is allowed.
        var justAbove = shot.GetPixel(400, horizonY - 3);
        var below = shot.GetPixel(400, 445);
        // Blue high up, orange at the horizon, green towards the ground: no flat clear colour.
        Assert.True(up.Z > up.X + 0.2f, $"high sky {up}");
        Assert.True(Vector4.Distance(justAbove, horizon) < 0.12f, $"horizon {justAbove}");
        Assert.True(below.Y > below.X && below.Y > below.Z, $"below the horizon {below}");

        // A panorama red on one half of the turn and blue on the other: turned half a turn, the view swaps colours.
        var picture = new Texture(64, 32, "Metades");
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 64; x++) picture.SetPixel(x, y, x < 32 ? new Vector4(1, 0, 0, 1) : new Vector4(0, 0, 1, 1));
        picture.Apply();
        // Set on the material already in use as the sky; the next frame must pick it up without
        // assigning the Skybox again.
        sky.MainTexture = picture;
        host.Frame(1f / 60f);
        var before = host.Screenshot().GetPixel(600, 60);
        sky.SetFloat(SkyMaterial.Rotation, 180f);
        host.Frame(1f / 60f);
        var turned = host.Screenshot();
        turned.SavePng(WindowFixture.ScreenshotPath("sky-turned"));
        var after = turned.GetPixel(600, 60);
        // Which half is seen first is left open; only the swap counts.
        Assert.True((before.X > 0.8f && after.Z > 0.8f) || (before.Z > 0.8f && after.X > 0.8f), $"before {before}, after {after}");
        window.AssertCleanLog();
    }

    [Fact]
    public void Point_lights_light_the_ground_around_them_in_their_colour()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        Camera cam = null!;
        host.LoadScene("Noite", scene =>
        {
            scene.SkyColor = new Vector4(0, 0, 0, 1);
            // No directional light is added, so away from the lamps the floor has only this
            // ambient, about 0.03 × 0.8 = 0.024.
            scene.AmbientLight = new Vector3(0.03f);
            cam = MakeCamera(new Vector3(0, 6, -12), Vector3.Zero);
            var floor = new GameObject("Chão").AddComponent<MeshRenderer>();
            floor.Mesh = Mesh.Plane(60, 60);
            floor.Material = new Material("Chão") { Color = new Vector4(0.8f, 0.8f, 0.8f, 1) };
            foreach (var (x, colour) in new[] { (-5f, new Vector4(1f, 0.6f, 0.1f, 1)), (5f, new Vector4(0.2f, 0.4f, 1f, 1)) })
            {
                var go = new GameObject("Poste");
                // Lamps 1.5 above the floor with range 6 reach √(36 − 2.25) ≈ 5.8 units across it.
                go.Transform.Position = new Vector3(x, 1.5f, 0);
                var l = go.AddComponent<Light>();
                l.Type = LightType.Point;
                l.Color = colour;
                l.Intensity = 2f;
                l.Range = 6f;
            }
        });
        host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowFixture.ScreenshotPath("point-lights"));
        Assert.Equal(2, host.Renderer!.LastFrame.PointLights);
        var amber = shot.GetPixel((int)cam.WorldToScreenPoint(new Vector3(-5, 0, 0), 800, 450).X, (int)cam.WorldToScreenPoint(new Vector3(-5, 0, 0), 800, 450).Y);
        var blue = shot.GetPixel((int)cam.WorldToScreenPoint(new Vector3(5, 0, 0), 800, 450).X, (int)cam.WorldToScreenPoint(new Vector3(5, 0, 0), 800, 450).Y);
        // This floor point is √(25 + 2.25 + 64) ≈ 9.6 units from either lamp, beyond range 6.
        var between = cam.WorldToScreenPoint(new Vector3(0, 0, 8), 800, 450);
        var dark = shot.GetPixel((int)between.X, (int)between.Y);
        Assert.True(amber.X > 0.6f && amber.X > amber.Z + 0.3f, $"under the amber lamp {amber}");
        Assert.True(blue.Z > 0.6f && blue.Z > blue.X + 0.3f, $"under the blue lamp {blue}");
        Assert.True(dark.X < 0.08f && dark.Z < 0.08f, $"out of reach {dark}");
        window.AssertCleanLog();
    }
}
