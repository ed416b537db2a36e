using System.Numerics;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using OrvoScripts;

namespace Empinada.Game.Scenes;

/// <summary>
/// Build index 2: the play scene. The grown city (walled, a sand verge at its edge) with a kicker ramp, the network session that spawns each rider's
/// chosen bike ("IdBike") at a spawn point, the chase camera, the riding controls and gauges, the chat, the respawn
/// button, and a way back to the menu.
/// </summary>
public static class PlayScene
{
    /// <summary>The first spawn point: on the street along +Z, south of the first crossing.</summary>
    public static Vector3 SpawnPoint => OnlinePlay.SpawnPoints[0];

    /// <summary>Where the kicker's top face leaves the road; it rises along +Z to a 12° lip.</summary>
    public static readonly Vector3 KickerEntry = new(36f, 0f, 8f);

    /// <summary>The workshop's place: on the boulevard's open paving east of the spawn street, clear of every spawn line.</summary>
    public static readonly Vector3 WorkshopPosition = new(20f, 0f, 4f);

    /// <summary>Width of the sand field between the city and its wall: room for the fastest bike to bog down.</summary>
    public const float FieldWidth = 100f;

    public static void Build(Scene scene)
    {
        scene.SkyColor = new Vector4(0.55f, 0.76f, 0.96f, 1f);
        var cam = SceneKit.CreateMainCamera(SpawnPoint + new Vector3(0, 3, -8), SpawnPoint + new Vector3(0, 1, 6));
        var sun = SceneKit.CreateSun(new Vector3(45, 30, 0));
        AudioObjects.AddTo(scene);
        var city = GrownCity.Build(seed: 3);
        var edges = CityEdges.Close(city, fieldUnderCity: false, fieldWidth: FieldWidth, fieldColour: new Vector4(0.86f, 0.76f, 0.52f, 1f));
        // The field round the city is deep sand: a rider who only holds the throttle bogs down short of the wall.
        var verge = edges.AddComponent<SandVerge>();
        verge.city = CityEdges.GroundPlan(city);
        verge.width = FieldWidth;
        var fallOut = new GameObject("Queda").AddComponent<FallOutRespawn>();
        fallOut.spawnPoints = OnlinePlay.SpawnPoints;
        var ramp = SceneKit.Paint("Rampa", 0.85f, 0.45f, 0.15f);
        // On the next street east, not the spawn street: a new player holding the throttle from a spawn point rides
        // straight up the street without meeting it.
        KickerRamp.Build(null, "Rampa", KickerEntry, 4f, ramp);
        var box = SceneKit.Block("Caixa", new Vector3(33, 0.5f, -6), new Vector3(1, 1, 1), SceneKit.Paint("Caixa", 0.6f, 0.42f, 0.25f));
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>().Mass = 8f;
        // Escape pauses here (the pause layer), so the play scene has no quit-on-Escape.
        new GameObject("Skins").AddComponent<SkinUploader>();

        RidingView.MakeChaseCamera(cam);
        var hud = RiderHud.Build();
        TrickMenu.Build(hud.Canvas);
        RidingView.AddCameraButton(hud);
        // On its own object: the HUD canvas is hidden in the workshop, the fade must go on.
        new GameObject("ControlesNaTela").AddComponent<HudControls>();
        CrashHint.Build(hud.Canvas);
        var online = OnlinePlay.Build(hud);
        DeliveryWorld.Build(hud.Canvas, cityHalfSize: GrownCity.HalfSize);
        CityDecorations.Build(hud.Canvas);
        WorkshopPlace.Build(WorkshopPosition, 0f, hud.Canvas, [.. new[] { GameObject.Find(OnlinePlay.ChatCanvasName) }.OfType<GameObject>()]);

        var options = OptionsPanel.Build(sun);
        MusicPanel.Build(options.Canvas.Transform);
        var help = HelpPanel.Build();
        var pause = PauseLayer.Build(options, online.Respawn, help);
        SkyPlace.Build(sun, pause.Menu.Transform);
        // Last: the walkers' routes keep clear of everything standing in the city, the street lamps included.
        PedestrianPlacer.Build();
    }
}
