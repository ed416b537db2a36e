using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>
/// What one quality level draws: shadows (depth map size and reach; soft edges filter 3 × 3 samples), edge smoothing
/// (FXAA over the 3D picture), the filtering of mipmapped textures (0: one mip level, bilinear; above 0: trilinear and
/// anisotropic), light summed in linear light with a tone map (otherwise added as it looks, the cheaper way) and the
/// surfaces' detail pictures (mipmapped textures; without them a surface shows its colour alone; other pictures, such as
/// a rider's custom skin, always show).
/// </summary>
public sealed record QualityLevel(string Name, bool Shadows, int ShadowResolution, float ShadowDistance,
    bool SoftShadows = false, bool Antialiasing = false, int Anisotropy = 0, bool LinearLight = false, bool SurfaceDetail = true);

/// <summary>
/// The graphics quality levels: 0 "Baixo" (the cheapest: no shadows, no edge smoothing, no surface detail pictures,
/// light added as it looks; the haze stays), 1 "Medio" (soft shadows at 1024 pixels over 40 m, FXAA, linear light and its tone map), 2 "Alto"
/// (2048 pixels over 70 m, FXAA, linear light, 4× anisotropic textures). Anisotropic filtering costs several times the
/// texture reads on Mesa's software renderer, so only Alto has it.
/// Level 1 is the default. A light's own shadow setting applies within what the level allows; at Medio and Alto its
/// shadows have soft edges.
/// </summary>
public static class QualitySettings
{
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Baixo", false, 0, 0f, SurfaceDetail: false),
        new("Medio", true, 1024, 40f, SoftShadows: true, Antialiasing: true, LinearLight: true),
        new("Alto", true, 2048, 70f, SoftShadows: true, Antialiasing: true, Anisotropy: 4, LinearLight: true),
    ];

    public static IReadOnlyList<string> Names { get; } = Levels.Select(l => l.Name).ToArray();

    private sealed class State
    {
        public int Level = 1;
    }

    private static State? S => GameRuntime.Current is { } r ? r.Service(_ => new State()) : null;

    public static int GetQualityLevel() => S?.Level ?? 1;

    /// <summary>Applies a level; values outside 0..2 are clamped to the nearest level.</summary>
    public static void SetQualityLevel(int level)
    {
        if (S is { } s) s.Level = Math.Clamp(level, 0, Levels.Count - 1);
    }

    public static QualityLevel Current => Levels[GetQualityLevel()];

    internal static QualityLevel For(GameRuntime runtime) => Levels[runtime.Service(_ => new State()).Level];
}

/// <summary>The active scene's sky, sun and ambient light.</summary>
public static class RenderSettings
{
    private static Scene Active => SceneManager.ActiveScene;

    /// <summary>The sky material (see <see cref="SkyMaterial"/>): while set, it is drawn behind everything and the frame clears to its colour.</summary>
    public static Material? Skybox
    {
        get => Active.GetSystem<SkyState>().Material;
        set => Active.GetSystem<SkyState>().Material = value;
    }

    /// <summary>The light that is the scene's sun: while set and enabled it lights the scene, otherwise the brightest directional light does.</summary>
    public static Light? Sun
    {
        get => Active.GetSystem<SkyState>().Sun;
        set => Active.GetSystem<SkyState>().Sun = value;
    }

    public static System.Numerics.Vector3 AmbientLight
    {
        get => Active.AmbientLight;
        set => Active.AmbientLight = value;
    }

    /// <summary>
    /// Distance haze: surfaces fade towards the sky's horizon colour, about two thirds of the way at this distance in
    /// metres and completely at the camera's far plane. 0 turns the haze off.
    /// </summary>
    public static float FogDistance
    {
        get => Active.GetSystem<SkyState>().FogDistance;
        set => Active.GetSystem<SkyState>().FogDistance = Math.Max(0f, value);
    }

    internal static float FogDistanceOf(Scene scene) => scene.FindSystem<SkyState>()?.FogDistance ?? SkyState.DefaultFogDistance;

    /// <summary>The share of the sky's light that <see cref="UpdateEnvironment"/> turns into ambient light.</summary>
    public static float AmbientIntensity
    {
        get => Active.GetSystem<SkyState>().AmbientIntensity;
        set => Active.GetSystem<SkyState>().AmbientIntensity = Math.Max(0f, value);
    }

    /// <summary>
    /// Recomputes the scene's ambient light from its sky material: the sky's light (<see cref="SkyMaterial.Radiance"/>)
    /// times <see cref="AmbientIntensity"/>. Without a sky material the ambient light is left as it is. Runs only
    /// when asked, never by itself each frame.
    /// </summary>
    public static void UpdateEnvironment()
    {
        var state = Active.GetSystem<SkyState>();
        if (state.Material is not { } sky) return;
        Active.AmbientLight = SkyMaterial.Radiance(sky) * state.AmbientIntensity;
        state.EnvironmentUpdates++;
    }

    /// <summary>How many times the ambient light was recomputed from the sky in the active scene.</summary>
    public static int EnvironmentUpdates => Active.FindSystem<SkyState>()?.EnvironmentUpdates ?? 0;

    /// <summary>The colour the frame clears to for a scene: its sky material's colour, else its sky colour.</summary>
    internal static System.Numerics.Vector4 SkyFor(Scene scene)
        => scene.FindSystem<SkyState>()?.Material is { } m ? m.Color : scene.SkyColor;

    internal static Material? SkyMaterialOf(Scene scene) => scene.FindSystem<SkyState>()?.Material;

    internal static Light? SunOf(Scene scene) => scene.FindSystem<SkyState>()?.Sun is { } sun && sun.Exists() && sun.IsActiveAndEnabled ? sun : null;

    internal sealed class SkyState : ISceneSystem
    {
        public Material? Material;
        public Light? Sun;
        public const float DefaultFogDistance = 380f;
        public float AmbientIntensity = 0.7f;
        public float FogDistance = DefaultFogDistance;
        public int EnvironmentUpdates;
        public void Attach(Scene scene) { }
        public void FixedStep(float dt) { }
        public void EarlyUpdate() { }
        public void LateUpdate() { }
        public void Dispose() { }
    }
}
