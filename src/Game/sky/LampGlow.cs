using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// A small point light that shines while a lamp's material glows (its emission switched on), so a lit brake lamp
/// throws red light on the road and the bike behind it at night. It follows whichever material the lamp has now.
/// </summary>
public sealed class LampGlow : Behaviour
{
    public MeshRenderer? lamp;
    public Light? glow;
    public float intensity = 1f;

    protected override void LateUpdate()
    {
        if (glow is null) return;
        bool lit = lamp.Exists() && lamp!.Material is { } m && m.IsKeywordEnabled(Material.EmissionKeyword);
        float want = lit ? intensity : 0f;
        if (glow.Intensity != want) glow.Intensity = want;
    }
}

/// <summary>Gives every bike's brake lamp its <see cref="LampGlow"/>: red, reaching 3 m, low behind the lamp (it lights the road, not the rider).</summary>
public sealed class LampGlowFitter : IBikeFitter
{
    public int Order => 810;

    public void Fit(BikeFitting bike)
    {
        if (bike.Bike.Transform.FindDeep(LightsFitter.BrakeLampName) is not { } brake || brake.GetComponent<MeshRenderer>() is not { } lamp) return;
        var holder = bike.AddChild("Brilho do freio", new Vector3(0f, -0.2f, -0.35f), brake);
        var light = holder.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Vector4(1f, 0.08f, 0.05f, 1f);
        light.Range = 3f;
        light.Intensity = 0f;
        var glow = brake.GameObject.AddComponent<LampGlow>();
        glow.lamp = lamp;
        glow.glow = light;
    }
}
