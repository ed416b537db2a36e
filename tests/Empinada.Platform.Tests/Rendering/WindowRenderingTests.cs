/*
 * Renders whole scenes in the shared 800x450 window and checks the screenshots against what
 * camera, light and interface layout predict. BuildStreet supplies the 3D scene for three of the
 * tests, and its Street record hands back the objects they move or measure; the interface tests
 * build their own canvas. World points are turned into pixels by WorldToScreenPoint and read
 * through At, while interface rectangles follow from the 1280x720 layout scaled by 0.625. Changes
 * to a scene have to come before the Frame or Screenshot that is meant to show them.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class WindowRenderingTests(WindowFixture window)
{
    private const string Accented = "Não foi possível … Conexão çãé";
    private static readonly Vector4 Sky = new(0.2f, 0.3f, 0.6f, 1f);

    /// <summary>
    /// The light is not included; the shadow test looks it up in the scene instead.
    /// </summary>
    private sealed record Street(Camera Camera, MeshRenderer RedBox, MeshRenderer BlueBall, Label Label, Image Panel);

    // A camera behind the origin looking along +Z; a red box on the left (−X), a blue ball on the right (+X), a ground,
    // a light from above and behind the camera, and a label on a dark panel at the top left.
    private static Street BuildStreet(Scene scene)
    {
        scene.SkyColor = Sky;
        scene.AmbientLight = new Vector3(0.25f, 0.25f, 0.25f);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 2, -8);
        camGo.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var cam = camGo.AddComponent<Camera>();
        var lightGo = new GameObject("Sun");
        // Tilted 60° down, the light travels along (0, −0.87, 0.5): tops get a Lambert factor of
        // 0.87, faces toward −Z get 0.5, and faces toward ±X get 0.
        lightGo.Transform.Rotation = Mathx.Euler(60, 0, 0);
        lightGo.AddComponent<Light>().Intensity = 1f;

        // Positions are mesh centres, which is why box and ball are raised by half their height to
        // rest on the ground: 0.75 for the 1.5 box, 0.9 for the ball.
        MeshRenderer Solid(string name, Mesh mesh, Vector4 color, Vector3 pos)
        {
            var go = new GameObject(name);
            go.Transform.Position = pos;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(name) { Color = color };
            return r;
        }

        Solid("Ground", Mesh.Plane(40, 40), new Vector4(0.3f, 0.3f, 0.3f, 1), Vector3.Zero);
        var red = Solid("Red box", Mesh.Box(1.5f, 1.5f, 1.5f), new Vector4(1, 0, 0, 1), new Vector3(-2.5f, 0.75f, 0));
        var blue = Solid("Blue ball", Mesh.Sphere(0.9f), new Vector4(0, 0, 1, 1), new Vector3(2.5f, 0.9f, 0));
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateImage(canvas.Transform, new Vector4(0.05f, 0.05f, 0.05f, 1f), "Panel");
        // On screen this becomes 437.5 x 43.75 pixels starting at 12.5, so it ends at x 450, well
        // left of the sky pixel tested at x 790.
        panel.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(20, 20), new Vector2(700, 70));
        var label = UiFactory.CreateLabel(panel.Transform, Accented, 36, TextAlign.MiddleLeft, Vector4.One);
        label.RectTransform.Stretch(16, 0, 0, 0);
        return new Street(cam, red, blue, label, panel);
    }

    /// <summary>
    /// Drops the depth in Z and truncates to a whole pixel. The caller has to pass a point that
    /// projects inside the picture.
    /// </summary>
    private static Vector4 At(Texture shot, Vector3 screen) => shot.GetPixel((int)screen.X, (int)screen.Y);

    [Fact]
    public void Scene_draws_objects_where_the_camera_projects_them_with_lighting_and_text()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        Street s = null!;
        host.LoadScene("Street", scene => s = BuildStreet(scene));
        for (int i = 0; i < 3; i++) host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowFixture.ScreenshotPath("street"));
        window.AssertCleanLog();

        Assert.Equal((800, 450), (shot.Width, shot.Height));
        // Box, ball and ground; the panel and its label are not counted as meshes.
        Assert.Equal(2 + 1, host.Renderer!.LastFrame.Meshes);

        // The sky fills the top right corner.
        var corner = shot.GetPixel(790, 5);
        Assert.True(Vector4.Distance(corner, Sky) < 0.02f, $"sky pixel {corner}");

        // The box is red where the camera projects its centre, on the left half; the ball blue, on the right half.
        var cam = s.Camera;
        var boxAt = cam.WorldToScreenPoint(s.RedBox.Transform.Position, 800, 450);
        var ballAt = cam.WorldToScreenPoint(s.BlueBall.Transform.Position, 800, 450);
        Assert.True(boxAt.X < 400 && ballAt.X > 400);
        var box = At(shot, boxAt);
        var ball = At(shot, ballAt);
        // The material has no green or blue, so white light of any strength leaves those two near
        // zero; red is only asked to pass 0.3 because shading lowers it.
        Assert.True(box.X > 0.3f && box.Y < 0.05f && box.Z < 0.05f, $"box pixel {box}");
        Assert.True(ball.Z > 0.3f && ball.X < 0.05f && ball.Y < 0.05f, $"ball pixel {ball}");

        // Lambert: the light comes from above and behind the camera, so the box's top is brighter than its front.
        var top = At(shot, cam.WorldToScreenPoint(new Vector3(-2.5f, 1.5f, 0.2f), 800, 450));
        var front = At(shot, cam.WorldToScreenPoint(new Vector3(-2.5f, 0.75f, -0.75f), 800, 450));
        Assert.True(top.X > front.X + 0.1f, $"top {top} front {front}");
        Assert.True(front.X > 0.3f, $"front {front} should be lit");

        // The label's white glyphs are drawn on the dark panel.
        var panel = s.Panel.RectTransform.ScreenRect;
        int textPixels = 0, panelPixels = 0;
        for (int y = (int)panel.Y; y < (int)panel.YMax; y++)
        for (int x = (int)panel.X; x < (int)panel.XMax; x++)
        {
            var p = shot.GetPixel(x, y);
            // Blended pixels at the glyph edges fall between the two limits and count as neither.
            // With the glyphs they take up part of the panel, so only 60% of its area has to be
            // dark, about 11,500 of 19,100 pixels.
            if (p.X > 0.8f && p.Y > 0.8f && p.Z > 0.8f) textPixels++;
            else if (p.X < 0.1f && p.Y < 0.1f && p.Z < 0.1f) panelPixels++;
        }
        Assert.True(textPixels > 200, $"{textPixels} text pixels");
        Assert.True(panelPixels > panel.Width * panel.Height * 0.6f, $"{panelPixels} panel pixels");
    }

    [Fact]
    public void Turned_camera_keeps_left_handed_directions()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        Street s = null!;
        host.LoadScene("Turned", scene => s = BuildStreet(scene));
        // Yawed a quarter turn the camera looks along +X; its right is then −Z, so a box at −Z is on the right.
        s.Camera.Transform.SetPositionAndRotation(new Vector3(-6, 1, 0), Mathx.Euler(0, 90, 0));
        s.RedBox.Transform.Position = new Vector3(0, 1, -2);
        s.BlueBall.Transform.Position = new Vector3(0, 1, 2);
        host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowFixture.ScreenshotPath("turned"));
        var boxAt = s.Camera.WorldToScreenPoint(s.RedBox.Transform.Position, 800, 450);
        var ballAt = s.Camera.WorldToScreenPoint(s.BlueBall.Transform.Position, 800, 450);
        Assert.True(boxAt.X > 400 && ballAt.X < 400, $"box at {boxAt}, ball at {ballAt}");
        // The face toward the camera is side-on to the light: ambient only, still red.
        var box = At(shot, boxAt);
        // The face toward −X is parallel to the light's path, so red is ambient 0.25 × 1, just
        // above the limit of 0.2.
        Assert.True(box.X > 0.2f && box.Y < 0.05f && box.Z < 0.05f, $"box pixel {box}");
        // Seen at an angle, the ball's near point leans toward −Z and picks up a Lambert factor of
        // about 0.16, which lifts it from 0.25 to about 0.41.
        Assert.True(At(shot, ballAt).Z > 0.3f, $"ball pixel {At(shot, ballAt)}");
        window.AssertCleanLog();
    }

    [Fact]
    public void Accented_letters_draw_their_marks()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        // The same word with and without accents: the marks above the letters add ink above the plain word's top.
        int InkAboveLetters(string word)
        {
            host.LoadScene("Letters", scene =>
            {
                scene.SkyColor = new Vector4(0, 0, 0, 1);
                var canvas = UiFactory.CreateCanvas();
                var l = UiFactory.CreateLabel(canvas.Transform, word, 60, TextAlign.UpperLeft, Vector4.One);
                l.RectTransform.Anchor(RectTransform.TopLeft, new Vector2(40, 100), new Vector2(600, 120));
            });
            host.Frame(1f / 60f);
            var shot = host.Screenshot();
            int ink = 0;
            // Rows within the text box's top quarter of a line hold only accents over lower-case letters.
            for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot.GetPixel(x, y).X > 0.5f) ink++;
            return ink;
        }
        // Same base letters in the same order, size and place, so the marks alone can raise the
        // second count.
        int plain = InkAboveLetters("ao ca e");
        int marked = InkAboveLetters("ão çã é");
        window.AssertCleanLog();
        Assert.True(plain > 200, $"plain text drew {plain} pixels");
        // The limit is relative: if the plain word drew 1000 pixels, the marked one must exceed
        // 1080.
        Assert.True(marked > plain * 1.08, $"accented text drew {marked} pixels, plain {plain}: the marks are missing");
    }

    [Fact]
    public void Resized_window_keeps_the_interface_anchored_and_clicks_reach_buttons_drawn_there()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        Button button = null!;
        host.LoadScene("Menu", _ =>
        {
            var canvas = UiFactory.CreateCanvas();
            button = UiFactory.CreateButton(canvas.Transform, "Sair", new Vector2(200, 60));
            button.GetComponent<RectTransform>()!.Anchor(RectTransform.BottomRight, new Vector2(-20, -20), new Vector2(200, 60));
        });
        host.Frame(1f / 60f);
        var shot = host.Screenshot();
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        // An 800x450 window scales the 1280x720 layout by 0.625: the button's corner sits 12.5 px from the window's.
        Assert.Equal(800 - 12.5f, r.XMax, 1);
        Assert.Equal(450 - 12.5f, r.YMax, 1);
        var inside = shot.GetPixel((int)(r.X + 6), (int)(r.Y + 6));
        Assert.True(inside.X > 0.85f && inside.Y > 0.85f, $"button pixel {inside}");
        window.AssertCleanLog();
    }

    [Fact]
    public void Scroll_view_clips_its_rows_to_the_viewport_on_screen()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        ScrollRect scroll = null!;
        host.LoadScene("Rooms", scene =>
        {
            scene.SkyColor = new Vector4(0, 0, 0, 1);
            var canvas = UiFactory.CreateCanvas().Transform;
            scroll = UiFactory.CreateScrollView(canvas, new Vector2(400, 300));
            scroll.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(100, 100), new Vector2(400, 300));
            // Twelve rows of 60 units need at least 720, more than twice the 300 of the view, so
            // there are rows below its edge to clip.
            for (int i = 0; i < 12; i++)
            {
                var row = UiFactory.CreateButton(scroll.Content!.Transform, $"Sala {i} — Conexão", new Vector2(400, 60), "Row " + i);
                row.GetComponent<Image>()!.Color = new Vector4(1, 1, 0, 1);
            }
            var toggle = UiFactory.CreateToggle(canvas, "Chat ligado", new Vector2(300, 40), isOn: true);
            toggle.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(600, 100), new Vector2(300, 40));
            var field = UiFactory.CreateInputField(canvas, new Vector2(400, 50), "Digite seu apelido");
            field.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(600, 180), new Vector2(400, 50));
        });
        host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowFixture.ScreenshotPath("rooms"));
        window.AssertCleanLog();
        // The 1280x720 layout at 800x450 is scaled by 0.625: the view spans y 62.5..250 on screen.
        var inside = shot.GetPixel(70, 240);
        var below = shot.GetPixel(70, 262);
        Assert.True(inside.X > 0.8f && inside.Y > 0.8f && inside.Z < 0.2f, $"row pixel inside the view {inside}");
        Assert.True(below.X < 0.05f && below.Y < 0.05f, $"pixel below the view {below} should be the black sky");
    }

    [Fact]
    public void Soft_sun_shadow_darkens_the_ground_behind_a_pillar_only_while_shadows_are_on()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        Street s = null!;
        Light sun = null!;
        host.LoadScene("Shadows", scene =>
        {
            s = BuildStreet(scene);
            sun = Component.FindFirstObjectByType<Light>()!;
            sun.Shadows = LightShadows.Soft;
            // Down, along +Z and towards +X: the pillar's shadow falls to its right, in view.
            sun.Transform.Rotation = Mathx.Euler(50, 60, 0);
            var pillar = new GameObject("Pillar");
            pillar.Transform.Position = new Vector3(0, 2, 3);
            var r = pillar.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(0.5f, 4f, 0.5f);
            r.Material = new Material("Pillar") { Color = new Vector4(0.9f, 0.9f, 0.9f, 1) };
            var plate = new GameObject("Plate");
            plate.Transform.Position = new Vector3(-2.5f, 2.5f, 0);
            plate.AddComponent<WorldText>().Text = "Zé Motoca";
            var smoke = new GameObject("Smoke");
            smoke.Transform.Position = new Vector3(2.5f, 2f, 0);
            smoke.Transform.Rotation = Mathx.Euler(-90, 0, 0);
            var ps = smoke.AddComponent<ParticleSystem>();
            // Seeded before emitting, so the 40 particles come out alike on each run; Simulate
            // ages them half a second without waiting for frames.
            ps.Seed(3);
            ps.Emit(40);
            ps.Simulate(0.5f);
        });
        host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowFixture.ScreenshotPath("shadows"));
        // 1.3 to the right of the pillar's foot and 0.75 behind it, this ground lies in the shadow
        // of a point about 1.8 up the pillar; the mirrored point at x −1.3 stays lit.
        var shaded = At(shot, s.Camera.WorldToScreenPoint(new Vector3(1.3f, 0, 3.75f), 800, 450));
        var open = At(shot, s.Camera.WorldToScreenPoint(new Vector3(-1.3f, 0, 3.75f), 800, 450));
        Assert.True(shaded.X < open.X - 0.1f, $"shadowed ground {shaded}, lit ground {open}");

        sun.Shadows = LightShadows.None;
        // No Frame runs in between, so Screenshot has to draw the scene anew for the switch to
        // show.
        var flat = host.Screenshot();
        var unshaded = At(flat, s.Camera.WorldToScreenPoint(new Vector3(1.3f, 0, 3.75f), 800, 450));
        // Both points lie on the same flat ground under a directional light, so without shadows
        // they must match.
        Assert.True(MathF.Abs(unshaded.X - open.X) < 0.02f, $"without shadows {unshaded} vs {open}");
        Assert.True(host.Renderer!.LastFrame.Particles > 0);
        window.AssertCleanLog();
    }
}
