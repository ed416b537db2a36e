using Empinada.Platform.Core;
using Empinada.Platform.Physics;

namespace Empinada.Game.World;

/// <summary>Puts the pedestrians into the play scene: the blocks with their routes, and the spawner with the looks.</summary>
public static class PedestrianPlacer
{
    public const string RootName = "Pedestres";

    private static readonly RuntimeLocal<GameObject[]?> templates = new();

    /// <summary>The bot templates, made once per runtime.</summary>
    public static GameObject[] Templates => templates.Value ??= PedestrianLooks.CreateTemplates();

    /// <summary>Call after the city and everything standing in it are built: routes are kept only where they are clear.</summary>
    public static CONTROLADORDERESPAL Build()
    {
        var root = new GameObject(RootName);
        var blocksRoot = GameObject.CreateChild(root.Transform, "Quarteiroes");
        var obstacles = PedestrianBlocks.Obstacles(Component.FindObjectsByType<Collider>());
        var spawner = root.AddComponent<CONTROLADORDERESPAL>();
        spawner.Quarteirao = PedestrianBlocks.Build(blocksRoot.Transform, obstacles);
        spawner.botPrefabs = Templates;
        return spawner;
    }
}
