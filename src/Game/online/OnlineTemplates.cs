using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using OrvoScripts;

/// <summary>
/// The templates a ride spawns across peers, built once per device and registered with its session under stable
/// names: every catalogue bike fitted with its rider ("moto/0", "moto/1", ...) and the per-client spawner ("spawner").
/// Every peer builds them the same way, so a copy the host spawns is made from the same template everywhere.
/// </summary>
public sealed class OnlineTemplates
{
    public const string SpawnerName = "spawner";

    public static string BikeName(int index) => "moto/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly RuntimeLocal<OnlineTemplates?> built = new();

    private OnlineTemplates(GameObject[] bikes, GameObject spawner)
    {
        Bikes = bikes;
        Spawner = spawner;
    }

    /// <summary>One fitted bike template per catalogue index.</summary>
    public GameObject[] Bikes { get; }

    /// <summary>The spawner object each connected client gets: a network object with a <see cref="PlayerSpawner"/>.</summary>
    public GameObject Spawner { get; }

    /// <summary>This device's templates, built and registered on first use.</summary>
    public static OnlineTemplates Get()
    {
        if (built.Value is { } t) return t;
        var ragdoll = RagdollBuilder.CreateTemplate();
        var bikes = Enumerable.Range(0, BikeCatalog.Count).Select(i => BikeFitters.CreateFittedTemplate(i, ragdoll)).ToArray();
        var spawner = GameObject.CreateTemplate("PlayerSpawner");
        spawner.AddComponent<NetworkObject>();
        spawner.AddComponent<PlayerSpawner>().prefabs = bikes;
        t = new OnlineTemplates(bikes, spawner);
        if (NetworkManager.Current is { } nm)
        {
            for (int i = 0; i < bikes.Length; i++) nm.Templates.Register(BikeName(i), bikes[i]);
            nm.Templates.Register(SpawnerName, spawner);
        }
        built.Value = t;
        return t;
    }
}
