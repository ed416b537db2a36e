using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Scenes;

/// <summary>What every riding scene puts around the local bike: the chase camera and the camera switch button.</summary>
public static class RidingView
{
    /// <summary>Makes a camera the chase camera, with pointer look that hands the view back after a while.</summary>
    public static MotoCamera MakeChaseCamera(Camera camera)
    {
        camera.GameObject.AddComponent<MotoPerfectMouseLook>().autoRotate = true;
        var chase = camera.GameObject.AddComponent<MotoCamera>();
        chase.distance = 7f;
        chase.height = 2.5f;
        chase.lookAtHeight = 1f;
        // After the chase: the speed's wider view and the landings' shake, as the options have them.
        var motion = camera.GameObject.AddComponent<CameraMotion>();
        motion.baseFieldOfView = camera.FieldOfView;
        motion.speedFov = CameraSettings.SpeedFov;
        motion.shake = CameraSettings.Shake;
        return chase;
    }

    /// <summary>A "CÂMERA" button at the top right of the HUD that switches the bike's camera.</summary>
    public static Button AddCameraButton(RiderHudParts hud, GameObject bike)
    {
        var button = CameraButton(hud);
        var switcher = bike.GetComponentInChildren<TrocarCamera>();
        if (switcher is not null) button.Clicked += switcher.SwitchCamera;
        return button;
    }

    /// <summary>The same button for a scene whose bike comes later: it switches the local player's bike camera.</summary>
    public static Button AddCameraButton(RiderHudParts hud)
    {
        var button = CameraButton(hud);
        button.Clicked += () =>
        {
            if (Controladordamoto.Owner is { } own && own.Exists()) own.GetComponentInChildren<TrocarCamera>()?.SwitchCamera();
        };
        return button;
    }

    private static Button CameraButton(RiderHudParts hud)
    {
        var button = UiFactory.CreateButton(hud.Canvas.Transform, "CÂMERA", new Vector2(150, 56), "CameraButton");
        button.GetComponent<RectTransform>()!.Anchor(RectTransform.TopRight, new Vector2(-95, 48), new Vector2(150, 56));
        TouchControl.Mark(button.GameObject);
        BoundButton.Add(button, RideAction.Camera, hint: false);
        return button;
    }
}
