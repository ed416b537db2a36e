using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>A luggage lid that its button opens and closes; the lid turns toward the target a frame-time fraction at a time.</summary>
public class abrirPortaMala : Behaviour
{
    public GameObject? PortaMalas;
    public Vector3 RotacAberto;
    public Vector3 RotacFechada;
    public GameObject? Botao;
    public bool NDS;

    protected override void Start()
    {
        if (Botao?.GetComponent<Button>() is { } b) b.Clicked += AbrirFecharPortaMalas;
    }

    protected override void OnDestroy()
    {
        if (Botao.Exists() && Botao.GetComponent<Button>() is { } b) b.Clicked -= AbrirFecharPortaMalas;
    }

    public void AbrirFecharPortaMalas() => NDS = !NDS;

    protected override void Update()
    {
        if (!PortaMalas.Exists()) return;
        var target = Mathx.Euler(NDS ? RotacAberto : RotacFechada);
        var t = PortaMalas.Transform;
        t.LocalRotation = Mathx.Nlerp(t.LocalRotation, target, Time.DeltaTime);
    }
}
