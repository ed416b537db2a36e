using System.Numerics;
using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>
/// The rider's grip: each frame, before the animation pass, it curls the finger bones round the bar (the
/// animation's own grip), and shows the drawn fingers only while the drawn body is shown. An open
/// <see cref="HandController"/> straightens them again after the animation.
/// </summary>
public sealed class FingerGrip : Behaviour
{
    public List<Transform> bones = new();
    public List<Quaternion> curls = new();
    public List<GameObject> drawn = new();
    public GameObject? body;

    protected override void Update()
    {
        for (int i = 0; i < bones.Count && i < curls.Count; i++)
            if (bones[i].Exists()) bones[i].LocalRotation = curls[i];
        if (!body.Exists()) return;
        bool shown = body.ActiveSelf;
        foreach (var d in drawn)
            if (d.Exists() && d.ActiveSelf != shown) d.SetActive(shown);
    }
}
