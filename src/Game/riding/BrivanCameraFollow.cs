using System.Numerics;
using Empinada.Platform.Core;

namespace Brivan;

/// <summary>A simple follow camera: a fixed fraction of the way toward a point behind and above the target each frame.</summary>
public sealed class BrivanCameraFollow : Behaviour
{
    public Transform? target;
    public float smoothSpeed = 0.125f;
    public float distance = 5f;
    public float height = 2f;
    public float rotationSpeed = 2f;
    public float lookAtHeight = 1f;
    public float scale = 1f;

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        var heading = Mathx.Euler(0f, target.EulerAngles.Y, 0f);
        var goal = target.Position + Vector3.Transform(new Vector3(0f, height, -distance * scale), heading);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, Mathx.Clamp01(smoothSpeed));
        Transform.LookAt(target.Position + new Vector3(0f, lookAtHeight, 0f));
        Transform.LocalScale = new Vector3(scale);
    }
}
