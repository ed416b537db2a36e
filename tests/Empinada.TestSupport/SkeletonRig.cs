using Empinada.Platform.Animation;
using Empinada.Platform.Core;

namespace Empinada.TestSupport;

/// <summary>A skeleton with an animator on its root object, built in a fresh scene of a test host.</summary>
public static class SkeletonRig
{
    public static (Animator Anim, Dictionary<string, Transform> Bones) Create(TestHost t, Action<Animator> configure)
    {
        Animator anim = null!;
        Dictionary<string, Transform> bones = null!;
        t.Scene(_ =>
        {
            var go = new GameObject("Rider");
            bones = HumanoidSkeleton.Build(go.Transform);
            anim = go.AddComponent<Animator>();
            configure(anim);
        });
        return (anim, bones);
    }
}
