using System.Numerics;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>The bike's state and crash (<see cref="DadosdaMoto"/>) with the box that holds a fallen bike.</summary>
public sealed class CrashFitter : IBikeFitter
{
    public int Order => 200;

    public void Fit(BikeFitting bike)
    {
        var state = bike.Bike.AddComponent<DadosdaMoto>();
        state.impactThreshold = bike.ImpactThreshold;
        state.angularThreshold = bike.AngularThreshold;
        state.ragdollPrefab = bike.RagdollTemplate;
        // While the rider is down the wheels stop colliding and this box holds the fallen bike.
        var fallen = bike.AddChild("ColisoresQueda", new Vector3(0f, 0.45f, 0f));
        fallen.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.6f, 1.7f);
        fallen.SetActive(false);
        state.inactiveColliders = fallen;
    }
}
