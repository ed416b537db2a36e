using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// The exhaust's heat while the rev-limiter cut is held: called once a frame during the cut, it leaves the exhaust
/// normal for <see cref="inicioAquecimento"/> s, then glows it over-range red and shows the smoke until
/// <see cref="fimAquecimento"/> s, when it cools and the cycle starts over; a reset cools it at once. The exhaust's
/// material slot is 1 when it carries the "InvertMaterial" tag, else 0.
/// </summary>
public sealed class corteEscapamento : Behaviour
{
    public const string InvertMaterialTag = "InvertMaterial";
    public static readonly Vector4 HotEmission = new(100f, 0f, 0f, 100f);

    public GameObject? escapamento;
    /// <summary>The normal material; taken from the slot when the heat starts, so workshop colours come back.</summary>
    public Material? mat1;
    /// <summary>The hot material (this copy's own, made at creation from the template's).</summary>
    public Material? mat2;
    public float countCorteGiro;
    public bool particActive;
    public int count;
    public GameObject? particle;
    public int inicioAquecimento = 5;
    public int fimAquecimento = 15;

    protected override void Awake()
    {
        // Materials are shared between copies of a template; the glow must stay on this bike.
        if (mat2 is not null) mat2 = new Material(mat2);
    }

    public int Slot => escapamento.Exists() && escapamento.CompareTag(InvertMaterialTag) ? 1 : 0;

    /// <summary>The exhaust glows now.</summary>
    public bool IsHot => mat2 is not null && ReferenceEquals(MaterialSlots.Get(escapamento, Slot), mat2);

    public void esquentandoEscapamento() => Heat(Time.DeltaTime);

    /// <summary>One call of the heat step with frame time <paramref name="dt"/>.</summary>
    public void Heat(float dt)
    {
        countCorteGiro += dt;
        if (inicioAquecimento <= countCorteGiro && countCorteGiro < fimAquecimento)
        {
            mat2?.SetColor("_EmissionColor", HotEmission);
            mat2?.EnableKeyword(Material.EmissionKeyword);
            var inSlot = MaterialSlots.Get(escapamento, Slot);
            if (inSlot is not null && !ReferenceEquals(inSlot, mat2)) mat1 = inSlot;
            MaterialSlots.Set(escapamento, Slot, mat2);
            particActive = true;
            if (count == 0 && particle.Exists()) particle.SetActive(true);
            count += 1;
        }
        if (countCorteGiro >= fimAquecimento)
        {
            Cool();
            count = 0;
            particActive = false;
            countCorteGiro = 0f;
        }
    }

    public void resetEscape()
    {
        Cool();
        countCorteGiro = 0f;
        // The next hot phase shows the smoke again.
        count = 0;
        particActive = false;
    }

    private void Cool()
    {
        if (mat1 is not null && IsHot) MaterialSlots.Set(escapamento, Slot, mat1);
        if (particle.Exists()) particle.SetActive(false);
    }
}
