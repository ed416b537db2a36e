using Empinada.Platform.Core;

namespace Empinada.Platform.Animation;

/// <summary>A source object with its weight, for the multi-source constraints.</summary>
public sealed class WeightedTransform
{
    public Transform? transform;
    public float weight = 1f;

    public WeightedTransform() { }

    public WeightedTransform(Transform? transform, float weight = 1f)
    {
        this.transform = transform;
        this.weight = weight;
    }
}
