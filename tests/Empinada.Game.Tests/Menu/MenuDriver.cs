using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Menu;

/// <summary>Drives the real menu scene the way a player does: by clicking the buttons on screen.</summary>
internal static class MenuDriver
{
    public static Button FindButton(string name) =>
        Component.FindObjectsByType<Button>(includeInactive: true).Single(b => b.Name == name);

    public static bool IsShown(string buttonName) => FindButton(buttonName).GameObject.ActiveInHierarchy;

    /// <summary>Clicks a visible button at its place on screen and steps two frames.</summary>
    public static void Click(TestHost t, string name)
    {
        var button = FindButton(name);
        Assert.True(button.GameObject.ActiveInHierarchy, $"button {name} is not on screen");
        t.Host.Input.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
    }

    public static TestHost OpenMenu(string? dataPath = null, bool strict = true)
    {
        var t = new TestHost(GameScenes.BuildList, dataPath: dataPath, strict: strict);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        return t;
    }

    public static string NewDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "empinada-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
