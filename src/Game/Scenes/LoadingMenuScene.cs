/*
 * Builds the opening scene from code: backdrop, a "Services" object for start-up behaviours, and a
 * canvas with title, progress bar, percentage and caption. The widgets are made first because the
 * LoadingScreen behaviour created at the end is handed references to them, along with the duration
 * and the next scene's name. From then on that behaviour, not this builder, drives the screen.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Scenes;

/// <summary>Build index 0: signs in and shows the timed loading bar, then opens the menu.</summary>
internal static class LoadingMenuScene
{
    public static void Build(Scene scene)
    {
        AudioObjects.AddTo(scene);
        scene.SkyColor = new Vector4(0.96f, 0.62f, 0.42f, 1f);
        SceneKit.CreateMainCamera(new Vector3(-4, 16, -60), new Vector3(0, 6, 20));
        SceneKit.CreateSun(new Vector3(35, 40, 0), 0.9f);
        SceneKit.CityBackdrop(seed: 7, blocksPerSide: 2);

        var services = new GameObject("Services");
        services.AddComponent<Initialize>();
        services.AddComponent<FecharJogo>();

        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.CreatePanel(canvas.Transform, new Vector4(0.05f, 0.06f, 0.09f, 0.55f), "LoadingPanel");
        var title = UiFactory.CreateLabel(panel.Transform, "EMPINADA", 96f, TextAlign.MiddleCenter, new Vector4(1f, 0.85f, 0.3f, 1f), "Title");
        title.RectTransform.Anchor(RectTransform.Middle, new Vector2(0, -140), new Vector2(900, 120));
        var subtitle = UiFactory.CreateLabel(panel.Transform, "Grau, entregas e rolê pela cidade", 30f, TextAlign.MiddleCenter, Vector4.One, "Subtitle");
        subtitle.RectTransform.Anchor(RectTransform.Middle, new Vector2(0, -60), new Vector2(900, 40));

        var bar = UiFactory.CreateSlider(panel.Transform, new Vector2(640, 28), 0f, 1f, 0f, "ProgressBar");
        bar.GetComponent<RectTransform>()!.Anchor(RectTransform.Middle, new Vector2(0, 120), new Vector2(640, 28));
        // The bar only reports progress, so the player must not be able to drag it.
        bar.Interactable = false;
        var fill = bar.FillRect!.GetComponent<Image>()!;
        fill.Color = new Vector4(1f, 0.75f, 0.2f, 1f);
        var percent = UiFactory.CreateLabel(panel.Transform, "0%", 26f, TextAlign.MiddleCenter, Vector4.One, "ProgressText");
        percent.RectTransform.Anchor(RectTransform.Middle, new Vector2(0, 165), new Vector2(200, 36));
        var caption = UiFactory.CreateLabel(panel.Transform, "Carregando", 30f, TextAlign.MiddleLeft, Vector4.One, "LoadingText");
        // The bar is 640 wide and centred, so its left end is at -320; adding half the caption's
        // 200 gives -220, which lines the caption up with that end.
        caption.RectTransform.Anchor(RectTransform.Middle, new Vector2(-320 + 100, 80), new Vector2(200, 40));

        var loader = new GameObject("LoadingScreen").AddComponent<LoadingScreen>();
        loader.progressBar = bar;
        loader.progressText = percent;
        loader.loadingText = caption;
        // With 5 seconds set here, the wait is a chosen length and does not measure work being
        // done.
        loader.loadingTime = 5f;
        loader.sceneToLoad = GameScenes.Menu;
        loader.loadingPanel = panel.GameObject;
        loader.deactivateOnComplete = true;
    }
}
