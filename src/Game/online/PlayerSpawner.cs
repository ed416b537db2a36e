using Empinada.Platform.Core;
using Empinada.Platform.Networking;

/// <summary>
/// Asks the host for this rider's bike. Each connected client has its own spawner object, owned by it
/// (<see cref="ClientSpawners"/>): on the owner it draws a spawn point and calls <see cref="SpawnPlayerServerRpc"/>
/// with the stored bike index; the host creates that bike as the client's player object, owned by the client.
/// </summary>
public class PlayerSpawner : NetworkBehaviour
{
    public const string SpawnerTag = "Spawner";
    public const string SpawnRpcName = "SpawnPlayerServerRpc";

    private static readonly RuntimeLocal<GameObject[]> spawnPoints = new(static () => []);

    /// <summary>This device's spawn points: every active object tagged "Spawner", collected at start.</summary>
    public static GameObject[] spawners { get => spawnPoints.Value; set => spawnPoints.Value = value ?? []; }

    /// <summary>One bike template per bike index, in the order of the bike selection.</summary>
    public GameObject[] prefabs = [];

    /// <summary>Bike index this device asks for.</summary>
    public int idbike;

    private readonly Action<ulong, int, int> spawnPlayer;

    public PlayerSpawner()
    {
        spawnPlayer = RegisterServerRpc<ulong, int, int>(SpawnRpcName, SpawnPlayer);
    }

    protected override void Start()
    {
        idbike = PrefKeys.IdBike.Get();
        if (idbike < 0 || idbike >= prefabs.Length)
        {
            Log.Error($"Índice da moto ({idbike}) inválido! Usando índice 0 como padrão.");
            idbike = 0;
        }
        spawners = GameObject.FindGameObjectsWithTag(SpawnerTag);
        if (spawners.Length == 0)
        {
            Log.Error("Nenhum spawner encontrado! Certifique-se de que há objetos com a tag 'Spawner' na cena.");
            return;
        }
        Log.Message($"IsOwner: {IsOwner}, OwnerClientId: {OwnerClientId}, IdBike: {idbike}, SpawnerAleatório: {Rng.Range(0, spawners.Length)}");
        if (!IsOwner) return;
        int spawnerIndex = Rng.Range(0, spawners.Length);
        SpawnPlayerServerRpc(OwnerClientId, idbike, spawnerIndex);
    }

    /// <summary>Asks the host for bike <paramref name="motoID"/> at spawn point <paramref name="spawnerIndex"/> for <paramref name="playerId"/> (the caller's own id).</summary>
    public void SpawnPlayerServerRpc(ulong playerId, int motoID, int spawnerIndex) => spawnPlayer(playerId, motoID, spawnerIndex);

    // Runs on the host. The platform has already refused callers that do not own this spawner.
    private void SpawnPlayer(ulong playerId, int motoID, int spawnerIndex, ServerRpcParams rpc)
    {
        if (rpc.SenderClientId != OwnerClientId || playerId != rpc.SenderClientId)
        {
            Log.Warning($"{SpawnRpcName} recusada: o cliente {rpc.SenderClientId} pediu uma moto para o jogador {playerId}.");
            return;
        }
        // The host checks the index against its own spawn points (collected by its own spawner copies).
        if (spawners.Length == 0 || !spawners[0].Exists()) spawners = GameObject.FindGameObjectsWithTag(SpawnerTag);
        if (spawnerIndex < 0 || spawnerIndex >= spawners.Length)
        {
            Log.Error($"Índice do spawner ({spawnerIndex}) inválido! Abortando Spawn.");
            return;
        }
        if (motoID < 0 || motoID >= prefabs.Length)
        {
            Log.Error($"Índice da moto ({motoID}) inválido! Abortando Spawn.");
            return;
        }
        if (NetworkManager?.GetPlayerObject(playerId) is { } existing && existing.Exists())
        {
            Log.Warning($"{SpawnRpcName} recusada: o jogador {playerId} já tem uma moto.");
            return;
        }
        spawnerIndex = ClearSpawnPoint(spawnerIndex);
        var point = spawners[spawnerIndex].Transform;
        var bike = Instantiate(prefabs[motoID], point.Position, point.Rotation);
        if (bike.GetComponent<NetworkObject>() is null)
        {
            Log.Error($"O modelo da moto {motoID} ('{prefabs[motoID].Name}') não tem NetworkObject; a moto não foi criada.");
            Destroy(bike);
            return;
        }
        NetworkManager!.SpawnAsPlayerObject(bike, playerId);
        Log.Message($"Moto {motoID} instanciada no spawner {spawnerIndex} para o jogador {playerId}.");
    }

    /// <summary>Bikes closer than this to a spawn point make it taken.</summary>
    public const float SpawnClearance = 2.5f;

    // Two bikes made in one place would be thrown apart by the physics: a taken point gives way to the next clear one.
    private int ClearSpawnPoint(int wanted)
    {
        var bikes = (OrvoScripts.BikeRoster.For(this)?.Bikes ?? []).Where(OrvoScripts.BikeRoster.InPlay).ToArray();
        bool Clear(int i) => bikes.All(b => System.Numerics.Vector3.Distance(b.Transform.Position, spawners[i].Transform.Position) > SpawnClearance);
        if (Clear(wanted)) return wanted;
        for (int k = 1; k < spawners.Length; k++)
        {
            int i = (wanted + k) % spawners.Length;
            if (!Clear(i)) continue;
            Log.Message($"O spawner {wanted} está ocupado; usando o spawner {i}.");
            return i;
        }
        return wanted;
    }
}
