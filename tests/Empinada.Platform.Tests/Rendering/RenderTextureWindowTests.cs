/*
 * Checks a camera that draws into a texture instead of the window, from the request to the pixels.
 * One test builds a map scene with coloured tiles, asks for a render and a read-back, and runs
 * frames so that both are carried out. It then judges the picture twice: in the texture's own
 * pixels, and in a screenshot where a UI image shows that texture. Both must have north at the top
 * and east on the right.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class RenderTextureWindowTests(WindowFixture window)
{
    [Fact]
    public void A_camera_draws_once_into_its_texture_the_interface_shows_it_the_right_way_up_and_the_read_back_matches()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        Camera top = null!;
        RenderTexture rt = null!;
        Image shown = null!;
        host.LoadScene("Map", scene =>
        {
            scene.SkyColor = new Vector4(0.1f, 0.1f, 0.1f, 1f);
            var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            main.Transform.Position = new Vector3(0, 5, -200);
            main.AddComponent<Camera>();
            new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Mathx.Euler(90, 0, 0);
            void Tile(string name, Vector3 at, Vector4 color)
            {
                var go = new GameObject(name);
                go.Transform.Position = at;
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Box(10, 1, 10);
                // Unlit keeps the tile colours pure whatever the sun does, which lets the checks
                // below use tight limits of 0.8 and 0.2.
                r.Material = new Material(name) { Color = color, Unlit = true };
            }
            // North (+Z) is red, south green, east (+X) blue.
            Tile("North", new Vector3(0, 0, 15), new Vector4(1, 0, 0, 1));
            Tile("South", new Vector3(0, 0, -15), new Vector4(0, 1, 0, 1));
            Tile("East", new Vector3(15, 0, 0), new Vector4(0, 0, 1, 1));
            // Both cameras carry the main-camera tag, so only the target texture can decide which
            // one Camera.Main returns.
            var camGo = new GameObject("Map camera") { Tag = Camera.MainCameraTag };
            camGo.Transform.Position = new Vector3(0, 100, 0);
            camGo.Transform.Rotation = Mathx.Euler(90, 0, 0); // looking down, +Z up the picture
            top = camGo.AddComponent<Camera>();
            // At height 100 a 25° view reaches 100 × tan 12.5° ≈ 22 units from the centre, so
            // tiles 10 to 20 units out fit whole: north fills rows of about 3 to 17 of the 64.
            top.FieldOfView = 25f;
            rt = new RenderTexture(64, 64, "Mapa");
            top.TargetTexture = rt;
            var canvas = UiFactory.CreateCanvas();
            shown = UiFactory.CreateImage(canvas.Transform, Vector4.One, "Map");
            shown.Texture = rt.Texture;
            shown.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(0, 0), new Vector2(320, 320));
        });
        // A camera with a target is never the one on screen.
        Assert.NotEqual(top, Camera.Main);
        top.Render();
        // Asked for before the frame runs, so one Frame must complete both the render and the
        // read-back.
        rt.RequestReadback();
        host.Frame(1f / 60f);
        Assert.Equal(1, rt.RenderCount);
        Assert.Equal(1, rt.ReadbackCount);
        host.Frame(1f / 60f);
        Assert.Equal(1, rt.RenderCount); // once: it was asked once

        static bool Red(Vector4 c) => c.X > 0.8f && c.Y < 0.2f && c.Z < 0.2f;
        static bool Green(Vector4 c) => c.Y > 0.8f && c.X < 0.2f;
        static bool Blue(Vector4 c) => c.Z > 0.8f && c.X < 0.2f;
        // Read back: rows from the top, north at the top, east on the right.
        var px = rt.Texture;
        Assert.True(Red(px.GetPixel(32, 12)), $"top {px.GetPixel(32, 12)}");
        Assert.True(Green(px.GetPixel(32, 52)), $"bottom {px.GetPixel(32, 52)}");
        Assert.True(Blue(px.GetPixel(52, 32)), $"right {px.GetPixel(52, 32)}");
        // On screen, the same picture the same way up.
        var shot = host.Screenshot();
        shot.SavePng(WindowFixture.ScreenshotPath("render-texture"));
        var box = shown.RectTransform.ScreenRect;
        // Takes u and v as fractions of the image's rectangle on screen, measured from its top
        // left; 0.19 and 0.81 match texture rows 12 and 52 of 64.
        Vector4 At(float u, float v) => shot.GetPixel((int)(box.X + u * box.Width), (int)(box.Y + v * box.Height));
        Assert.True(Red(At(0.5f, 0.19f)), $"screen top {At(0.5f, 0.19f)}");
        Assert.True(Green(At(0.5f, 0.81f)), $"screen bottom {At(0.5f, 0.81f)}");
        Assert.True(Blue(At(0.81f, 0.5f)), $"screen right {At(0.81f, 0.5f)}");
    }
}
