using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using OrvoScripts;

/// <summary>On a server with no rider of its own (--serve in a window), the chase camera follows the first rider.</summary>
public class ServerCamera : Behaviour
{
    private MotoCamera? chase;

    protected override void Update()
    {
        if (GameObject.Scene?.Runtime is not { } runtime || NetworkManager.For(runtime) is not { IsServer: true, IsHost: false }) return;
        if (!chase.Exists()) chase = FindFirstObjectByType<MotoCamera>();
        if (chase is null || chase.target.Exists()) return;
        var first = BikeRoster.Of(runtime).Bikes
            .Where(b => BikeRoster.InPlay(b) && b.NetworkObject is { IsSpawned: true })
            .OrderBy(b => b.OwnerClientId)
            .FirstOrDefault();
        if (first is not null) chase.target = first.Transform;
    }
}
