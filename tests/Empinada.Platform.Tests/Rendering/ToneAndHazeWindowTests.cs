/*
 * Renders one scene in a real window and checks the pixels of a screenshot, so tone mapping and
 * distance haze are tested as the player sees them. The scene holds two glowing boxes and two dark
 * boxes, one near and one far. LoadScene runs the callback that builds them, Frame draws once, and
 * the pixel at each box's projected centre is then compared with a colour range. When the fixture
 * yields no host, the test returns without checking anything.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Tests.Rendering;

/// <summary>How the window renderer shows light: over-bright lamps keep their hue, and distance fades into the sky.</summary>
[Collection(WindowCollection.Name)]
public class ToneAndHazeWindowTests(WindowFixture window)
{
    private static readonly Vector4 Sky = new(0.55f, 0.7f, 0.9f, 1f);

    /// <summary>
    /// Builds a cube whose emission is optional. With null emission neither the emission colour nor
    /// its keyword is set, so the dark boxes get their colour from light and haze alone.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, Vector4 colour, Vector3? emission = null, float size = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size, size, size);
        r.Material = new Material(name) { Color = colour };
        if (emission is { } e)
        {
            r.Material.SetColor("_EmissionColor", new Vector4(e, 1f));
            r.Material.EnableKeyword(Material.EmissionKeyword);
        }
        return r;
    }

    [Fact]
    public void Over_bright_lamps_keep_their_hue_and_far_things_fade_into_the_sky()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        MeshRenderer amber = null!, warm = null!, near = null!, far = null!;
        // Far from the world's origin: the haze is measured from the camera, not from the origin.
        var o = new Vector3(300f, 0f, -450f);
        Camera cam = null!;
        host.LoadScene("Tone", scene =>
        {
            scene.SkyColor = Sky;
            scene.AmbientLight = new Vector3(0.3f);
            var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camGo.Transform.Position = o + new Vector3(0, 1, -6);
            camGo.Transform.LookAt(o + new Vector3(0, 1, 0));
            cam = camGo.AddComponent<Camera>();
            // The far box is about 808 units from the camera (806 ahead, 59 up), so the far plane
            // must lie beyond that or the box would be clipped and its pixel would be bare sky.
            cam.FarClipPlane = 2000f;
            amber = Box("Amber", o + new Vector3(-1.2f, 1, 0), new Vector4(0.5f, 0.3f, 0.05f, 1), new Vector3(255f, 150f, 0f));
            warm = Box("Warm", o + new Vector3(1.2f, 1, 0), new Vector4(0.8f, 0.8f, 0.7f, 1), new Vector3(2.6f, 2.35f, 1.8f));
            near = Box("Near", o + new Vector3(0, 2.4f, 4), new Vector4(0.1f, 0.1f, 0.1f, 1), size: 1f);
            // From the camera the far box's centre rises 59/806, about 0.073, while the near box's
            // lower edge is at about 0.09, so the near box does not cover the sampled pixel.
            far = Box("Far", o + new Vector3(0, 60f, 800), new Vector4(0.1f, 0.1f, 0.1f, 1), size: 40f);
            // A lamp's own light just under the warm box, as a street lamp has.
            var lamp = new GameObject("Luz");
            lamp.Transform.Position = o + new Vector3(1.2f, 0.2f, 0);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Vector4(1f, 0.78f, 0.45f, 1f);
            light.Intensity = 1.8f;
            light.Range = 15f;
        });
        host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowFixture.ScreenshotPath("tone-and-haze"));
        // Projects with the screenshot's own width and height so that the result is a pixel index
        // into it. It reads cam, which is null until the scene callback has run.
        Vector4 At(MeshRenderer r) { var p = cam.WorldToScreenPoint(r.Transform.Position, shot.Width, shot.Height); return shot.GetPixel((int)p.X, (int)p.Y); }

        var a = At(amber);
        // Clamping 255, 150, 0 channel by channel would give 1, 1, 0, a yellow. The upper limit of
        // 0.72 on green catches that, and the lower limits catch a lamp that is too dim or too
        // red.
        Assert.True(a.X > 0.95f && a.Y > 0.45f && a.Y < 0.72f && a.Z < 0.15f, $"the over-range amber shows {a}, not bright amber");
        var w = At(warm);
        Assert.True(w.X > 0.95f && w.Y > 0.82f && w.Z > 0.6f, $"the over-bright warm white shows {w}");
        // The same dark box: near it stays dark, 800 m away it is nearly the sky's colour.
        var n = At(near);
        var f = At(far);
        Assert.True(n.X < 0.2f, $"near box {n}");
        Assert.True(Vector4.Distance(f, Sky) < 0.15f, $"the far box {f} does not fade into the sky {Sky}");
    }
}
