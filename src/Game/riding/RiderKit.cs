using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>
/// Fits a bike template with everything of the rider by running the bike fitters (<see cref="BikeFitters"/>): the
/// rider with its rig, bike state and crash, the controls, the engine sound and the camera switch.
/// </summary>
public static class RiderKit
{
    public const string CameraCanvasName = CameraSwitchFitter.CanvasName;

    /// <summary>The synthesized engine loop every bike plays.</summary>
    public static AudioClip EngineClip => EngineSoundFitter.EngineClip;

    /// <summary>Runs every bike fitter on a template made by <see cref="BikeTemplates.Build"/>.</summary>
    public static void Equip(GameObject bike, Vector3 seat, GameObject ragdollTemplate, float impactThreshold = 9f, float angularThreshold = 720f)
    {
        var data = BikeTemplates.DataOf(bike)
            ?? throw new ArgumentException($"'{bike.Name}' was not built by BikeTemplates.Build; fit it with BikeFitters.Fit", nameof(bike));
        BikeFitters.Fit(new BikeFitting(bike, data, ragdollTemplate)
        {
            Seat = seat,
            ImpactThreshold = impactThreshold,
            AngularThreshold = angularThreshold,
        });
    }

    /// <summary>A bike template of the catalogue, fitted with the rider and sharing the given rag-doll template.</summary>
    public static GameObject CreateFittedTemplate(int bikeIndex, GameObject ragdollTemplate)
        => BikeFitters.CreateFittedTemplate(bikeIndex, ragdollTemplate);
}
