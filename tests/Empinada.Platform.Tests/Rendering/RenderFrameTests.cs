/*
 * Checks how a scene becomes a frame: which camera is chosen, which meshes survive culling, and
 * how interface and world text commands are ordered and sized. Most tests build objects in the
 * scene callback, render through a NullRenderer and read its Frame and LastFrame; one builds a
 * RenderFrame directly. Objects are then switched on or off and the frame is built again, so the
 * same renderer must reflect the current state each time. AddCamera and AddBox supply the common
 * objects, and the projection test works on the camera alone.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Platform.Tests.Rendering;

public class RenderFrameTests
{
    /// <summary>
    /// The main camera tag is the default, so a camera that must not count as Camera.Main has to be
    /// given another tag.
    /// </summary>
    private static Camera AddCamera(string name, float depth, string tag = Camera.MainCameraTag)
    {
        var go = new GameObject(name) { Tag = tag };
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    private static MeshRenderer AddBox(string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1, 1, 1);
        r.Material = new Material();
        return r;
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_with_the_highest_depth()
    {
        using var t = new TestHost();
        Camera low = null!, high = null!, untagged = null!;
        t.Scene(_ =>
        {
            low = AddCamera("Low", 0);
            high = AddCamera("High", 5);
            untagged = AddCamera("Minimap", 10, "Untagged");
        });
        // The minimap camera has the greatest depth, 10, but lacks the tag, so 5 wins over 0.
        Assert.Same(high, Camera.Main);
        high.Enabled = false;
        Assert.Same(low, Camera.Main);
        low.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        // The camera is enabled again before it is destroyed, so the final null can only come from
        // the destruction. The step lets that destruction take effect before the check.
        high.Enabled = true;
        EngineObject.Destroy(high.GameObject);
        t.Step();
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void The_frame_is_drawn_from_the_enabled_camera_of_the_highest_depth_whatever_its_tag()
    {
        using var t = new TestHost();
        Camera main = null!, bike = null!, ragdoll = null!;
        t.Scene(_ =>
        {
            main = AddCamera("Main", 0);
            bike = AddCamera("Bike", 1, "Untagged");
            ragdoll = AddCamera("Ragdoll", 2, "Untagged");
            bike.GameObject.SetActive(false);
            ragdoll.GameObject.SetActive(false);
            // This camera ties with the main one on depth, so only the tag can settle the choice.
            AddCamera("Equal to main", 0, "Untagged");
        });
        var frame = new RenderFrame();
        // The same frame object is rebuilt on every call, so a camera left over from an earlier
        // build would show up as a wrong result.
        Camera? Drawn() { frame.Build(t.Host.Runtime, 320, 200); return frame.Camera; }
        Assert.Same(main, Drawn()); // among equals the main camera
        bike.GameObject.SetActive(true);
        Assert.Same(bike, Drawn());
        ragdoll.GameObject.SetActive(true);
        Assert.Same(ragdoll, Drawn());
        // Drawing and Camera.Main follow different rules: the untagged ragdoll camera draws, yet
        // the tagged one is still main.
        Assert.Same(main, Camera.Main);
        // One camera is disabled as a component and the other through its object; either way it
        // must drop out.
        ragdoll.Enabled = false;
        bike.GameObject.SetActive(false);
        Assert.Same(main, Drawn());
    }

    [Fact]
    public void Frame_draws_visible_meshes_only_and_culls_what_is_outside_the_view()
    {
        using var t = new TestHost();
        MeshRenderer hidden = null!, inactive = null!, noMesh = null!;
        t.Scene(_ =>
        {
            AddCamera("Cam", 0); // at the origin looking along +Z
            AddBox("Ahead", new Vector3(0, 0, 10));
            AddBox("Behind", new Vector3(0, 0, -10));
            AddBox("Far left", new Vector3(-100, 0, 10));
            AddBox("Beyond far", new Vector3(0, 0, 2000));
            // The box reaches from Z = -0.3 to 0.7, so it surrounds the camera. It must be kept,
            // although part of it lies behind the view.
            AddBox("Straddling near", new Vector3(0, 0, 0.2f));
            hidden = AddBox("Hidden", new Vector3(1, 0, 10));
            hidden.Enabled = false;
            inactive = AddBox("Inactive", new Vector3(2, 0, 10));
            inactive.GameObject.SetActive(false);
            noMesh = AddBox("No mesh", new Vector3(3, 0, 10));
            // AddBox always assigns a mesh, so it is removed afterwards to get an enabled renderer
            // with nothing to draw.
            noMesh.Mesh = null;
        });
        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        Assert.Equal(["Ahead", "Straddling near"], renderer.Frame.Meshes.Select(m => m.Renderer.Name));
        // Two boxes of 12 triangles each give 24. The 3 matches the boxes outside the view:
        // Behind, Far left and Beyond far.
        Assert.Equal(new RenderStats(true, 2, 24, 3, 0, 0), renderer.LastFrame);

        hidden.Enabled = true;
        inactive.GameObject.SetActive(true);
        renderer.Render(t.Host.Runtime);
        // Hidden and Inactive join the first two, while the renderer without a mesh stays out.
        Assert.Equal(4, renderer.LastFrame.Meshes);
    }

    [Fact]
    public void Without_a_main_camera_only_the_sky_and_the_interface_draw()
    {
        using var t = new TestHost();
        t.Scene(scene =>
        {
            scene.SkyColor = new Vector4(1, 0, 0, 1);
            AddBox("Box", new Vector3(0, 0, 5));
            var canvas = UiFactory.CreateCanvas();
            UiFactory.CreatePanel(canvas.Transform);
        });
        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        Assert.False(renderer.LastFrame.HasCamera);
        Assert.Equal(0, renderer.LastFrame.Meshes);
        // The panel is the one rectangle; the canvas holding it adds none.
        Assert.Equal(1, renderer.LastFrame.UiRects);
        Assert.Equal(new Vector4(1, 0, 0, 1), renderer.Frame.SkyColor);
    }

    [Fact]
    public void Interface_draws_by_canvas_order_then_hierarchy_and_skips_what_is_hidden()
    {
        using var t = new TestHost();
        Image bar = null!, invisible = null!;
        Label caption = null!;
        t.Scene(_ =>
        {
            // The top canvas is created first but has the higher sort order, so its image must
            // still come last.
            var top = UiFactory.CreateCanvas("Top", sortOrder: 10);
            UiFactory.CreateImage(top.Transform, Vector4.One, "Top image");
            var main = UiFactory.CreateCanvas("Main");
            var panel = UiFactory.CreatePanel(main.Transform);
            bar = UiFactory.CreateImage(panel.Transform, Vector4.One, "Bar");
            bar.Type = ImageType.Filled;
            // An empty fill leaves nothing to draw, so the bar is missing from the first frame
            // although it is active and opaque.
            bar.FillAmount = 0f;
            caption = UiFactory.CreateLabel(panel.Transform, "Carregando", 20);
            invisible = UiFactory.CreateImage(panel.Transform, new Vector4(1, 1, 1, 0), "Invisible");
            var off = UiFactory.CreateImage(panel.Transform, Vector4.One, "Off");
            off.GameObject.SetActive(false);
        });
        // This doubles the 1280 by 720 screen that the other tests measure against, and must come
        // before the render that sizes the text.
        Empinada.Platform.Rendering.ScreenInfo.Of(t.Host.Runtime).Resize(2560, 1440);
        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        Assert.Equal(["Panel", "Text", "Top image"], renderer.Frame.Ui.Select(u => u.Source!.Name));
        Assert.Equal(40f, renderer.Frame.Ui[1].FontPixels); // 20 canvas units at twice the reference size

        bar.FillAmount = 0.5f;
        // An empty label gives no command, so the bar, now half filled, takes its place at index
        // 1.
        caption.Text = "";
        renderer.Render(t.Host.Runtime);
        Assert.Equal(["Panel", "Bar", "Top image"], renderer.Frame.Ui.Select(u => u.Source!.Name));
        // The texture area is cut along with the fill, so half a bar shows half its image instead
        // of squeezing the whole into it.
        Assert.Equal(new Rect(0, 0, 0.5f, 1), renderer.Frame.Ui[1].Uv);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 45f, 0f)]
    [InlineData(-30f, 200f, 10f)]
    public void Screen_projection_and_screen_rays_invert_each_other(float pitch, float yaw, float roll)
    {
        using var t = new TestHost();
        Camera cam = null!;
        t.Scene(_ =>
        {
            cam = AddCamera("Cam", 0);
            // Moving and turning the camera makes the test cover its whole pose, which a camera at
            // the origin would hide.
            cam.Transform.SetPositionAndRotation(new Vector3(3, 2, -5), Mathx.Euler(pitch, yaw, roll));
        });
        var ahead = cam.Transform.Position + cam.Transform.Forward * 7f;
        // A point straight ahead lands on the middle of the screen whatever the rotation, and Z
        // carries its distance of 7.
        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(7f, centre.Z, 3);

        // Up and right of the camera land up (smaller y) and right (larger x) on the screen.
        var upRight = cam.WorldToScreenPoint(ahead + cam.Transform.Up + cam.Transform.Right);
        Assert.True(upRight.X > 640f && upRight.Y < 360f);

        var pixel = new Vector2(100, 600);
        var ray = cam.ScreenPointToRay(pixel);
        // Every point along the ray covers the same pixel, so the 12 is arbitrary; the way back
        // must return the starting pixel to one decimal.
        var back = cam.WorldToScreenPoint(ray.GetPoint(12f));
        Assert.Equal(pixel.X, back.X, 1);
        Assert.Equal(pixel.Y, back.Y, 1);
    }

    [Fact]
    public void World_texts_face_the_screen_shrink_with_distance_and_draw_under_the_interface()
    {
        using var t = new TestHost();
        WorldText near = null!, far = null!, behind = null!;
        t.Scene(_ =>
        {
            AddCamera("Cam", 0);
            WorldText Plate(string name, Vector3 at)
            {
                var go = new GameObject(name);
                go.Transform.Position = at;
                var w = go.AddComponent<WorldText>();
                w.Text = name;
                w.BackgroundColor = Vector4.Zero;
                return w;
            }
            near = Plate("Zé", new Vector3(0, 0, 10));
            far = Plate("Motoca", new Vector3(2, 0, 20));
            behind = Plate("Atrás", new Vector3(0, 0, -10));
            var canvas = UiFactory.CreateCanvas();
            UiFactory.CreateLabel(canvas.Transform, "HUD");
        });
        var renderer = new NullRenderer();
        renderer.Render(t.Host.Runtime);
        var texts = renderer.Frame.Ui.Where(u => u.Kind == UiCommandKind.Text).ToList();
        // The farther plate comes first so that the nearer one is drawn over it, and the interface
        // text comes last. The plate behind the camera is absent.
        Assert.Equal(["Motoca", "Zé", "HUD"], texts.Select(u => u.Text));
        var zeAt = texts[1].Box.Center;
        Assert.Equal(640f, zeAt.X, 1);
        Assert.Equal(360f, zeAt.Y, 1);
        // Twice the depth halves the text size. Motoca's offset of 2 makes its straight-line
        // distance about 20.1, so this match rests on depth along the view.
        Assert.Equal(texts[1].FontPixels / 2f, texts[0].FontPixels, 3);
        Assert.True(texts[0].Box.Center.X > 640f);

        // The two plates now drop out for different reasons: Motoca, at 20, is past its limit of
        // 15, while the near one becomes too small to read.
        far.MaxDistance = 15f;
        near.Height = 0.001f; // under 4 pixels
        renderer.Render(t.Host.Runtime);
        Assert.Equal(["HUD"], renderer.Frame.Ui.Where(u => u.Kind == UiCommandKind.Text).Select(u => u.Text));
    }
}
