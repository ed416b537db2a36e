using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>The parts of a bike's object tree that the controller moves or reads.</summary>
public sealed class MotoGeometry
{
    /// <summary>Handlebar and fork; its local rotation is the steering angle.</summary>
    public GameObject? handles;
    /// <summary>Front wheel as drawn; its first child is the spinning rim.</summary>
    public GameObject? fVisualWheel;
    /// <summary>Rear wheel as drawn.</summary>
    public GameObject? rVisualWheel;
    /// <summary>Front physics wheel: rigid body, configurable joint, sphere collider.</summary>
    public GameObject? fPhysicsWheel;
    /// <summary>Rear (driven) physics wheel.</summary>
    public GameObject? rPhysicsWheel;
    /// <summary>Pedal crank of a pedal bike (optional).</summary>
    public GameObject? Pedals;
    /// <summary>Crank spin per unit of rear-wheel spin.</summary>
    public float pedalSpeed = 0.14f;
    /// <summary>Drawn second front wheel (optional).</summary>
    public GameObject? secondaryFVisualWheel;
    /// <summary>Physics second front wheel (optional); active only with the drawn one.</summary>
    public GameObject? secondaryFPhysicsWheel;
}
