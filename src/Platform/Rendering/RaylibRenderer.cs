/*
 * Turns a built RenderFrame into raylib draw calls and keeps the GPU copies of meshes, textures
 * and camera targets. Render builds the frame, draws the shadow depth, then the sky, meshes and
 * particles, and last the interface commands. Prepare stops after the build. Uploads happen
 * lazily, inside the draw that first needs them, and are matched to their source by version.
 * FrameCount is the clock by which unused copies are dropped. The window must be open before
 * construction and still open at Dispose for the GPU objects to be released.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Empinada.Platform.Rendering;

/// <summary>
/// Draws frames into the open raylib window. The game's world is left-handed (+Z forward); OpenGL is right-handed, so
/// every position, direction and model matrix is mirrored in Z on the way in and triangle winding is reversed at
/// upload: the picture is the same as the game's view (a camera looking along +Z sees +X on the right).
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Eviction runs at frame counts divisible by 120, so an unused copy goes 600 to 719 frames
    /// after its last use. Last used at frame 130, it survives the check at 720 (590 frames) and
    /// goes at 840 (710 frames).
    /// </summary>
    private const int EvictAfterFrames = 600;
    /// <summary>
    /// The matrix form of MirrorV, applied after a mesh's world matrix. Both must flip the same
    /// axis, or meshes would part from the camera, lights and particles.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// Refilled by each build. The helpers that take no frame parameter, such as ShadowPass,
    /// DrawMesh and the texture Upload, read this one.
    /// </summary>
    private readonly RenderFrame frame = new();
    /// <summary>
    /// Keyed by instance, so two meshes with equal contents have separate uploads, and replacing a
    /// mesh's arrays is noticed through its version rather than its key.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Shader shader;
    private readonly int locLightDir, locLightColor, locAmbient, locEmission, locUnlit, locUvScale, locUvOffset;
    private readonly int locLightVP, locShadowMap, locShadowMode, locShadowTexel;
    private readonly int locPointCount, locPointPos, locPointColor, locPointRange;
    private readonly int locViewPos, locFogColor, locFogDistance, locFogFar, locHasEmissionMap, locLinearLight;
    private readonly Shader fxaaShader;
    private readonly int locFxaaTexel;
    /// <summary>
    /// An Id of 0 means not created yet; EnsureSceneTarget makes it and replaces it when the window
    /// size changes.
    /// </summary>
    private RenderTexture2D sceneTarget;
    private readonly Texture2D sprite;
    private readonly Shader skyShader;
    private readonly SkyLocations sky;
    /// <summary>
    /// Scratch arrays reused by each SetPointLights call, so sending the lights allocates nothing.
    /// Their length is the largest light count that may be sent.
    /// </summary>
    private readonly Vector3[] pointPos = new Vector3[RenderFrame.MaxPointLights];
    private readonly Vector3[] pointColor = new Vector3[RenderFrame.MaxPointLights];
    private readonly float[] pointRange = new float[RenderFrame.MaxPointLights];
    /// <summary>
    /// raylib binds a material's maps to the texture slots of the same index. DrawMesh fills the
    /// albedo and emission maps, so the depth map can stay bound here through a whole mesh loop
    /// without being replaced.
    /// </summary>
    private const int ShadowSlot = 10;
    /// <summary>
    /// OpenGL names owned by this renderer, 0 while absent. ReleaseShadowTarget relies on that to
    /// skip what was not created.
    /// </summary>
    private uint shadowFbo, shadowDepth, shadowColor;
    private int shadowSize;
    /// <summary>
    /// One material reused for all meshes: DrawMesh overwrites its maps just before each draw, so
    /// nothing in it carries meaning between draws.
    /// </summary>
    private RlMaterial material;
    /// <summary>
    /// Stands in wherever a draw needs a texture but has none: multiplying by white leaves the
    /// material's colour unchanged.
    /// </summary>
    private readonly Texture2D white;
    private readonly Font font;
    private readonly bool fontLoaded;
    private bool disposed;
    /// <summary>
    /// One delegate kept for the renderer's lifetime, so handing it to TextMetrics at each frame
    /// build allocates nothing.
    /// </summary>
    private readonly Func<string, float, float> measure;

    /// <summary>
    /// The GPU side of one mesh. Version is the mesh's version at upload, and a difference means
    /// the copy is stale. Chunks holds several pieces when the mesh exceeds the 16-bit index range,
    /// and none when validation failed.
    /// </summary>
    private sealed class GpuMesh
    {
        public int Version;
        public long LastUsed;
        public readonly List<RlMesh> Chunks = new();
    }

    /// <summary>
    /// The GPU side of one texture, with the settings it was uploaded under. Upload compares these
    /// with the source: a change of size, version, smoothing or mipmaps forces a new upload, while
    /// a change of anisotropy alone just resets the filter.
    /// </summary>
    private sealed class GpuTexture
    {
        public int Version;
        public long LastUsed;
        public Texture2D Handle;
        public int Width, Height;
        public bool Smooth;
        public bool Mipmaps;
        public int Anisotropy;
    }

    /// <summary>Needs an open window (the OpenGL context).</summary>
    public RaylibRenderer()
    {
        // Shader and texture loading below need the window's OpenGL context, so this check must
        // come first.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the surface shader did not compile (OpenGL 3.3 needed)");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locEmission = Raylib.GetShaderLocation(shader, "emission");
        locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        locUvScale = Raylib.GetShaderLocation(shader, "uvScale");
        locUvOffset = Raylib.GetShaderLocation(shader, "uvOffset");
        locLightVP = Raylib.GetShaderLocation(shader, "lightVP");
        locShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
        locShadowMode = Raylib.GetShaderLocation(shader, "shadowMode");
        locShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
        locPointCount = Raylib.GetShaderLocation(shader, "pointCount");
        locPointPos = Raylib.GetShaderLocation(shader, "pointPos");
        locPointColor = Raylib.GetShaderLocation(shader, "pointColor");
        locPointRange = Raylib.GetShaderLocation(shader, "pointRange");
        locViewPos = Raylib.GetShaderLocation(shader, "eyePosition");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDistance = Raylib.GetShaderLocation(shader, "fogDistance");
        locFogFar = Raylib.GetShaderLocation(shader, "fogFar");
        locHasEmissionMap = Raylib.GetShaderLocation(shader, "hasEmissionMap");
        locLinearLight = Raylib.GetShaderLocation(shader, "linearLight");
        // raylib binds a material's emission map to its own texture slot and tells the shader through this location.
        shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(shader, "emissionMap");
        fxaaShader = Raylib.LoadShaderFromMemory(Shaders.PostVertex, Shaders.FxaaFragment);
        if (!Raylib.IsShaderValid(fxaaShader)) throw new InvalidOperationException("the edge-smoothing shader did not compile (OpenGL 3.3 needed)");
        locFxaaTexel = Raylib.GetShaderLocation(fxaaShader, "texel");
        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(skyShader)) throw new InvalidOperationException("the sky shader did not compile (OpenGL 3.3 needed)");
        // Looks up the locations as it is constructed, so the sky shader has to be loaded and
        // checked before this.
        sky = new SkyLocations(skyShader);
        material = Raylib.LoadMaterialDefault();
        // The struct is copied, but its location table is a pointer shared with the shader field,
        // so the material sees the emission map location set above.
        material.Shader = shader;
        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        sprite = SoftSprite();
        (font, fontLoaded) = LoadFont();
        measure = MeasureText;
        // Needs the current OpenGL context. An unknown name comes back empty and counts as
        // hardware, which leaves the quality level's anisotropy in force.
        SoftwareRenderer = RendererName().Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || RendererName().Contains("softpipe", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// True on Mesa's software OpenGL: there anisotropic filtering reads many times the texels (a frame took seconds),
    /// so textures keep to their mip levels whatever the quality level asks.
    /// </summary>
    public bool SoftwareRenderer { get; }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>
    /// Asks the driver for its name, on Linux alone, because the import names a Linux library. The
    /// returned text belongs to the driver: it is copied into a managed string and must not be
    /// freed. A missing library or entry point gives an empty string instead of failing the
    /// constructor.
    /// </summary>
    private static string RendererName()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try
        {
            const uint GlRenderer = 0x1F01;
            return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>
    /// Set at the end of both Render and Prepare, so it also describes frames that were worked out
    /// but not drawn.
    /// </summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>The camera the last frame was drawn from (null when none was enabled).</summary>
    public Camera? DrawnCamera => frame.Camera;

    /// <summary>
    /// Counts Render calls; Prepare leaves it alone. It also stamps LastUsed on uploads, so
    /// prepared frames do not age the caches.
    /// </summary>
    public int FrameCount { get; private set; }

    /// <summary>Set to capture the next rendered frame into <see cref="Captured"/>.</summary>
    public bool CaptureNextFrame { get; set; }

    /// <summary>The last captured frame (RGBA, rows from the top).</summary>
    public Texture? Captured { get; private set; }

    /// <summary>The font is a system TrueType font when one is found, otherwise raylib's built-in bitmap font.</summary>
    public bool UsesSystemFont => fontLoaded;

    /// <summary>
    /// Tried in order; the first file that exists and yields glyphs wins.
    /// </summary>
    private static readonly string[] FontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>A round, soft-edged particle: full in the middle, fading smoothly to nothing at the rim.</summary>
    private static Texture2D SoftSprite()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, RlColor.Blank);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Pixel centres mapped to -1..1: column 0 gives -0.984 and column 63 gives 0.984, so
            // the disc is symmetric about the middle of the picture.
            float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // A full core to 40 % of the radius (sparks stay bright points), then a smooth fade to the rim.
            float a = Math.Clamp((1f - r) / 0.6f, 0f, 1f);
            // Smoothstep, flat at both ends so no ring shows where the fade starts or stops. At
            // radius 0.4 the alpha is 1; at 0.7 it is 0.5 before and after this step; from 1
            // outwards, corners included, it is 0.
            a = a * a * (3f - 2f * a);
            Raylib.ImageDrawPixel(&img, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f)));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        // The mip levels must exist before the trilinear filter is chosen, since that filter
        // blends between them. Distant particles shrink to a few pixels and would flicker without
        // them.
        Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Returns the font and whether this renderer owns it. The flag decides the letter spacing and
    /// whether Dispose unloads the font, because the fallback is raylib's own. The glyph set is
    /// fixed here: codes 32..126, 160..255 and the listed marks. A character outside it needs
    /// adding to the list to be drawn.
    /// </summary>
    private static (Font, bool) LoadFont()
    {
        // Latin-1 plus the typographic marks Portuguese texts use.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
            .Concat([0x2190, 0x2191, 0x2192, 0x2193, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x20AC]).ToArray();
        foreach (var path in FontPaths)
        {
            if (!File.Exists(path)) continue;
            // Glyphs are rasterised once at 48 pixels and scaled for other sizes; the mipmaps
            // below keep text smaller than that smooth.
            var f = Raylib.LoadFontEx(path, 48, codepoints, codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            Raylib.GenTextureMipmaps(&f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            return (f, true);
        }
        return (Raylib.GetFontDefault(), false);
    }

    /// <summary>
    /// Draws one complete frame. Passes into textures (camera targets, shadows, the smoothed scene)
    /// come before BeginDrawing, because each switches the render target and later passes use its
    /// result. The interface is drawn after edge smoothing, so FXAA does not blur text.
    /// </summary>
    public void Render(GameRuntime runtime)
    {
        var (w, h) = BuildFrame(runtime);
        FrameCount++;
        // The conditions run left to right, so the depth pass is drawn just when there is a camera
        // and a light with shadows. If its target cannot be made the mode becomes 0 and the
        // surfaces are drawn unshadowed.
        int shadowMode = frame.Camera is not null && frame.Shadows != LightShadows.None && ShadowPass() ? (int)frame.Shadows : 0;
        // With edge smoothing the 3D picture is drawn into a texture first, then onto the screen through FXAA.
        bool smooth = frame.Camera is not null && frame.Quality.Antialiasing && EnsureSceneTarget(w, h);
        if (smooth)
        {
            Raylib.BeginTextureMode(sceneTarget);
            // Alpha is forced to 1 so the background is opaque whatever alpha the sky colour
            // carries; this texture is later blended onto the screen.
            Raylib.ClearBackground(ToColor(frame.SkyColor with { W = 1f }));
            DrawSky(frame, frame.Camera!, w, h);
            Draw3D(frame.Camera!, shadowMode);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(frame.SkyColor with { W = 1f }));
        if (smooth)
        {
            var texel = new Vector2(1f / w, 1f / h);
            // The size of one pixel in texture coordinates, for the shader's steps to neighbouring
            // pixels: a 1280 by 720 picture gives 1/1280 and 1/720.
            Raylib.SetShaderValue(fxaaShader, locFxaaTexel, &texel, ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(fxaaShader);
            // The texture's rows run from the bottom.
            Raylib.DrawTextureRec(sceneTarget.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RlColor.White);
            Raylib.EndShaderMode();
        }
        else if (frame.Camera is { } cam)
        {
            DrawSky(frame, cam, w, h);
            Draw3D(cam, shadowMode);
        }
        // The clip now in force, null for the whole screen. Changing it flushes raylib's batch, so
        // it is switched just when a command's clip differs from the one before. Commands are
        // drawn in list order, which puts later ones on top.
        Rect? scissor = null;
        foreach (var c in frame.Ui)
        {
            if (c.Clip != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = c.Clip;
                if (scissor is { } r)
                    Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            }
            DrawUi(c);
        }
        if (scissor is not null) Raylib.EndScissorMode();
        // Sends the queued interface draws to OpenGL now, since raylib batches them and a capture
        // below would miss those still waiting.
        Rlgl.DrawRenderBatchActive();
        if (CaptureNextFrame)
        {
            // The request is cleared first, so one request gives one picture. The read has to come
            // before EndDrawing, which swaps the buffers and leaves the back buffer's contents
            // undefined.
            CaptureNextFrame = false;
            Captured = ReadScreen();
        }
        Raylib.EndDrawing();
        LastFrame = NullRenderer.Stats(frame);
        // Runs after EndDrawing, when no queued draw can still refer to a texture that is about to
        // be unloaded.
        if (FrameCount % 120 == 0) Evict();
    }

    /// <summary>
    /// Works a frame out without drawing it: the screen size, the pictures cameras were asked to draw into textures,
    /// and the main frame's camera, lights and meshes (<see cref="DrawnCamera"/>, <see cref="LastFrame"/>). A host in
    /// test mode calls it for the frames nobody looks at.
    /// </summary>
    public void Prepare(GameRuntime runtime)
    {
        BuildFrame(runtime);
        LastFrame = NullRenderer.Stats(frame);
    }

    /// <summary>
    /// The part shared by Render and Prepare. Screen size and text measuring are set before the
    /// build, so anything laid out during it sees this window and this font. Camera targets are
    /// drawn first, and through them even Prepare can issue GPU work.
    /// </summary>
    private (int Width, int Height) BuildFrame(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        ScreenInfo.Of(runtime).Resize(w, h);
        TextMetrics.Of(runtime).Measure = measure;
        DrawTargets(runtime);
        frame.Build(runtime, w, h);
        return (w, h);
    }

    /// <summary>
    /// Kept apart from the main frame, so drawing a camera's texture does not overwrite the main
    /// frame's lists.
    /// </summary>
    private readonly RenderFrame offscreen = new();
    /// <summary>
    /// GPU targets by the render texture they belong to, made at the first request and released in
    /// Dispose.
    /// </summary>
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The same targets, found by the picture the interface refers to. DrawUi uses it to draw a
    /// camera's picture straight from the GPU, with no readback. It owns nothing: Dispose unloads
    /// through the other dictionary and just clears this one.
    /// </summary>
    private readonly Dictionary<Texture, RenderTexture2D> targetPictures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws every camera that asked to draw into its texture, and reads back the pictures asked for.</summary>
    private void DrawTargets(GameRuntime runtime)
    {
        var cameras = RenderRegistry.Of(runtime).Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            // A camera skipped here keeps its request, so one that is inactive or has no target
            // yet is drawn once both are in place.
            if (!cam.RenderRequested || cam.TargetTexture is not { } rt || !cam.IsActiveAndEnabled) continue;
            // Cleared before the target is made, so one request leads to at most one attempt, and
            // a failed creation is not repeated until the camera asks again.
            cam.RenderRequested = false;
            if (!targets.TryGetValue(rt, out var target))
            {
                target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                if (target.Id == 0)
                {
                    Log.Warning($"A textura de destino {rt.Name} não pôde ser criada.");
                    continue;
                }
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                targets[rt] = target;
                targetPictures[rt.Texture] = target;
            }
            offscreen.BuildFor(runtime, cam, rt.Width, rt.Height);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToColor(offscreen.SkyColor with { W = 1f }));
            DrawSky(offscreen, cam, rt.Width, rt.Height);
            // Mode 0, because the shadow map is fitted to the main camera's frame and does not
            // cover this camera's view.
            Draw3D(offscreen, cam, 0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            rt.MarkRendered();
            if (rt.ReadbackPending) ReadBack(rt, target);
        }
    }

    /// <summary>
    /// Copies a target from the GPU to memory and hands it over as RGBA. The conversion guarantees
    /// the four bytes per pixel that the length relies on. The span points into native memory freed
    /// in the finally block, so it is valid just during the CompleteReadback call.
    /// </summary>
    private static void ReadBack(RenderTexture rt, RenderTexture2D target)
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            // OpenGL keeps the picture's rows from the bottom.
            Raylib.ImageFlipVertical(&img);
            rt.CompleteReadback(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Once set it stays set: edge smoothing is off for the renderer's lifetime, and the warning is
    /// logged once instead of at each frame.
    /// </summary>
    private bool sceneTargetFailed;

    /// <summary>The screen-sized texture the 3D picture is drawn into for edge smoothing; false when it cannot be made.</summary>
    private bool EnsureSceneTarget(int w, int h)
    {
        if (sceneTargetFailed) return false;
        // The usual path: the target is kept while the window size stays the same. After a resize
        // the old one is unloaded before its replacement is made.
        if (sceneTarget.Id != 0 && sceneTarget.Texture.Width == w && sceneTarget.Texture.Height == h) return true;
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = Raylib.LoadRenderTexture(w, h);
        if (sceneTarget.Id == 0)
        {
            Log.Warning("Suavização de bordas desligada: a textura da cena não pôde ser criada.");
            sceneTargetFailed = true;
            return false;
        }
        // FXAA reads between pixel centres, so it needs the hardware to blend neighbouring pixels.
        Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>Draws the shadow casters' depth as the light sees them; false when the depth target cannot be made.</summary>
    private bool ShadowPass()
    {
        if (!EnsureShadowTarget(frame.ShadowResolution)) return false;
        var l = frame.LightDirection;
        // A look-at matrix breaks down when up is parallel to the view direction. With the sun
        // almost overhead (Y beyond 0.99) the Z axis serves as up instead. The test expects a
        // light direction of unit length.
        var up = MathF.Abs(l.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var centre = frame.ShadowCentre;
        // For an orthographic camera FovY is the height of the view in world units, so a reach of
        // 40 m spans 80 m; at 1024 pixels that is about 8 cm per texel. The eye sits 200 units up
        // the light's path, and the clip planes 1..400 below cover 199 units before the centre and
        // 200 behind it.
        var lightCam = new Camera3D
        {
            Position = MirrorV(centre - l * 200f),
            Target = MirrorV(centre),
            Up = MirrorV(up),
            FovY = frame.ShadowDistance * 2f,
            Projection = CameraProjection.Orthographic,
        };
        // A temporary wrapper around the three raw handles, because BeginTextureMode takes this
        // struct. It owns nothing and must not be unloaded.
        var target = new RenderTexture2D
        {
            Id = shadowFbo,
            Texture = new Texture2D { Id = shadowColor, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = shadowDepth, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.White);
        Rlgl.SetClipPlanes(1.0, 400.0);
        Raylib.BeginMode3D(lightCam);
        // Must be read between BeginMode3D and EndMode3D, while raylib's matrices are the light's.
        // The light camera is mirrored, so this matrix expects mirrored world positions, which is
        // what the model matrices produce.
        var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        int none = 0;
        // Uniforms keep their value between passes. Without this reset the shader could still
        // sample the shadow map from the previous frame's setting while the same texture is being
        // written, which OpenGL leaves undefined.
        Raylib.SetShaderValue(shader, locShadowMode, &none, ShaderUniformDataType.Int);
        foreach (var d in frame.ShadowCasters) DrawMesh(d);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.SetShaderValueMatrix(shader, locLightVP, lightVP);
        return true;
    }

    /// <summary>
    /// Makes or reuses a square depth target and returns false when there is none to draw into. A
    /// size of 0, as in a quality level without shadows, is refused before touching the GPU.
    /// </summary>
    private bool EnsureShadowTarget(int size)
    {
        if (size <= 0) return false;
        if (shadowFbo != 0 && shadowSize == size) return true;
        ReleaseShadowTarget();
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0) return false;
        Rlgl.EnableFramebuffer(shadowFbo);
        // The last argument asks for a texture instead of a renderbuffer, since Draw3D has to
        // sample the depth afterwards.
        shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        shadowColor = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(shadowFbo, shadowColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("Sombras desligadas: o alvo de profundidade não pôde ser criado.");
            ReleaseShadowTarget();
            shadowSize = -1;
            return false;
        }
        shadowSize = size;
        return true;
    }

    private void ReleaseShadowTarget()
    {
        if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        if (shadowColor != 0) Rlgl.UnloadTexture(shadowColor);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        // Zeroing the handles makes a second call harmless: this runs on a size change, after a
        // failed creation and from Dispose.
        shadowFbo = shadowDepth = shadowColor = 0;
    }

    private void Draw3D(Camera cam, int shadowMode) => Draw3D(frame, cam, shadowMode);

    /// <summary>
    /// Draws one frame's meshes and particles from one camera into the current target. The frame
    /// parameter hides the field of the same name, so camera targets can pass their own frame. The
    /// shader's uniforms persist between calls, so the light, haze and shadow values are set again
    /// for each pass.
    /// </summary>
    private void Draw3D(RenderFrame frame, Camera cam, int shadowMode)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var view = new Camera3D
        {
            Position = MirrorV(pos),
            Target = MirrorV(pos + t.Forward),
            Up = MirrorV(t.Up),
            FovY = Math.Clamp(cam.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };
        // Set before BeginMode3D, which reads the clip planes to build the projection. The small
        // margins keep near above zero and far beyond near; otherwise the projection would divide
        // by zero.
        Rlgl.SetClipPlanes(Math.Max(1e-3f, cam.NearClipPlane), Math.Max(cam.NearClipPlane + 1e-3f, cam.FarClipPlane));
        Raylib.BeginMode3D(view);
        var lightDir = MirrorV(frame.LightDirection);
        SetVec3(locLightDir, lightDir);
        SetVec3(locLightColor, frame.LightColor);
        SetVec3(locAmbient, frame.Ambient);
        SetVec3(locViewPos, MirrorV(pos));
        SetVec3(locFogColor, frame.FogColor);
        // Repeats the far plane used for clipping, so the haze is complete just where geometry is
        // cut off.
        float fogDistance = frame.FogDistance, fogFar = Math.Max(cam.NearClipPlane + 1e-3f, cam.FarClipPlane);
        Raylib.SetShaderValue(shader, locFogDistance, &fogDistance, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locFogFar, &fogFar, ShaderUniformDataType.Float);
        int linear = frame.Quality.LinearLight ? 1 : 0;
        Raylib.SetShaderValue(shader, locLinearLight, &linear, ShaderUniformDataType.Int);
        SetPointLights(frame);
        Raylib.SetShaderValue(shader, locShadowMode, &shadowMode, ShaderUniformDataType.Int);
        if (shadowMode > 0)
        {
            int slot = ShadowSlot;
            float texel = 1f / shadowSize;
            Raylib.SetShaderValue(shader, locShadowMap, &slot, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, locShadowTexel, &texel, ShaderUniformDataType.Float);
            // The depth map is bound by hand, as it is not part of the material. Slot 0 must be
            // active again before the meshes are drawn, because a texture uploaded during the loop
            // binds to the active slot and would replace the depth map.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }
        foreach (var d in frame.Meshes) DrawMesh(d);
        if (shadowMode > 0)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        DrawParticles(frame, view);
        Raylib.EndMode3D();
    }

    private void SetPointLights(RenderFrame frame)
    {
        // Lights past the array length are left out. With 0 lights just the count is sent.
        int count = Math.Min(frame.PointLights.Count, RenderFrame.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            var l = frame.PointLights[i];
            pointPos[i] = MirrorV(l.Position);
            pointColor[i] = l.Color;
            pointRange[i] = l.Range;
        }
        Raylib.SetShaderValue(shader, locPointCount, &count, ShaderUniformDataType.Int);
        if (count == 0) return;
        fixed (Vector3* p = pointPos) Raylib.SetShaderValueV(shader, locPointPos, p, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* c = pointColor) Raylib.SetShaderValueV(shader, locPointColor, c, ShaderUniformDataType.Vec3, count);
        fixed (float* r = pointRange) Raylib.SetShaderValueV(shader, locPointRange, r, ShaderUniformDataType.Float, count);
    }

    /// <summary>
    /// Uniform locations of the sky shader, looked up by name once when constructed so that drawing
    /// needs no lookups.
    /// </summary>
    private sealed class SkyLocations(Shader s)
    {
        public readonly int HasPanorama = Raylib.GetShaderLocation(s, "hasPanorama");
        public readonly int Resolution = Raylib.GetShaderLocation(s, "resolution");
        public readonly int Right = Raylib.GetShaderLocation(s, "camRight");
        public readonly int Up = Raylib.GetShaderLocation(s, "camUp");
        public readonly int Forward = Raylib.GetShaderLocation(s, "camForward");
        public readonly int TanHalfFov = Raylib.GetShaderLocation(s, "tanHalfFov");
        public readonly int Top = Raylib.GetShaderLocation(s, "skyTop");
        public readonly int Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
        public readonly int Ground = Raylib.GetShaderLocation(s, "skyGround");
        public readonly int Tint = Raylib.GetShaderLocation(s, "skyTint");
        public readonly int Rotation = Raylib.GetShaderLocation(s, "skyRotation");
        public readonly int Exposure = Raylib.GetShaderLocation(s, "skyExposure");
        public readonly int SunSize = Raylib.GetShaderLocation(s, "sunSize");
        public readonly int StarDensity = Raylib.GetShaderLocation(s, "starDensity");
        public readonly int SunDir = Raylib.GetShaderLocation(s, "sunDir");
        public readonly int SunColor = Raylib.GetShaderLocation(s, "sunColor");
    }

    /// <summary>The sky material over the whole picture, before the world; the view direction of each pixel comes from the camera's axes.</summary>
    private void DrawSky(RenderFrame frame, Camera cam, int width, int height)
    {
        // Without a sky material the picture keeps the colour it was cleared to.
        if (frame.Sky is not { } look) return;
        var t = cam.Transform;
        // Half the picture's height at distance 1 in front of the camera. At 60 degrees and 1920
        // by 1080 it is 0.577, and the width's share below is 0.577 × 1920 / 1080 = 1.026.
        float tanV = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * Mathx.Deg2Rad / 2f);
        void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(skyShader, loc, &v, ShaderUniformDataType.Vec3);
        void Float(int loc, float v) => Raylib.SetShaderValue(skyShader, loc, &v, ShaderUniformDataType.Float);
        var resolution = new Vector2(width, height);
        var tan = new Vector2(tanV * width / Math.Max(1, height), tanV);
        Raylib.SetShaderValue(skyShader, sky.Resolution, &resolution, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(skyShader, sky.TanHalfFov, &tan, ShaderUniformDataType.Vec2);
        // The sky works in the game's own axes: it is a flat rectangle, not geometry passed
        // through the mirrored camera. So the camera axes and the light direction go in
        // unmirrored, and they must stay in the same space as each other.
        Vec3(sky.Right, t.Right);
        Vec3(sky.Up, t.Up);
        Vec3(sky.Forward, t.Forward);
        Vec3(sky.Top, look.Top);
        Vec3(sky.Horizon, look.Horizon);
        Vec3(sky.Ground, look.Ground);
        Vec3(sky.Tint, look.Tint);
        Float(sky.Rotation, look.RotationDegrees);
        Float(sky.Exposure, look.Exposure);
        Float(sky.StarDensity, look.StarDensity);
        // With no light the sun disc gets size 0, so a dark scene shows no sun.
        Float(sky.SunSize, frame.LightColor == Vector3.Zero ? 0f : look.SunSize);
        Vec3(sky.SunDir, frame.LightDirection);
        Vec3(sky.SunColor, frame.LightColor);
        int panorama = look.Panorama is null ? 0 : 1;
        Raylib.SetShaderValue(skyShader, sky.HasPanorama, &panorama, ShaderUniformDataType.Int);
        // The rectangle needs some texture to be drawn with. Without a panorama the white pixel
        // carries it, and the flag above tells the shader.
        var tex = look.Panorama is { } p ? Upload(p) : white;
        Raylib.BeginShaderMode(skyShader);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Draws one mesh with the shared material, in the shadow pass as well as the visible ones.
    /// Missing uploads are made on the way. A mesh that failed validation has no chunks and is
    /// skipped.
    /// </summary>
    private void DrawMesh(MeshDraw d)
    {
        var gpu = Upload(d.Mesh);
        if (gpu.Chunks.Count == 0) return;
        var m = d.Material;
        // Mipmapped textures count as surface detail and give way to white when the quality level
        // turns detail off. Textures without mipmaps are drawn at each level.
        var tex = m.MainTexture is { } texture && (texture.Mipmaps ? frame.Quality.SurfaceDetail : true) ? Upload(texture) : white;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        var glowMap = m.GetTexture(Material.EmissionMapProperty);
        int hasGlowMap = glowMap is null ? 0 : 1;
        // A default texture has id 0, which raylib does not bind, so the previous mesh's glow map
        // is not carried over. The flag below tells the shader which case it has.
        material.Maps[(int)MaterialMapIndex.Emission].Texture = glowMap is null ? default : Upload(glowMap);
        Raylib.SetShaderValue(shader, locHasEmissionMap, &hasGlowMap, ShaderUniformDataType.Int);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Color);
        SetVec3(locEmission, m.EffectiveEmission);
        int unlit = m.Unlit ? 1 : 0;
        Raylib.SetShaderValue(shader, locUnlit, &unlit, ShaderUniformDataType.Int);
        var scale = m.TextureScale;
        var offset = m.TextureOffset;
        Raylib.SetShaderValue(shader, locUvScale, &scale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locUvOffset, &offset, ShaderUniformDataType.Vec2);
        // System.Numerics multiplies row vectors, so this applies the world matrix first and the
        // mirror second: a point the world matrix puts at Z 5 ends at Z -5. The transpose gives
        // the layout raylib expects.
        var model = Matrix4x4.Transpose(d.World * Mirror);
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        foreach (var chunk in gpu.Chunks) Raylib.DrawMesh(chunk, material, model);
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(RenderFrame frame, Camera3D view)
    {
        if (frame.Particles.Count == 0) return;
        // Blended squares test depth against the scene but do not write it, so they never hide each other.
        Rlgl.DrawRenderBatchActive();
        // Queued draws are flushed on the line before this and again before the mask is restored,
        // because the setting applies when a batch is sent, not when a square is queued.
        Rlgl.DisableDepthMask();
        bool additive = false;
        foreach (var p in frame.Particles)
        {
            // Blend mode applies to a whole batch, so the pending squares are flushed at each
            // switch between blended and additive. Particles grouped by mode therefore cost fewer
            // draw calls.
            if (p.Additive != additive)
            {
                Rlgl.DrawRenderBatchActive();
                if (p.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
                else Raylib.EndBlendMode();
                additive = p.Additive;
            }
            Raylib.DrawBillboard(view, sprite, MirrorV(p.Position), p.Size, ToColor(p.Color));
        }
        if (additive) Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Turns game axes into OpenGL's for positions and directions: (1, 2, 3) becomes (1, 2, -3).
    /// Applying it twice gives the input back.
    /// </summary>
    private static Vector3 MirrorV(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Returns the GPU copy of a mesh, uploading it again when the mesh's version has moved on. An
    /// array edited in place goes unnoticed until MarkChanged is called.
    /// </summary>
    private GpuMesh Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            gpu.LastUsed = FrameCount;
            return gpu;
        }
        if (gpu is not null) Unload(gpu);
        gpu = new GpuMesh { Version = mesh.Version, LastUsed = FrameCount };
        // Stored before validation on purpose of the cache: a broken mesh keeps an empty entry
        // under its version, so its error is logged once and not at each draw, and the next
        // version gets a fresh try.
        meshes[mesh] = gpu;
        try
        {
            mesh.Validate();
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Malha não desenhada: {e.Message}");
            return gpu;
        }
        foreach (var (verts, tris) in MeshChunks.Split(mesh)) gpu.Chunks.Add(UploadChunk(mesh, verts, tris));
        return gpu;
    }

    /// <summary>
    /// Builds one raylib mesh from a piece of the source. The vertex map gives the source index of
    /// each local vertex. The arrays are allocated in raylib's native memory and freed by
    /// UnloadMesh. Positions stay in object space; the mirror comes later, with the model matrix.
    /// </summary>
    private static RlMesh UploadChunk(Mesh src, int[] vertexMap, int[] triangles)
    {
        var m = new RlMesh(vertexMap.Length, triangles.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var normals = src.Normals;
        var uvs = src.Uv;
        for (int i = 0; i < vertexMap.Length; i++)
        {
            int s = vertexMap[i];
            pos[i] = src.Vertices[s];
            // Normals and texture coordinates may be absent, which Validate allows as length 0;
            // straight up and (0, 0) then fill in.
            nrm[i] = normals.Length > 0 ? normals[s] : Vector3.UnitY;
            var t = uvs.Length > 0 ? uvs[s] : Vector2.Zero;
            // The game counts V from the bottom, while pixel rows are uploaded from the top, so V
            // 0 becomes 1.
            uv[i] = new Vector2(t.X, 1f - t.Y);
        }
        if (src.Colors is { } colors)
        {
            m.AllocColors();
            var col = m.ColorsAs<RlColor>();
            for (int i = 0; i < vertexMap.Length; i++) col[i] = ToColor(colors[vertexMap[i]]);
        }
        var idx = m.IndicesAs<ushort>();
        // Reversed winding: the mirror into OpenGL's axes keeps the picture, and OpenGL's front faces wind the other way.
        for (int i = 0; i < triangles.Length; i += 3)
        {
            // The cast cannot overflow: a piece has at most 65535 vertices, so the highest local
            // index is 65534. Triangle (0, 1, 2) is stored as (0, 2, 1).
            idx[i] = (ushort)triangles[i];
            idx[i + 1] = (ushort)triangles[i + 2];
            idx[i + 2] = (ushort)triangles[i + 1];
        }
        // Passed by reference because raylib writes the buffer ids into the struct; the copy
        // returned must be taken after this call.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Returns the GPU copy of a texture, uploading it when it is missing or its contents, size or
    /// filtering kind have changed. Anisotropy follows the quality level, so switching level during
    /// play touches just the filter.
    /// </summary>
    private Texture2D Upload(Texture texture)
    {
        int anisotropy = texture.Mipmaps && !SoftwareRenderer ? frame.Quality.Anisotropy : 0;
        if (textures.TryGetValue(texture, out var gpu) && gpu.Version == texture.Version && gpu.Width == texture.Width
            && gpu.Height == texture.Height && gpu.Smooth == texture.Smooth && gpu.Mipmaps == texture.Mipmaps)
        {
            gpu.LastUsed = FrameCount;
            if (gpu.Anisotropy != anisotropy) Filter(gpu.Handle, texture, gpu.Anisotropy = anisotropy);
            return gpu.Handle;
        }
        if (gpu is not null) Raylib.UnloadTexture(gpu.Handle);
        Texture2D handle;
        // The pixels are pinned while raylib copies them to the GPU. The image merely borrows the
        // managed array, so it must not be passed to UnloadImage.
        fixed (byte* p = texture.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            handle = Raylib.LoadTextureFromImage(img);
        }
        // Comes before Filter, since raylib picks a mipmapped filter by the level count that this
        // call writes into the handle.
        if (texture.Mipmaps) Raylib.GenTextureMipmaps(&handle);
        Filter(handle, texture, anisotropy);
        textures[texture] = new GpuTexture
        {
            Version = texture.Version, LastUsed = FrameCount, Handle = handle, Width = texture.Width, Height = texture.Height, Smooth = texture.Smooth,
            Mipmaps = texture.Mipmaps, Anisotropy = anisotropy,
        };
        return handle;
    }

    /// <summary>
    /// Without mipmaps the choice is between smooth and hard-edged pixels. With them the anisotropy
    /// is rounded to a step raylib offers: 16 or more gives 16X, 8 to 15 gives 8X, and 1 to 7 gives
    /// 4X.
    /// </summary>
    private static void Filter(Texture2D handle, Texture texture, int anisotropy)
    {
        if (!texture.Mipmaps)
        {
            Raylib.SetTextureFilter(handle, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            return;
        }
        // Blending two mip levels costs twice the texture reads on a software renderer: only where the level allows it.
        Raylib.SetTextureFilter(handle, anisotropy > 0 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Sets the sample count on top of the trilinear filter chosen above. The other branch puts
        // it back to 1, because a texture already on the GPU may keep a higher value from an
        // earlier quality level.
        if (anisotropy > 0) Raylib.SetTextureFilter(handle, anisotropy >= 16 ? TextureFilter.Anisotropic16X : anisotropy >= 8 ? TextureFilter.Anisotropic8X : TextureFilter.Anisotropic4X);
        else Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, 1);
    }

    // ---- interface ----

    private void DrawUi(UiCommand c)
    {
        if (c.Kind == UiCommandKind.Rect)
        {
            var dest = new Rectangle(c.Box.X, c.Box.Y, c.Box.Width, c.Box.Height);
            // Looked up before the ordinary upload, because a camera's picture already lives on
            // the GPU. A negative source height makes raylib flip the rows.
            if (c.Texture is { } picture && targetPictures.TryGetValue(picture, out var drawn))
            {
                // A camera's picture: rows from the bottom, so the source box is flipped.
                var flipped = new Rectangle(c.Uv.X * picture.Width, c.Uv.Y * picture.Height, c.Uv.Width * picture.Width, -c.Uv.Height * picture.Height);
                Raylib.DrawTexturePro(drawn.Texture, flipped, dest, Vector2.Zero, 0f, ToColor(c.Color));
            }
            else if (c.Texture is { } t)
            {
                var tex = Upload(t);
                var src = new Rectangle(c.Uv.X * t.Width, c.Uv.Y * t.Height, c.Uv.Width * t.Width, c.Uv.Height * t.Height);
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, ToColor(c.Color));
            }
            else Raylib.DrawRectangleRec(dest, ToColor(c.Color));
            return;
        }
        DrawText(c);
    }

    /// <summary>
    /// Extra pixels between letters: none for a system font, a tenth of the size for raylib's
    /// bitmap font, so 2 at size 20. Measuring and drawing must both use it, or centred and
    /// right-aligned text would shift.
    /// </summary>
    private float Spacing(float size) => fontLoaded ? 0f : size / 10f;

    /// <summary>Width of a line of text in pixels at a font size.</summary>
    public float MeasureText(string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size)).X;

    private void DrawText(UiCommand c)
    {
        float size = c.FontPixels;
        // Without wrapping the width is infinite, so no line is broken for being too long.
        // Wrapping measures with the same font and size as the drawing below.
        var lines = TextLayout.Lines(c.Text!, c.Wrap ? c.Box.Width : float.PositiveInfinity, s => MeasureText(s, size));
        float lineHeight = size * (1f + c.LineSpacing);
        // The gap after the last line is taken off, so the block is centred by its visible height.
        // Three lines at size 20 with spacing 0.5 advance 30 each: 90 - 10 = 80.
        float total = lines.Count * lineHeight - size * c.LineSpacing;
        // The alignment value reads as a 3 by 3 grid, row by row from the top left: 5 gives row 1
        // and column 2, the middle right.
        int row = (int)c.Align / 3, col = (int)c.Align % 3;
        float y = row switch
        {
            0 => c.Box.Y,
            1 => c.Box.Y + (c.Box.Height - total) / 2f,
            _ => c.Box.YMax - total,
        };
        var color = ToColor(c.Color);
        foreach (var line in lines)
        {
            float w = MeasureText(line, size);
            float x = col switch
            {
                0 => c.Box.X,
                1 => c.Box.X + (c.Box.Width - w) / 2f,
                _ => c.Box.XMax - w,
            };
            // Rounded to whole pixels, since glyphs placed between pixels look blurred. The
            // unrounded y is what advances, so rounding errors do not add up over many lines.
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, Spacing(size), color);
            y += lineHeight;
        }
    }

    // ---- capture and housekeeping ----

    private static Texture ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            return new Texture(img.Width, img.Height, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), "Screenshot");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void Evict()
    {
        // Loops over a copy, so entries can be removed from the dictionary on the way. A mesh or
        // texture evicted here is uploaded again if it is drawn later.
        foreach (var (mesh, gpu) in meshes.ToArray())
        {
            if (FrameCount - gpu.LastUsed < EvictAfterFrames) continue;
            Unload(gpu);
            meshes.Remove(mesh);
        }
        foreach (var (tex, gpu) in textures.ToArray())
        {
            if (FrameCount - gpu.LastUsed < EvictAfterFrames) continue;
            Raylib.UnloadTexture(gpu.Handle);
            textures.Remove(tex);
        }
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var c in gpu.Chunks) Raylib.UnloadMesh(c);
        gpu.Chunks.Clear();
    }

    /// <summary>
    /// Counts cache entries, including the empty ones kept for meshes that failed validation.
    /// </summary>
    internal int UploadedMeshes => meshes.Count;

    /// <summary>
    /// Clamps each channel to 0..1 before scaling, so brighter colours are cut to 255 instead of
    /// wrapping round in the byte: 0.5 gives 128 and 1.7 gives 255.
    /// </summary>
    private static RlColor ToColor(Vector4 c) => new(
        (byte)MathF.Round(Mathx.Clamp01(c.X) * 255f), (byte)MathF.Round(Mathx.Clamp01(c.Y) * 255f),
        (byte)MathF.Round(Mathx.Clamp01(c.Z) * 255f), (byte)MathF.Round(Mathx.Clamp01(c.W) * 255f));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Once the window is closed its OpenGL context is gone and the calls below would have
        // nothing to act on, so just the flag is set.
        if (!Raylib.IsWindowReady()) return;
        foreach (var gpu in meshes.Values) Unload(gpu);
        meshes.Clear();
        foreach (var gpu in textures.Values) Raylib.UnloadTexture(gpu.Handle);
        textures.Clear();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(sprite);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        Raylib.UnloadShader(fxaaShader);
        ReleaseShadowTarget();
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        targets.Clear();
        targetPictures.Clear();
        if (fontLoaded) Raylib.UnloadFont(font);
        // The default material's texture is raylib's own; only the shader is ours.
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(skyShader);
        // Frees just the map array that LoadMaterialDefault allocated. The textures it pointed to
        // are released above through their own caches.
        Raylib.MemFree(material.Maps);
    }
}
