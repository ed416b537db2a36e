using System.Numerics;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>The camera switch ("Canvas CAMERA" with <see cref="TrocarCamera"/>) and the on-bike camera.</summary>
public sealed class CameraSwitchFitter : IBikeFitter
{
    public const string CanvasName = "Canvas CAMERA";

    public int Order => 500;

    public void Fit(BikeFitting bike)
    {
        var canvas = bike.AddChild(CanvasName);
        var seat = bike.Seat;
        // Over the tank, ahead of the rider's helmet, looking down the road past the bar.
        var cam = bike.AddChild("CameraMoto", new Vector3(0f, seat.Y + 0.5f, seat.Z + 0.75f)).AddComponent<Camera>();
        // Depth 1 covers the chase camera while shown.
        cam.Depth = 1f;
        cam.FieldOfView = 70f;
        canvas.AddComponent<TrocarCamera>().camera2 = cam;
    }
}
