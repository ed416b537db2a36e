using System.Numerics;
using Empinada.Game.Menu;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>
/// Build index 1: the menu every ended or failed session returns to. This builds the frame (camera with its
/// viewpoint glide, sun, backdrop, canvas, home side panel, top bar, navigator); the menu's parts
/// (<see cref="MenuParts"/>) fill it.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// The normal entry, with the signature a SceneDefinition takes; it only supplies the standard
    /// list of parts.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, MenuParts.All());

    /// <summary>The menu with a given list of parts (tests add their own).</summary>
    public static void Build(Scene scene, IEnumerable<IMenuPart> parts)
    {
        AudioObjects.AddTo(scene);
        scene.SkyColor = new Vector4(0.52f, 0.74f, 0.95f, 1f);
        var camera = SceneKit.CreateMainCamera(new Vector3(-3, 5, -40), new Vector3(4, 6, 10), 55f);
        var mover = camera.GameObject.AddComponent<CameraMover>();
        SceneKit.CreateSun(new Vector3(50, -30, 0));
        OrvoScripts.SkyPlace.BuildMenuSky();
        SceneKit.CityBackdrop(seed: 11, blocksPerSide: 2);

        var menuObject = new GameObject("Menu");
        var navigator = menuObject.AddComponent<MenuNavigator>();
        navigator.Camera = mover;

        var canvas = UiFactory.CreateCanvas("Canvas");
        // The whole menu is one focus scope: the keys and the pad reach the open screen and the top bar.
        var scope = canvas.GameObject.AddComponent<FocusScope>();
        var side = UiFactory.CreateImage(canvas.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.7f), "SidePanel");
        side.RectTransform.AnchorMin = new Vector2(0, 0);
        side.RectTransform.AnchorMax = new Vector2(0, 1);
        side.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        side.RectTransform.SizeDelta = new Vector2(420, 0);
        side.RectTransform.AnchoredPosition = new Vector2(210, 0);
        var title = UiFactory.CreateLabel(side.Transform, "EMPINADA", 64f, TextAlign.MiddleCenter, MenuContext.AccentColor, "Title");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 90), new Vector2(400, 90));
        var stack = UiFactory.CreateRect("HomeStack", side.Transform);
        stack.Anchor(RectTransform.Top, new Vector2(0, 170), new Vector2(320, 0));
        var layout = stack.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14f;
        var version = UiFactory.CreateLabel(side.Transform, "v" + Application.Version, 20f, TextAlign.LowerLeft, new Vector4(1, 1, 1, 0.7f), "Version");
        version.RectTransform.Anchor(RectTransform.BottomLeft, new Vector2(110, -20), new Vector2(200, 30));
        navigator.Home = side.GameObject;

        var topBar = UiFactory.CreateRect("TopBar", canvas.Transform).Stretch();
        var menu = new MenuContext(scene, camera, canvas, side.RectTransform, stack, topBar, navigator, mover);
        foreach (var part in parts) part.Build(menu);
        // The keys and the pad start on "JOGAR", not on the nickname field above it.
        scope.FirstFocus = canvas.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.Name == "GarageButton");
        topBar.Transform.SetAsLastSibling();
        if (navigator.HomeViewpoint is { } home) mover.JumpTo(home);
    }
}
