using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Platform.Rendering;

/// <summary>One camera-facing square of a particle system: centre in world space, edge length, colour.</summary>
public readonly record struct ParticleDraw(Vector3 Position, float Size, Vector4 Color, bool Additive);

/// <summary>One point light of a frame: world position, colour times intensity, reach in metres.</summary>
public readonly record struct PointLightDraw(Vector3 Position, Vector3 Color, float Range, Light Source);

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
    Graphic? Source = null,
    Rect? Clip = null,
    bool FocusFrame = false);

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
    public List<ParticleDraw> Particles { get; } = new();

    /// <summary>At most this many point lights light a frame: those nearest the camera whose reach is in view.</summary>
    public const int MaxPointLights = 8;

    /// <summary>The point lights that light this frame, nearest to the camera first.</summary>
    public List<PointLightDraw> PointLights { get; } = new();

    /// <summary>Enabled point lights left out this frame: reach outside the view, or beyond the nearest <see cref="MaxPointLights"/>.</summary>
    public int PointLightsLeftOut { get; private set; }

    /// <summary>The sky drawn behind everything, when the scene has a sky material.</summary>
    public SkyLook? Sky { get; private set; }

    /// <summary>Shadows of the main light this frame: none, hard or soft (the light's setting within the quality level).</summary>
    public LightShadows Shadows { get; private set; }
    public int ShadowResolution { get; private set; }
    /// <summary>Shadows are cast inside a square of this half-size around <see cref="ShadowCentre"/>.</summary>
    public float ShadowDistance { get; private set; }
    public Vector3 ShadowCentre { get; private set; }
    public List<MeshDraw> ShadowCasters { get; } = new();

    /// <summary>The haze colour (the sky's horizon) and distance (0: none; see <see cref="RenderSettings.FogDistance"/>).</summary>
    public Vector3 FogColor { get; private set; }
    public float FogDistance { get; private set; }

    /// <summary>The quality level the frame is drawn at.</summary>
    public QualityLevel Quality { get; private set; } = QualitySettings.Levels[1];

    public void Build(GameRuntime runtime, int width, int height)
    {
        runtime.MakeCurrent();
        Build(runtime, width, height, Camera.Drawn, withUi: true);
    }

    /// <summary>The 3D view of one camera (a camera drawing into a texture): no shadows and no interface.</summary>
    public void BuildFor(GameRuntime runtime, Camera camera, int width, int height) => Build(runtime, width, height, camera, withUi: false);

    private void Build(GameRuntime runtime, int width, int height, Camera? camera, bool withUi)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Meshes.Clear();
        halos.Clear();
        Ui.Clear();
        Particles.Clear();
        PointLights.Clear();
        PointLightsLeftOut = 0;
        ShadowCasters.Clear();
        Shadows = LightShadows.None;
        Culled = 0;
        var scene = runtime.ActiveScene;
        SkyColor = RenderSettings.SkyFor(scene);
        Sky = RenderSettings.SkyMaterialOf(scene) is { } skyMaterial ? SkyMaterial.Look(skyMaterial) : null;
        Ambient = scene.AmbientLight;
        Quality = QualitySettings.For(runtime);
        FogDistance = withUi ? RenderSettings.FogDistanceOf(scene) : 0f;
        FogColor = RenderSettings.SkyMaterialOf(scene) is { } skyLook ? SkyMaterial.HorizonColour(skyLook) : new Vector3(SkyColor.X, SkyColor.Y, SkyColor.Z);
        var reg = RenderRegistry.Of(runtime);
        var main = RenderSettings.SunOf(scene) ?? reg.MainLight;
        if (main is { } light)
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
        Camera = camera;
        if (Camera is { } cam)
        {
            CollectMeshes(reg, cam);
            CollectParticles(reg, cam);
            CollectPointLights(reg, cam);
            var quality = Quality;
            if (withUi && main is { Shadows: not LightShadows.None } sun && quality.Shadows && LightColor != Vector3.Zero)
            {
                Shadows = quality.SoftShadows ? LightShadows.Soft : sun.Shadows;
                ShadowResolution = quality.ShadowResolution;
                ShadowDistance = quality.ShadowDistance;
                ShadowCentre = cam.Transform.Position + cam.Transform.Forward * (ShadowDistance * 0.5f);
                CollectCasters(reg);
            }
        }
        if (withUi) CollectUi(runtime);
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
            var (world, centre, radius) = Placement(r);
            var p = Vector3.Transform(centre, view);
            if (OutsideView(p, radius, tanH, tanV, near, far))
            {
                Culled++;
                continue;
            }
            Meshes.Add(new MeshDraw(mesh, r.Material!, world, r));
            if (r.Material!.HaloSize > 0f && r.Material.EmissionEnabled) halos.Add((centre, r.Material));
        }
    }

    private readonly List<(Vector3 At, Material Material)> halos = new();

    /// <summary>The glow of a lit lamp: its emission's shade (an over-range colour scaled into range), half see-through, added.</summary>
    public static Vector4 HaloColour(Material m)
    {
        var e = m.EffectiveEmission;
        float max = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        if (max <= 0f) return Vector4.Zero;
        if (max > 1f) e /= max;
        return new Vector4(e, 0.6f);
    }

    private readonly List<(float Distance, PointLightDraw Light)> lightCandidates = new();

    private void CollectPointLights(RenderRegistry reg, Camera cam)
    {
        var view = cam.WorldToCameraMatrix;
        float tanV = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2f);
        float tanH = tanV * Width / Height;
        var camPos = cam.Transform.Position;
        lightCandidates.Clear();
        var all = reg.LightList;
        float worst = float.MaxValue;
        for (int k = 0; k < all.Count; k++)
        {
            var l = all[k];
            if (l.Type != LightType.Point || l.Intensity <= 0f || l.Range <= 0f) continue;
            var at = l.Transform.Position;
            // The nearest few, kept sorted in a short list: a light no nearer than the farthest kept is left out before
            // the view test, so a city's hundreds of lamps cost little more than a distance each.
            float d = Vector3.DistanceSquared(at, camPos);
            if (d >= worst)
            {
                PointLightsLeftOut++;
                continue;
            }
            var colour = new Vector3(l.Color.X, l.Color.Y, l.Color.Z) * l.Intensity;
            if (colour == Vector3.Zero) continue;
            if (OutsideView(Vector3.Transform(at, view), l.Range, tanH, tanV, cam.NearClipPlane, cam.FarClipPlane))
            {
                PointLightsLeftOut++;
                continue;
            }
            if (lightCandidates.Count == MaxPointLights)
            {
                PointLightsLeftOut++;
                lightCandidates.RemoveAt(lightCandidates.Count - 1);
            }
            int i = lightCandidates.Count;
            while (i > 0 && lightCandidates[i - 1].Distance > d) i--;
            lightCandidates.Insert(i, (d, new PointLightDraw(at, colour, l.Range, l)));
            if (lightCandidates.Count == MaxPointLights) worst = lightCandidates[^1].Distance;
        }
        foreach (var (_, light) in lightCandidates) PointLights.Add(light);
    }

    private void CollectWorldTexts(GameRuntime runtime, Camera cam, List<UiCommand> canvases)
    {
        List<Rect>? obstacles = null;
        var items = WorldText.Registry.Of(runtime).Items;
        var list = new List<(float Depth, WorldText Item, Vector3 Screen)>();
        foreach (var w in items)
        {
            if (!w.IsActiveAndEnabled || w.Text.Length == 0 || w.Color.W <= 0f) continue;
            var p = cam.WorldToScreenPoint(w.Transform.Position, Width, Height);
            if (p.Z < cam.NearClipPlane || p.Z > w.MaxDistance) continue;
            list.Add((p.Z, w, p));
        }
        // Far ones first, so nearer plates cover them.
        list.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        float pixelsPerMetreAtOne = Height / (2f * MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2f));
        foreach (var (depth, w, p) in list)
        {
            float px = w.DrawnHeight * pixelsPerMetreAtOne / depth;
            if (px < 4f) continue;
            float width = TextMetrics.Of(runtime).Measure(w.Text, px);
            var box = new Rect(p.X - width / 2f - px * 0.3f, p.Y - px * 0.6f, width + px * 0.6f, px * 1.2f);
            if (w.KeepClearOfInterface)
            {
                obstacles ??= Obstacles(canvases);
                box = ClearOf(box, obstacles);
            }
            if (w.BackgroundColor.W > 0f) Ui.Add(new UiCommand(UiCommandKind.Rect, box, w.BackgroundColor, Uv: new Rect(0, 0, 1, 1)));
            Ui.Add(new UiCommand(UiCommandKind.Text, box, w.Color, Text: w.Text, FontPixels: px, Align: TextAlign.MiddleCenter));
        }
    }

    /// <summary>The interface's widgets a world text keeps clear of: what is drawn and smaller than a fifth of the
    /// screen (a larger panel is a menu or a modal, and covers the world texts as it covers the world).</summary>
    private List<Rect> Obstacles(List<UiCommand> canvases)
    {
        float limit = 0.2f * Width * Height;
        return canvases.Where(c => c.Color.W > 0.05f && c.Box.Width * c.Box.Height < limit)
            .Select(c => c.Clip is { } clip ? UiTree.Intersect(c.Box, clip) : c.Box)
            .Where(b => b.Width > 0f && b.Height > 0f).ToList();
    }

    /// <summary>The box moved down (then up) past the widgets it lands on, as little as needed; unmoved when no
    /// clear place is found within the window.</summary>
    private Rect ClearOf(Rect box, List<Rect> obstacles)
    {
        const float Gap = 4f;
        foreach (int direction in (int[])[1, -1])
        {
            var b = box;
            for (int step = 0; step < 8; step++)
            {
                int hit = obstacles.FindIndex(o => o.XMin < b.XMax && b.XMin < o.XMax && o.YMin < b.YMax && b.YMin < o.YMax);
                if (hit < 0)
                {
                    if (b.Y >= 0f && b.YMax <= Height) return b;
                    break;
                }
                var o = obstacles[hit];
                b = new Rect(b.X, direction > 0 ? o.YMax + Gap : o.YMin - Gap - b.Height, b.Width, b.Height);
            }
        }
        return box;
    }

    private void CollectCasters(RenderRegistry reg)
    {
        float reach = ShadowDistance * 1.5f;
        foreach (var r in reg.Renderers)
        {
            if (!r.IsVisible || !r.CastShadows || r.Mesh!.TriangleCount == 0) continue;
            var (world, centre, radius) = Placement(r);
            if (Vector3.Distance(centre, ShadowCentre) - radius > reach) continue;
            ShadowCasters.Add(new MeshDraw(r.Mesh, r.Material!, world, r));
        }
    }

    private static (Matrix4x4 World, Vector3 Centre, float Radius) Placement(MeshRenderer r)
    {
        var t = r.Transform;
        var scale = t.LossyScale;
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        var (min, max) = r.Mesh!.Bounds;
        var centre = Vector3.Transform((min + max) / 2f, world);
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return (world, centre, (max - min).Length() / 2f * maxScale);
    }

    private void CollectParticles(RenderRegistry reg, Camera cam)
    {
        var view = cam.WorldToCameraMatrix;
        var start = Particles.Count;
        foreach (var (at, m) in halos) Particles.Add(new ParticleDraw(at, m.HaloSize, HaloColour(m), Additive: true));
        halos.Clear();
        foreach (var ps in reg.ParticleSystems)
        {
            if (!ps.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var (size, color) = ps.Look(p);
                if (color.W <= 0f || size <= 0f) continue;
                if (Vector3.Transform(p.Position, view).Z < cam.NearClipPlane) continue;
                Particles.Add(new ParticleDraw(p.Position, size, color, ps.Additive));
            }
        }
        // Far to near, so blended squares overlap correctly.
        var camPos = cam.Transform.Position;
        Particles.Sort(start, Particles.Count - start, Comparer<ParticleDraw>.Create((a, b) =>
            Vector3.DistanceSquared(b.Position, camPos).CompareTo(Vector3.DistanceSquared(a.Position, camPos))));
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
        CollectCanvases(runtime);
        if (Camera is not { } cam) return;
        // World texts draw first (under the interface); those that keep clear of it need the canvases' boxes.
        var canvases = Ui.ToList();
        Ui.Clear();
        CollectWorldTexts(runtime, cam, canvases);
        Ui.AddRange(canvases);
    }

    private void CollectCanvases(GameRuntime runtime)
    {
        var es = EventSystem.Of(runtime);
        es.ApplyLayout();
        foreach (var canvas in es.CanvasesInDrawOrder())
        {
            float scale = canvas.ScaleFor(Width, Height);
            var canvasRect = new Rect(0, 0, Width / scale, Height / scale);
            foreach (var g in EventSystem.GraphicsOf(canvas))
            {
                var box = g.RectTransform.ComputeRect(canvasRect, canvas).Scaled(scale);
                var color = g.DrawColor;
                color.W *= UiTree.Alpha(g.GameObject);
                if (color.W <= 0f || box.Width <= 0f || box.Height <= 0f) continue;
                var clip = UiTree.Clip(g.GameObject, canvasRect, canvas)?.Scaled(scale);
                if (clip is { } c && (c.Width <= 0f || c.Height <= 0f || UiTree.Intersect(c, box).Width <= 0f || UiTree.Intersect(c, box).Height <= 0f)) continue;
                switch (g)
                {
                    case Image img:
                        var (vis, uv) = img.Visible(box);
                        if (vis.Width <= 0f || vis.Height <= 0f) continue;
                        Ui.Add(new UiCommand(UiCommandKind.Rect, vis, color, img.Texture, uv, Source: g, Clip: clip));
                        break;
                    case Label label when label.Text.Length > 0 && label.FontSize > 0f:
                        Ui.Add(new UiCommand(UiCommandKind.Text, box, color, Text: label.Text, FontPixels: label.FontSize * scale,
                            Align: label.Alignment, Wrap: label.WordWrap, LineSpacing: label.LineSpacing, Source: g, Clip: clip));
                        break;
                }
            }
        }
        AddFocusFrame(es);
    }

    /// <summary>Colour of the frame drawn round the widget the keyboard or pad has focused.</summary>
    public static readonly Vector4 FocusColor = new(1f, 0.8f, 0.15f, 1f);

    private void AddFocusFrame(EventSystem es)
    {
        if (!es.FocusVisible || es.Focused is not { } focused || focused.GetComponent<RectTransform>() is not { } rt || rt.Canvas is not { } canvas) return;
        float scale = canvas.ScaleFor(Width, Height);
        var canvasRect = new Rect(0, 0, Width / scale, Height / scale);
        var o = rt.ComputeRect(canvasRect, canvas).Scaled(scale);
        if (UiTree.Clip(focused.GameObject, canvasRect, canvas) is { } clip) o = UiTree.Intersect(o, clip.Scaled(scale));
        if (o.Width <= 0 || o.Height <= 0) return;
        // Inside the widget's own box: the frame never spills onto its neighbours.
        float w = MathF.Min(MathF.Max(2f, 3f * scale), MathF.Min(o.Width, o.Height) / 4f);
        var uv = new Rect(0, 0, 1, 1);
        Ui.Add(new UiCommand(UiCommandKind.Rect, new Rect(o.X, o.Y, o.Width, w), FocusColor, Uv: uv, FocusFrame: true));
        Ui.Add(new UiCommand(UiCommandKind.Rect, new Rect(o.X, o.YMax - w, o.Width, w), FocusColor, Uv: uv, FocusFrame: true));
        Ui.Add(new UiCommand(UiCommandKind.Rect, new Rect(o.X, o.Y, w, o.Height), FocusColor, Uv: uv, FocusFrame: true));
        Ui.Add(new UiCommand(UiCommandKind.Rect, new Rect(o.XMax - w, o.Y, w, o.Height), FocusColor, Uv: uv, FocusFrame: true));
    }
}
