using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Scenes;

/// <summary>
/// The riding test ground with one local bike ridden from the keyboard, the chase camera, the sun and a chat console;
/// and a showroom of every bike standing on the plain, seen from the side.
/// </summary>
public static class RidingTestScene
{
    public const string Name = "RidingTest";
    public const string ShowroomName = "RidingShowroom";

    public static SceneDefinition Definition(int bikeIndex = 0) => new(Name, scene => Build(scene, bikeIndex));

    public static SceneDefinition Showroom() => new(ShowroomName, BuildShowroom);

    public static Controladordamoto Build(Scene scene, int bikeIndex)
    {
        TestTrack.Build(scene);
        SceneKit.CreateSun(new Vector3(50f, -30f, 0f));
        new GameObject("Chat").AddComponent<ChatConsole>();
        var camera = SceneKit.CreateMainCamera(TestTrack.StartPosition + new Vector3(0f, 2.5f, -7f), TestTrack.StartPosition);
        RidingView.MakeChaseCamera(camera);
        var bike = SpawnBike(bikeIndex, TestTrack.StartPosition, Quaternion.Identity);
        bike.GameObject.AddComponent<KeyboardRiding>();
        return bike;
    }

    /// <summary>Every bike of the catalogue side by side on the plain, facing right across a side-on camera.</summary>
    public static void BuildShowroom(Scene scene)
    {
        TestTrack.Build(scene);
        SceneKit.CreateSun(new Vector3(40f, 30f, 0f));
        new GameObject("Chat").AddComponent<ChatConsole>();
        var centre = new Vector3(-120f, 0.2f, 0f);
        for (int i = 0; i < BikeCatalog.Count; i++)
            SpawnBike(i, centre + new Vector3((i - (BikeCatalog.Count - 1) / 2f) * 3f, 0f, 0f), Mathx.Euler(0f, 90f, 0f));
        SceneKit.CreateMainCamera(centre + new Vector3(-1f, 1.6f, -7f), centre + new Vector3(0f, 0.5f, 0f), 55f);
    }

    /// <summary>Makes a bike of the catalogue in the active scene, owned by this device.</summary>
    public static Controladordamoto SpawnBike(int bikeIndex, Vector3 position, Quaternion rotation)
    {
        var template = BikeTemplates.Create(bikeIndex);
        var copy = EngineObject.Instantiate(template, position, rotation);
        return copy.GetComponent<Controladordamoto>()!;
    }
}
