using System.Numerics;
using Brivan;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Scenes;

/// <summary>The riding test ground with one local bike, a follow camera, the sun, a chat console and keyboard riding.</summary>
public static class RidingTestScene
{
    public const string Name = "RidingTest";

    public static SceneDefinition Definition(int bikeIndex = 0) => new(Name, scene => Build(scene, bikeIndex));

    public static Controladordamoto Build(Scene scene, int bikeIndex)
    {
        TestTrack.Build(scene);
        SceneKit.CreateSun(new Vector3(50f, -30f, 0f));
        new GameObject("Chat").AddComponent<ChatConsole>();
        var bike = SpawnBike(bikeIndex, TestTrack.StartPosition, Quaternion.Identity);
        bike.GameObject.AddComponent<KeyboardRiding>();
        var camera = SceneKit.CreateMainCamera(TestTrack.StartPosition + new Vector3(0f, 2f, -5f), TestTrack.StartPosition);
        camera.GameObject.AddComponent<MotoCamera>();
        camera.GameObject.AddComponent<BrivanCameraFollow>().target = bike.Transform;
        return bike;
    }

    /// <summary>Makes a bike of the catalogue in the active scene, owned by this device.</summary>
    public static Controladordamoto SpawnBike(int bikeIndex, Vector3 position, Quaternion rotation)
    {
        var template = BikeTemplates.Create(bikeIndex);
        var copy = EngineObject.Instantiate(template, position, rotation);
        return copy.GetComponent<Controladordamoto>()!;
    }
}
