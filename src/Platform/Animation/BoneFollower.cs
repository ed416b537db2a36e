using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>Keeps body parts on their bones: each part takes its bone's pose plus a fixed offset after the animation.</summary>
public sealed class BoneFollower : Behaviour
{
    public sealed class Part
    {
        public Transform? part;
        public Transform? bone;
        public Vector3 offset;
        public Quaternion rotation = Quaternion.Identity;
    }

    public List<Part> parts = new();

    protected override void LateUpdate() => Follow();

    /// <summary>Moves every part onto its bone now.</summary>
    public void Follow()
    {
        foreach (var p in parts)
        {
            // A hidden part is not drawn; it is placed again in the frame it is shown (this step runs before drawing).
            if (!p.part.Exists() || !p.bone.Exists() || !p.part.GameObject.ActiveInHierarchy) continue;
            p.part.SetPositionAndRotation(p.bone.TransformPoint(p.offset), p.bone.Rotation * p.rotation);
        }
    }
}
