using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>Which camera the window draws in the play scene: after each press of "CÂMERA", on a crash and on standing up.</summary>
[Collection(GameWindowCollection.Name)]
public class CameraWindowTests(GameWindowFixture window)
{
    private static float Difference(Texture a, Texture b)
    {
        int differing = 0, total = 0;
        for (int y = 0; y < a.Height; y += 5)
        for (int x = 0; x < a.Width; x += 5, total++)
            if (Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.1f) differing++;
        return differing / (float)total;
    }

    [Fact]
    public void The_camera_button_and_the_crash_change_the_drawn_camera_and_the_picture()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        PrefKeys.Mode.Set(2);
        host.Load(GameScenes.Play);
        void Frames(int n) { for (int i = 0; i < n; i++) host.Frame(1f / 60f); }
        Camera? Drawn() => host.Renderer!.DrawnCamera;
        Frames(60);
        var state = Component.FindFirstObjectByType<DadosdaMoto>()!;
        var sw = state.GetComponentInChildren<TrocarCamera>()!;
        var chase = sw.camera1!;
        var onBike = sw.camera2!;
        var button = Component.FindObjectsByType<Button>().Single(b => b.Name == "CameraButton");
        void Press() { window.Input.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center); Frames(20); }

        Assert.Same(chase, Drawn());
        var chaseShot = host.Screenshot();
        chaseShot.SavePng(GameWindowFixture.ScreenshotPath("camera-chase"));

        Press();
        Assert.False(sw.isCamera1Active);
        Assert.Same(onBike, Drawn());
        var bikeShot = host.Screenshot();
        bikeShot.SavePng(GameWindowFixture.ScreenshotPath("camera-on-bike"));
        Assert.True(Difference(chaseShot, bikeShot) > 0.15f, "the on-bike view looks different from the chase view");

        // Thrown off while on the bike camera: the rag-doll's camera takes over and the button is refused.
        state.dislodged.Value = true;
        Frames(30);
        var ragdollCam = state.instantiatedRagdoll!.GetComponent<CameraHolder>()!.camera!.GetComponent<Camera>();
        Assert.Same(ragdollCam, Drawn());
        var crashShot = host.Screenshot();
        crashShot.SavePng(GameWindowFixture.ScreenshotPath("camera-ragdoll"));
        Assert.True(Difference(bikeShot, crashShot) > 0.15f, "the rag-doll view looks different from the on-bike view");
        Press();
        Assert.Same(ragdollCam, Drawn());

        // Standing up gives the bike camera back; the button then returns to the chase camera.
        window.Input.Tap(Key.R);
        Frames(10);
        Assert.Same(onBike, Drawn());
        Press();
        Assert.True(sw.isCamera1Active);
        Assert.Same(chase, Drawn());
        var backShot = host.Screenshot();
        Assert.True(Difference(bikeShot, backShot) > 0.15f, "back on the chase view");

        // Thrown off on the chase camera: the rag-doll camera is drawn, and the chase camera follows the rag-doll.
        state.dislodged.Value = true;
        Frames(5);
        Assert.Same(state.instantiatedRagdoll!.GetComponent<CameraHolder>()!.camera!.GetComponent<Camera>(), Drawn());
        Assert.Same(state.instantiatedRagdoll.Transform.GetChild(0), chase.GetComponent<MotoCamera>()!.target);
        window.Input.Tap(Key.R);
        Frames(5);
        Assert.Same(chase, Drawn());
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
