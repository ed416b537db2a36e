using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Scenes;

/// <summary>
/// The test track ridden with the full rider: on-screen controls of both modes (and their keys), the chase camera
/// with pointer look, the camera button, the speed readout, the engine sound, and a wall across the straight to
/// crash into. R stands the rider up again.
/// </summary>
public static class RiderTestScene
{
    public const string Name = "RiderTest";

    /// <summary>Where the wall across the straight stands.</summary>
    public const float WallZ = 40f;

    public static SceneDefinition Definition(int bikeIndex = 0) => new(Name, scene => Build(scene, bikeIndex));

    public static Controladordamoto Build(Scene scene, int bikeIndex)
    {
        TestTrack.Build(scene);
        SceneKit.CreateSun(new Vector3(50f, -30f, 0f));
        new GameObject("Chat").AddComponent<ChatConsole>();
        var wall = SceneKit.Block("Muro", new Vector3(0f, 1.5f, WallZ), new Vector3(24f, 3f, 1f), SceneKit.Paint("Muro", 0.7f, 0.25f, 0.2f));
        wall.AddComponent<BoxCollider>();

        var cam = SceneKit.CreateMainCamera(TestTrack.StartPosition + new Vector3(0f, 5f, -20f), TestTrack.StartPosition);
        RidingView.MakeChaseCamera(cam);
        var hud = RiderHud.Build();
        TrickMenu.Build(hud.Canvas);

        var data = BikeCatalog.Get(bikeIndex);
        var template = BikeTemplates.Build(data);
        BikeFitters.Fit(new BikeFitting(template, data, RagdollBuilder.CreateTemplate()));
        var bike = EngineObject.Instantiate(template, TestTrack.StartPosition, Quaternion.Identity);
        var moto = bike.GetComponent<Controladordamoto>()!;

        RidingView.AddCameraButton(hud, bike);
        return moto;
    }
}
