using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>Build index 2: the play scene.</summary>
internal static class PlayScene
{
    public static void Build(Scene scene)
    {
        scene.SkyColor = new Vector4(0.55f, 0.76f, 0.96f, 1f);
        SceneKit.CreateMainCamera(new Vector3(2, 5, -12), new Vector3(0, 1, 8));
        SceneKit.CreateSun(new Vector3(45, 30, 0));
        SceneKit.CityBackdrop(seed: 3);
        var ramp = SceneKit.Paint("Rampa", 0.85f, 0.45f, 0.15f);
        var kicker = SceneKit.Block("Rampa", new Vector3(0, 0.6f, 18), new Vector3(4, 0.3f, 6), ramp);
        kicker.Transform.Rotation = Mathx.Euler(-12, 0, 0);
        SceneKit.Block("Caixa", new Vector3(5, 0.5f, 6), new Vector3(1, 1, 1), SceneKit.Paint("Caixa", 0.6f, 0.42f, 0.25f));
        SceneKit.Block("Cone", new Vector3(-3, 0.35f, 8), new Vector3(0.4f, 0.7f, 0.4f), SceneKit.Paint("Cone", 1f, 0.45f, 0.1f));

        var canvas = UiFactory.CreateCanvas("HUD");
        var back = UiFactory.CreateButton(canvas.Transform, "MENU", new Vector2(150, 56), "MenuButton");
        back.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(95, 48), new Vector2(150, 56));
        back.Clicked += () => SceneManager.LoadScene(1);
        new GameObject("Quit").AddComponent<FecharJogo>();
    }
}
