using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// The city's street lamps: they light at night (the night sky showing) and go dark by day. Each lamp is a point
/// light under its head; the heads share one glass material that glows through emission while lit. The renderer
/// lights the scene with the few lamps nearest the camera; the others still glow.
/// </summary>
public sealed class StreetLights : Behaviour
{
    public static readonly Vector4 LampColour = new(1f, 0.78f, 0.45f, 1f);
    public const float LampIntensity = 1.8f;
    public const float LampRange = 15f;

    public TrocaSkybox? sky;
    public Material? glass;
    public List<Light> lamps = new();

    public bool Lit { get; private set; }

    protected override void Start() => Show(sky?.Noite ?? false);

    protected override void LateUpdate()
    {
        bool night = sky?.Noite ?? false;
        if (night != Lit) Show(night);
    }

    // Intensity, not the enabled flag: switching hundreds of lights in and out of the renderer's lists is slower
    // than a frame skipping dark ones.
    private void Show(bool on)
    {
        Lit = on;
        foreach (var l in lamps) l.Intensity = on ? LampIntensity : 0f;
        if (glass is null) return;
        if (on) glass.EnableKeyword(Material.EmissionKeyword);
        else glass.DisableKeyword(Material.EmissionKeyword);
    }

    public const float PoleHeight = 5.2f;
    public const float Inset = 0.6f;
    public const float ArmLength = 1.4f;

    /// <summary>
    /// Puts a lamp post at one corner of every block (on the pavement, at the crossing's corner, its arm reaching
    /// over the street), drawn in merged meshes per group of blocks, each pole solid.
    /// </summary>
    public static StreetLights Build(IReadOnlyList<IReadOnlyList<Vector3>> cornersByGroup, TrocaSkybox? sky)
    {
        var root = new GameObject("Iluminação pública");
        var lights = root.AddComponent<StreetLights>();
        lights.sky = sky;
        var paint = new Material("Postes") { Color = Vector4.One };
        var glass = new Material("Lâmpadas") { Color = new Vector4(0.85f, 0.82f, 0.7f, 1f) };
        // Over-bright, so the heads read near white (the renderer keeps an over-bright colour's hue, brightened).
        glass.SetColor("_EmissionColor", new Vector4(2.6f, 2.35f, 1.8f, 1f));
        lights.glass = glass;
        var poleColour = new Vector4(0.28f, 0.29f, 0.31f, 1f);
        int group = 0;
        foreach (var corners in cornersByGroup)
        {
            var poles = new MeshBuilder();
            var heads = new MeshBuilder();
            foreach (var corner in corners)
            {
                // The arm reaches out over the street on the block's west side.
                CityMeshes.Box(poles, corner + new Vector3(0, PoleHeight / 2f, 0), new Vector3(0.16f, PoleHeight, 0.16f), poleColour);
                var tip = corner + new Vector3(-ArmLength, PoleHeight - 0.1f, 0);
                CityMeshes.Box(poles, corner + new Vector3(-ArmLength / 2f, PoleHeight - 0.05f, 0), new Vector3(ArmLength, 0.08f, 0.1f), poleColour);
                CityMeshes.Box(heads, tip - new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.14f, 0.5f), Vector4.One, bottom: true);
                // A root object: the renderer reads a root's position directly, and it looks at every lamp each night frame.
                var lamp = new GameObject("Poste");
                lamp.Transform.LocalPosition = tip - new Vector3(0, 0.3f, 0);
                var light = lamp.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = LampColour;
                light.Range = LampRange;
                light.Intensity = 0f;
                lights.lamps.Add(light);
                var solid = new GameObject("Colisor poste");
                solid.Transform.SetParent(root.Transform, false);
                solid.Transform.LocalPosition = corner + new Vector3(0, PoleHeight / 2f, 0);
                solid.AddComponent<BoxCollider>().Size = new Vector3(0.2f, PoleHeight, 0.2f);
            }
            Draw(root.Transform, $"Postes {group}", poles, paint);
            Draw(root.Transform, $"Lâmpadas {group}", heads, glass);
            group++;
        }
        return lights;
    }

    private static void Draw(Transform parent, string name, MeshBuilder b, Material material)
    {
        if (b.Count == 0) return;
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = material;
        r.CastShadows = false;
    }
}
