using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// Fits a bike template with everything of the rider: bike state and crash, the controls, the engine sound, the
/// rider with its rig, the camera switch with the on-bike camera ("Canvas CAMERA"), and the rag-doll template.
/// </summary>
public static class RiderKit
{
    public const string CameraCanvasName = "Canvas CAMERA";

    private static AudioClip? engineClip;

    /// <summary>The synthesized engine loop every bike plays.</summary>
    public static AudioClip EngineClip => engineClip ??= AudioSynth.EngineLoop();

    public static void Equip(GameObject bike, Vector3 seat, GameObject ragdollTemplate, float impactThreshold = 9f, float angularThreshold = 720f)
    {
        var handles = bike.Transform.Find("Handles") ?? bike.Transform;
        var leftGrip = Make("LeftGrip", handles, new Vector3(-0.3f, 0.1f, -0.04f));
        var rightGrip = Make("RightGrip", handles, new Vector3(0.3f, 0.1f, -0.04f));
        var mounts = new RiderMounts(seat, leftGrip.Transform, rightGrip.Transform,
            new Vector3(-0.2f, seat.Y - 0.42f, seat.Z + 0.12f), new Vector3(0.2f, seat.Y - 0.42f, seat.Z + 0.12f));
        RiderBuilder.AddRider(bike, mounts);

        var state = bike.AddComponent<DadosdaMoto>();
        state.impactThreshold = impactThreshold;
        state.angularThreshold = angularThreshold;
        state.ragdollPrefab = ragdollTemplate;
        // While the rider is down the wheels stop colliding and this box holds the fallen bike.
        var fallen = Make("ColisoresQueda", bike.Transform, new Vector3(0f, 0.45f, 0f));
        fallen.AddComponent<Empinada.Platform.Physics.BoxCollider>().Size = new Vector3(0.7f, 0.6f, 1.7f);
        fallen.SetActive(false);
        state.inactiveColliders = fallen;
        bike.AddComponent<ControleCelular>();

        var sound = bike.AddComponent<AudioSource>();
        sound.Loop = true;
        sound.Clip = EngineClip;
        sound.SpatialBlend = 1f;
        bike.AddComponent<MotoSound>();

        var canvasGo = Make(CameraCanvasName, bike.Transform, Vector3.Zero);
        var bikeCam = Make("CameraMoto", bike.Transform, new Vector3(0f, seat.Y + 0.75f, seat.Z + 0.1f));
        var cam2 = bikeCam.AddComponent<Camera>();
        cam2.Depth = 1f;
        cam2.FieldOfView = 70f;
        var sw = canvasGo.AddComponent<TrocarCamera>();
        sw.camera2 = cam2;
    }

    /// <summary>A bike template of the catalogue, fitted with the rider and sharing the given rag-doll template.</summary>
    public static GameObject CreateFittedTemplate(int bikeIndex, GameObject ragdollTemplate)
    {
        var template = BikeTemplates.Create(bikeIndex);
        Equip(template, BikeCatalog.Get(bikeIndex).body.riderMount, ragdollTemplate);
        return template;
    }

    private static GameObject Make(string name, Transform parent, Vector3 localPosition)
    {
        var go = parent.GameObject.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }
}
