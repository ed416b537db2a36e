using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using OrvoScripts;

/// <summary>
/// The delivery job on every bike: <see cref="ControleEntregador"/>, the bag on the rider's back (hidden until a
/// package is taken) and the loose bag a crash drops.
/// </summary>
public sealed class DeliveryFitter : IBikeFitter
{
    public const string BagName = "Bolsa de entrega";
    /// <summary>The rider's bone the bag hangs on.</summary>
    public const string BackBone = "mixamorig:Spine2";

    public int Order => 650;

    private static Mesh? bagMesh, strapMesh;
    private static Material? bagPaint, strapPaint;

    public void Fit(BikeFitting bike)
    {
        var job = bike.Bike.AddComponent<ControleEntregador>();
        var back = bike.Bike.Transform.FindDeep(BackBone);
        var bag = bike.AddChild(BagName, back is null ? bike.Seat + new Vector3(0, 0.45f, -0.25f) : new Vector3(0, 0.02f, -0.24f), back);
        Draw(bag);
        bag.SetActive(false);
        job.bag = bag;
        if (bike.Bike.GetComponent<DadosdaMoto>() is { } state) state.bagPrefab = LooseBagTemplate();
    }

    private static void Draw(GameObject bag)
    {
        var r = bag.AddComponent<MeshRenderer>();
        r.Mesh = bagMesh ??= Mesh.Box(0.42f, 0.42f, 0.3f);
        r.Material = bagPaint ??= new Material("Bolsa") { Color = new Vector4(0.85f, 0.12f, 0.1f, 1f) };
        var strap = GameObject.CreateChild(bag.Transform, "Faixa", Vector3.Zero);
        strap.Layer = bag.Layer;
        var sr = strap.AddComponent<MeshRenderer>();
        sr.Mesh = strapMesh ??= Mesh.Box(0.44f, 0.08f, 0.32f);
        sr.Material = strapPaint ??= new Material("Faixa da bolsa") { Color = new Vector4(1f, 0.82f, 0.2f, 1f) };
    }

    private static GameObject? looseTemplate;

    /// <summary>The bag a crash throws off: a small body with the bag's looks.</summary>
    public static GameObject LooseBagTemplate()
    {
        if (looseTemplate is not null) return looseTemplate;
        var t = GameObject.CreateTemplate("Bolsa solta");
        Draw(t);
        t.AddComponent<BoxCollider>().Size = new Vector3(0.42f, 0.42f, 0.3f);
        t.AddComponent<Rigidbody>().Mass = 4f;
        return looseTemplate = t;
    }
}
