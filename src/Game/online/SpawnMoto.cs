using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;

/// <summary>A local bike spawner with no networking: places a bike at a fixed point and can reload the scene.</summary>
public class SpawnMoto : Behaviour
{
    public const string MotosTag = "Motos";

    /// <summary>Where the bike is placed (position, rotation and local scale).</summary>
    public Transform? spawnLocation;

    public GameObject? motoPrefab;

    protected override void Start()
    {
        if (motoPrefab is null || spawnLocation is null)
        {
            Log.Warning("MotoPrefab ou SpawnLocation não foram atribuídos no Inspector!");
            return;
        }
        if (GetComponent<Rigidbody>() is { } body) body.Velocity = new Vector3(0f, 0f, 1f);
        else Log.Warning($"SpawnMoto em '{Name}' não encontrou um Rigidbody no próprio objeto.");
        Invoke(Procura, 1f);
    }

    /// <summary>Checks that the bike template carries the "Motos" tag.</summary>
    public void Procura()
    {
        if (motoPrefab is not null && motoPrefab.Tag != MotosTag)
            Log.Warning($"O modelo '{motoPrefab.Name}' não tem a tag '{MotosTag}'.");
    }

    public GameObject? SpawnMotoAtLocation()
    {
        if (motoPrefab is null || spawnLocation is null)
        {
            Log.Error("MotoPrefab ou SpawnLocation não foram atribuídos!");
            return null;
        }
        var bike = Instantiate(motoPrefab, spawnLocation.Position, spawnLocation.Rotation);
        bike.Transform.LocalScale = spawnLocation.LocalScale;
        bike.Tag = MotosTag;
        Log.Message("Moto spawnada com sucesso!");
        return bike;
    }

    public void RestartScene()
    {
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
        Log.Message("Cena reiniciada!");
    }
}
