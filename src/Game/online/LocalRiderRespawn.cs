using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

/// <summary>
/// Puts the local rider back on the bike at the first spawn point (tag "Spawner"), upright and at rest: what the
/// respawn button does in a ride.
/// </summary>
public static class LocalRiderRespawn
{
    public static bool Respawn()
    {
        var owner = Controladordamoto.Owner;
        if (!owner.Exists() || owner.GetComponent<DadosdaMoto>() is not { } state) return false;
        var spawn = GameObject.FindGameObjectsWithTag(OptionsMenu.SpawnerTag).FirstOrDefault();
        if (spawn is not null)
        {
            owner.Transform.Position = spawn.Transform.Position;
            owner.Transform.Rotation = spawn.Transform.Rotation;
        }
        else
        {
            var e = owner.Transform.EulerAngles;
            owner.Transform.Rotation = Mathx.Euler(0f, e.Y, 0f);
        }
        if (owner.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        var rider = owner.GetComponentInChildren<MotoAnimController>(includeInactive: true);
        if (rider is not null) rider.Respawn();
        else state.dislodged.Value = false;
        return true;
    }
}
