using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>
/// Brings back what falls out of the world: a bike this device owns, or its rider's rag-doll, found below the floor
/// height is put back at a spawn point (the first with no other bike on it), standing, at rest, with the rider on it
/// and a few seconds of grace, and a log line says so. Checks a few times a second.
/// </summary>
public sealed class FallOutRespawn : Behaviour
{
    public Vector3[] spawnPoints = [Vector3.Zero];
    /// <summary>A spawn point with another bike closer than this is taken.</summary>
    public float clearance = 2.5f;
    public Quaternion spawnRotation = Quaternion.Identity;
    /// <summary>Anything below this height has left the world.</summary>
    public float floorHeight = -10f;
    public float checkInterval = 0.25f;

    private float untilCheck;

    protected override void Update()
    {
        untilCheck -= Time.DeltaTime;
        if (untilCheck > 0f) return;
        untilCheck = checkInterval;
        if (BikeRoster.For(this) is not { } roster) return;
        // A copy: bringing a bike back may wake or destroy others (a rag-doll's rider).
        foreach (var bike in roster.Bikes.ToArray())
        {
            if (!BikeRoster.InPlay(bike) || !bike.IsOwner) continue;
            var state = bike.GetComponent<DadosdaMoto>();
            float y = bike.Transform.Position.Y;
            if (y < floorHeight) { Bring(bike, state, $"A moto '{bike.Name}' caiu para fora do mundo (altura {y:F1} m)"); continue; }
            var ragdoll = state.Exists() ? state.instantiatedRagdoll : null;
            if (ragdoll.Exists() && ragdoll.Transform.ChildCount > 0 && ragdoll.Transform.GetChild(0).Position.Y is var ry && ry < floorHeight)
                Bring(bike, state, $"O piloto da moto '{bike.Name}' caiu para fora do mundo (altura {ry:F1} m)");
        }
    }

    private void Bring(Controladordamoto bike, DadosdaMoto? state, string what)
    {
        var others = (BikeRoster.For(this)?.Bikes ?? []).Where(o => o != bike && BikeRoster.InPlay(o)).Select(o => o.Transform.Position).ToArray();
        var point = spawnPoints.FirstOrDefault(p => others.All(o => Vector3.Distance(o, p) >= clearance), spawnPoints[0]);
        Log.Warning($"{what}; de volta ao ponto de partida {point}.");
        bike.Transform.SetPositionAndRotation(point, spawnRotation);
        foreach (var rb in bike.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (!state.Exists()) return;
        // Standing up again restores the bike (controller, colliders, camera) and starts the grace period.
        if (state.dislodged.Value)
        {
            var rider = bike.GetComponentInChildren<MotoAnimController>(includeInactive: true);
            if (rider is not null) rider.Respawn();
            else state.dislodged.Value = false;
        }
        state.safeTime = 5f;
    }
}
