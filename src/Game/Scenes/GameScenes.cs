using Empinada.Platform.Core;

namespace Empinada.Game.Scenes;

/// <summary>The game's build list: scene names in index order and the code that builds each.</summary>
public static class GameScenes
{
    public const string LoadingMenu = "0Menu";
    public const string Menu = "1Menu";
    public const string Play = "CenaPlay";

    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        new SceneDefinition(LoadingMenu, LoadingMenuScene.Build),
        new SceneDefinition(Menu, MenuScene.Build),
        new SceneDefinition(Play, PlayScene.Build),
        RiderTestScene.Definition(),
        RidingTestScene.Definition(),
        RidingTestScene.Showroom(),
        GrownCityScene.Definition(),
    ];

    /// <summary>The scene a fresh start opens.</summary>
    public const string First = LoadingMenu;
}
