using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// One pair of signal lamps (left and right) on a bike. Each lamp is its own renderer; at creation its material
/// becomes this copy's own, so lighting one bike's lamps never lights another's, and glows amber when lit.
/// </summary>
public sealed class SetasConfig : Behaviour
{
    /// <summary>The signal lamps' emission colour: over-range, so it shows as a very bright amber.</summary>
    public static readonly Vector4 Amber = new(255f, 150f, 0f, 1f);

    public MeshRenderer? setaDireitaLamp;
    public MeshRenderer? setaEsquerdaLamp;

    public Material? setaDireita;
    public Material? setaEsquerda;

    protected override void Awake() => TakeMaterials();

    /// <summary>Takes the two lamps' own material copies  and gives them the amber emission.</summary>
    public void TakeMaterials()
    {
        setaDireita = Own(setaDireitaLamp);
        setaEsquerda = Own(setaEsquerdaLamp);
    }

    private static Material? Own(MeshRenderer? lamp)
    {
        if (lamp?.Material is null) return null;
        var m = new Material(lamp.Material);
        m.SetColor("_EmissionColor", Amber);
        m.DisableKeyword(Material.EmissionKeyword);
        lamp.Material = m;
        return m;
    }

    public void Light(bool left, bool right, bool on)
    {
        if (left) Set(setaEsquerda, on);
        if (right) Set(setaDireita, on);
    }

    internal static void Set(Material? m, bool on)
    {
        if (m is null) return;
        if (on) m.EnableKeyword(Material.EmissionKeyword);
        else m.DisableKeyword(Material.EmissionKeyword);
    }
}
