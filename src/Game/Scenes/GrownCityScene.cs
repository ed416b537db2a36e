using System.Numerics;
using Empinada.Game.World;
using Empinada.Platform.Core;
using OrvoScripts;

namespace Empinada.Game.Scenes;

/// <summary>
/// "CidadeGrande" (<c>--scene CidadeGrande</c>): the grown city, walled, with one local bike ridden from the keyboard
/// on the central boulevard (the bike stored under "IdBike", fitted like the play scene's), the chase camera and the
/// riding controls. The play scene keeps the smaller city until
/// the riding checks that ride its whole length are made for a long street.
/// </summary>
public static class GrownCityScene
{
    public const string Name = "CidadeGrande";
    public static readonly Vector3 Start = new(3f, 0.2f, -20f);

    public static SceneDefinition Definition() => new(Name, Build);

    public static void Build(Scene scene)
    {
        scene.SkyColor = new Vector4(0.55f, 0.76f, 0.96f, 1f);
        var cam = SceneKit.CreateMainCamera(Start + new Vector3(0, 3, -8), Start + new Vector3(0, 1, 6));
        SceneKit.CreateSun(new Vector3(45, 30, 0));
        var city = GrownCity.Build(seed: 3);
        CityEdges.Close(city, fieldUnderCity: false);
        new GameObject("Chat").AddComponent<ChatConsole>();
        new GameObject("Quit").AddComponent<FecharJogo>();
        RidingView.MakeChaseCamera(cam);
        int index = PrefKeys.IdBike.Get() is var i && i >= 0 && i < BikeCatalog.Count ? i : 0;
        var template = BikeFitters.CreateFittedTemplate(index, RagdollBuilder.CreateTemplate());
        var bike = EngineObject.Instantiate(template, Start, Quaternion.Identity);
        var hud = RiderHud.Build();
        RidingView.AddCameraButton(hud);
        var fall = new GameObject("Queda").AddComponent<FallOutRespawn>();
        fall.spawnPoints = [Start];
    }
}
