using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Platform.Rendering;

/// <summary>One mesh to draw: geometry, material and object-to-world matrix (System.Numerics row-vector order).</summary>
public readonly record struct MeshDraw(Mesh Mesh, Material Material, Matrix4x4 World, MeshRenderer Renderer);

public enum UiCommandKind
{
    Rect,
    Text,
}

/// <summary>One interface draw in screen pixels: a (textured) box, or a text in a box.</summary>
public readonly record struct UiCommand(
    UiCommandKind Kind,
    Rect Box,
    Vector4 Color,
    Texture? Texture = null,
    Rect Uv = default,
    string? Text = null,
    float FontPixels = 0f,
    TextAlign Align = TextAlign.UpperLeft,
    bool Wrap = false,
    float LineSpacing = 0f,
    Graphic? Source = null);

/// <summary>
/// What a frame shows, worked out from the running game independently of the drawing device: the main camera, the
/// sky and light, the visible meshes (outside the view they are culled) and the interface in draw order.
/// </summary>
public sealed class RenderFrame
{
    public Camera? Camera { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public Vector4 SkyColor { get; private set; }
    public Vector3 Ambient { get; private set; }
    /// <summary>Direction the main light travels (world space) and its colour times intensity; zero colour when unlit.</summary>
    public Vector3 LightDirection { get; private set; } = new(0, -1, 0);
    public Vector3 LightColor { get; private set; }
    public List<MeshDraw> Meshes { get; } = new();
    public int Culled { get; private set; }
    public List<UiCommand> Ui { get; } = new();

    public void Build(GameRuntime runtime, int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Meshes.Clear();
        Ui.Clear();
        Culled = 0;
        var scene = runtime.ActiveScene;
        SkyColor = scene.SkyColor;
        Ambient = scene.AmbientLight;
        var reg = RenderRegistry.Of(runtime);
        if (reg.MainLight is { } light)
        {
            LightDirection = Mathx.NormalizeSafe(light.Direction);
            LightColor = new Vector3(light.Color.X, light.Color.Y, light.Color.Z) * light.Intensity;
        }
        else
        {
            LightDirection = new Vector3(0, -1, 0);
            LightColor = Vector3.Zero;
        }
        runtime.MakeCurrent();
        Camera = Camera.Main;
        if (Camera is { } cam) CollectMeshes(reg, cam);
        CollectUi(runtime);
    }

    private void CollectMeshes(RenderRegistry reg, Camera cam)
    {
        var view = cam.WorldToCameraMatrix;
        float tanV = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2f);
        float tanH = tanV * Width / Height;
        float near = cam.NearClipPlane, far = cam.FarClipPlane;
        foreach (var r in reg.Renderers)
        {
            if (!r.IsVisible) continue;
            var mesh = r.Mesh!;
            if (mesh.TriangleCount == 0) continue;
            var t = r.Transform;
            var scale = t.LossyScale;
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            var (min, max) = mesh.Bounds;
            var centre = Vector3.Transform((min + max) / 2f, world);
            float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            float radius = (max - min).Length() / 2f * maxScale;
            var p = Vector3.Transform(centre, view);
            if (OutsideView(p, radius, tanH, tanV, near, far))
            {
                Culled++;
                continue;
            }
            Meshes.Add(new MeshDraw(mesh, r.Material!, world, r));
        }
    }

    // Bounding sphere against the view pyramid, in camera space.
    private static bool OutsideView(Vector3 p, float r, float tanH, float tanV, float near, float far)
    {
        if (p.Z + r < near || p.Z - r > far) return true;
        float ch = 1f / MathF.Sqrt(1 + tanH * tanH), cv = 1f / MathF.Sqrt(1 + tanV * tanV);
        if ((MathF.Abs(p.X) - p.Z * tanH) * ch > r) return true;
        if ((MathF.Abs(p.Y) - p.Z * tanV) * cv > r) return true;
        return false;
    }

    private void CollectUi(GameRuntime runtime)
    {
        var es = EventSystem.Of(runtime);
        foreach (var canvas in es.CanvasesInDrawOrder())
        {
            float scale = canvas.ScaleFor(Width, Height);
            var canvasRect = new Rect(0, 0, Width / scale, Height / scale);
            foreach (var g in EventSystem.GraphicsOf(canvas))
            {
                var box = g.RectTransform.ComputeRect(canvasRect, canvas).Scaled(scale);
                var color = g.DrawColor;
                if (color.W <= 0f || box.Width <= 0f || box.Height <= 0f) continue;
                switch (g)
                {
                    case Image img:
                        var (vis, uv) = img.Visible(box);
                        if (vis.Width <= 0f || vis.Height <= 0f) continue;
                        Ui.Add(new UiCommand(UiCommandKind.Rect, vis, color, img.Texture, uv, Source: g));
                        break;
                    case Label label when label.Text.Length > 0 && label.FontSize > 0f:
                        Ui.Add(new UiCommand(UiCommandKind.Text, box, color, Text: label.Text, FontPixels: label.FontSize * scale,
                            Align: label.Alignment, Wrap: label.WordWrap, LineSpacing: label.LineSpacing, Source: g));
                        break;
                }
            }
        }
    }
}
