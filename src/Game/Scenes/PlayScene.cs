using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Scenes;

/// <summary>
/// Build index 2: the play scene. A solid city with a kicker ramp, the chosen bike ("IdBike") with its rider ready
/// at the crossing, the chase camera, the riding controls and gauges, and a way back to the menu.
/// </summary>
internal static class PlayScene
{
    /// <summary>Where the local bike starts: on the street along +Z, south of the first crossing.</summary>
    public static readonly Vector3 SpawnPoint = new(3f, 0.2f, -20f);

    public static void Build(Scene scene)
    {
        scene.SkyColor = new Vector4(0.55f, 0.76f, 0.96f, 1f);
        var cam = SceneKit.CreateMainCamera(SpawnPoint + new Vector3(0, 3, -8), SpawnPoint + new Vector3(0, 1, 6));
        var sun = SceneKit.CreateSun(new Vector3(45, 30, 0));
        AudioObjects.AddTo(scene);
        new GameObject("Spawner") { Tag = OptionsMenu.SpawnerTag }.Transform.Position = SpawnPoint;
        SceneKit.CityBackdrop(seed: 3, solid: true);
        var ramp = SceneKit.Paint("Rampa", 0.85f, 0.45f, 0.15f);
        var kicker = SceneKit.Block("Rampa", new Vector3(3, 0.55f, 14), new Vector3(4, 0.4f, 6), ramp);
        kicker.Transform.Rotation = Mathx.Euler(-12, 0, 0);
        kicker.AddComponent<BoxCollider>();
        var box = SceneKit.Block("Caixa", new Vector3(-3, 0.5f, 6), new Vector3(1, 1, 1), SceneKit.Paint("Caixa", 0.6f, 0.42f, 0.25f));
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().Mass = 8f;
        new GameObject("Chat").AddComponent<ChatConsole>();
        // Escape pauses here (the pause layer), so the play scene has no quit-on-Escape.

        RidingView.MakeChaseCamera(cam);
        var hud = RiderHud.Build();
        var bike = SpawnLocalBike();
        var cameraButton = RidingView.AddCameraButton(hud, bike);
        new GameObject("Teclas").AddComponent<RideActionKeys>().cameraButton = cameraButton;
        GroundSound.Fit(bike);

        var options = OptionsPanel.Build(sun);
        MusicPanel.Build(options.Canvas.Transform);
        PauseLayer.Build(options);
    }

    /// <summary>The bike stored under "IdBike" (bike 0 when the stored index is not in the catalogue), fitted with its rider.</summary>
    private static GameObject SpawnLocalBike()
    {
        int index = PlayerPrefs.GetInt(PrefKeys.IdBike, 0);
        if (index < 0 || index >= BikeCatalog.Count)
        {
            Log.Warning($"A moto {index} não existe; usando a moto 0.");
            index = 0;
        }
        var template = RiderKit.CreateFittedTemplate(index, RagdollBuilder.CreateTemplate());
        return EngineObject.Instantiate(template, SpawnPoint, Quaternion.Identity);
    }
}
