using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>Build index 1: the menu every ended or failed session returns to.</summary>
internal static class MenuScene
{
    public static void Build(Scene scene)
    {
        AudioObjects.AddTo(scene);
        scene.SkyColor = new Vector4(0.52f, 0.74f, 0.95f, 1f);
        SceneKit.CreateMainCamera(new Vector3(-3, 5, -40), new Vector3(4, 6, 10), 55f);
        SceneKit.CreateSun(new Vector3(50, -30, 0));
        SceneKit.CityBackdrop(seed: 11, blocksPerSide: 2);

        var menu = new GameObject("Menu");
        var quit = menu.AddComponent<FecharJogo>();
        var play = menu.AddComponent<TrocarCena>();

        var canvas = UiFactory.CreateCanvas("Canvas");
        var side = UiFactory.CreateImage(canvas.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.7f), "SidePanel");
        side.RectTransform.AnchorMin = new Vector2(0, 0);
        side.RectTransform.AnchorMax = new Vector2(0, 1);
        side.RectTransform.Pivot = new Vector2(0, 0.5f);
        side.RectTransform.SizeDelta = new Vector2(420, 0);
        var title = UiFactory.CreateLabel(side.Transform, "EMPINADA", 64f, TextAlign.MiddleCenter, new Vector4(1f, 0.85f, 0.3f, 1f), "Title");
        title.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 110), new Vector2(400, 90));

        var playButton = UiFactory.CreateButton(side.Transform, "JOGAR", new Vector2(300, 70), "PlayButton");
        playButton.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(0, -20), new Vector2(300, 70));
        playButton.Clicked += play.SwitchScene;
        var quitButton = UiFactory.CreateButton(side.Transform, "SAIR", new Vector2(300, 60), "QuitButton");
        quitButton.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(0, 70), new Vector2(300, 60));
        quitButton.Clicked += quit.SairDoJogo;
        var version = UiFactory.CreateLabel(side.Transform, "v" + Application.Version, 20f, TextAlign.LowerLeft, new Vector4(1, 1, 1, 0.7f), "Version");
        version.RectTransform.Anchor(RectTransform.BottomLeft, new Vector2(110, -20), new Vector2(200, 30));
    }
}
