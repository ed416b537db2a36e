using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Rider;

/// <summary>The camera a frame of the play scene is drawn from, headless: the same choice the window renderer makes.</summary>
public class DrawnCameraTests
{
    [Fact]
    public void The_drawn_camera_follows_the_camera_button_the_crash_and_the_stand_up()
    {
        using var t = new TestHost(GameScenes.BuildList);
        t.Host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        t.Host.Load(GameScenes.Play);
        t.Step(30);
        var frame = new RenderFrame();
        Camera? Drawn() { frame.Build(t.Host.Runtime, 1280, 720); return frame.Camera; }
        var state = Controladordamoto.Owner!.GetComponent<DadosdaMoto>()!;
        var sw = state.GetComponentInChildren<TrocarCamera>()!;
        var button = Component.FindObjectsByType<Button>().Single(b => b.Name == "CameraButton");
        void Press() { t.Host.Input.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center); t.Step(2); }
        Camera RagdollCamera() => state.instantiatedRagdoll!.GetComponent<CameraHolder>()!.camera!.GetComponent<Camera>()!;

        Assert.Same(sw.camera1, Drawn());
        Press();
        Assert.Same(sw.camera2, Drawn());
        Assert.False(sw.camera1!.GameObject.ActiveSelf); // the camera switched away from is hidden
        Press();
        Assert.Same(sw.camera1, Drawn());
        Assert.False(sw.camera2!.GameObject.ActiveSelf);

        // Crash on the chase camera, stand up.
        state.dislodged.Value = true;
        t.Step(2);
        Assert.Same(RagdollCamera(), Drawn());
        Press(); // refused while thrown off
        Assert.Same(RagdollCamera(), Drawn());
        t.Host.Input.Tap(Key.R);
        t.Step(3);
        Assert.Same(sw.camera1, Drawn());

        // Crash on the bike camera, stand up: the bike camera again.
        Press();
        state.dislodged.Value = true;
        t.Step(2);
        Assert.Same(RagdollCamera(), Drawn());
        t.Host.Input.Tap(Key.R);
        t.Step(3);
        Assert.Same(sw.camera2, Drawn());
    }
}
