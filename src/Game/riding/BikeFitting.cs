using System.Numerics;
using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>A bike template being fitted: the template, the data it was built from and the fitting's settings.</summary>
public sealed class BikeFitting
{
    public BikeFitting(GameObject bike, BikeData data, GameObject ragdollTemplate)
    {
        Bike = bike ?? throw new ArgumentNullException(nameof(bike));
        Data = data ?? throw new ArgumentNullException(nameof(data));
        RagdollTemplate = ragdollTemplate ?? throw new ArgumentNullException(nameof(ragdollTemplate));
        Seat = data.body.riderMount;
    }

    public GameObject Bike { get; }

    public BikeData Data { get; }

    /// <summary>The rag-doll the rider becomes on a crash, shared by every bike fitted with it.</summary>
    public GameObject RagdollTemplate { get; }

    /// <summary>Where the rider sits, in the bike's frame; the data's rider mount unless set.</summary>
    public Vector3 Seat { get; init; }

    /// <summary>Impact speed (m/s) that throws the rider off.</summary>
    public float ImpactThreshold { get; init; } = 9f;

    /// <summary>Turn rate (degrees per second) that throws the rider off.</summary>
    public float AngularThreshold { get; init; } = 720f;

    /// <summary>A part of the bike by its path under the root (<see cref="BikeTemplates.Parts"/>), or null.</summary>
    public Transform? Part(string path) => Bike.Transform.Find(path);

    /// <summary>A new child object of the bike (or of one of its parts) at a local position.</summary>
    public GameObject AddChild(string name, Vector3 localPosition = default, Transform? under = null)
        => GameObject.CreateChild(under ?? Bike.Transform, name, localPosition);
}
