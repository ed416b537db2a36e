using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;

namespace OrvoScripts;

/// <summary>
/// Opens a hand of the rider rig while a trick holds it open: after the animation has posed the grip, every bone
/// below the hand is straightened. When the hand closes, the grip returns on the next frame.
/// </summary>
public sealed class HandController : NetworkBehaviour
{
    [NotCopied] public List<Transform> fingers = new();
    public bool isHandOpen;

    protected override void Awake()
    {
        fingers.Clear();
        foreach (var child in Transform.Children) Collect(child);
    }

    private void Collect(Transform t)
    {
        fingers.Add(t);
        foreach (var c in t.Children) Collect(c);
    }

    protected override void LateUpdate()
    {
        if (!isHandOpen) return;
        foreach (var f in fingers) f.LocalRotation = Quaternion.Identity;
    }
}
