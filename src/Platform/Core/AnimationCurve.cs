namespace Empinada.Platform.Core;

/// <summary>One key of a curve: a value at a time, with the slopes arriving at and leaving the key.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A function of one float given by keys: cubic Hermite segments between neighbouring keys using the leaving slope of
/// the first and the arriving slope of the second; an infinite slope holds the first key's value across the segment.
/// Outside its keys the curve holds the value of the nearest key; an empty curve is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve() => keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = [];
        this.keys = Sorted(keys);
    }

    /// <summary>The keys in time order; setting sorts a copy.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value ?? []);
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>Adds a key, keeping time order; a key at an existing time is refused and −1 returned.</summary>
    public int AddKey(Keyframe key)
    {
        for (int i = 0; i < keys.Length; i++)
            if (keys[i].time == key.time) return -1;
        var list = new List<Keyframe>(keys) { key };
        keys = Sorted(list.ToArray());
        return Array.FindIndex(keys, k => k.time == key.time);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (float.IsNaN(time)) return k[0].value;
        if (k.Length == 1 || time <= k[0].time) return k[0].value;
        var last = k[^1];
        if (time >= last.time) return last.value;

        int hi = 1;
        while (k[hi].time < time) hi++;
        var a = k[hi - 1];
        var b = k[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (time - a.time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    /// <summary>A straight line between two points (held flat outside them).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>The same value everywhere between (and beyond) two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>An S-shaped ease between two points, flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A curve through points joined by straight segments (each key's slopes point at its neighbours).</summary>
    public static AnimationCurve Piecewise(params (float time, float value)[] points)
    {
        var sorted = points.OrderBy(p => p.time).ToArray();
        var result = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float inSlope = i > 0 ? Slope(sorted[i - 1], sorted[i]) : 0f;
            float outSlope = i < sorted.Length - 1 ? Slope(sorted[i], sorted[i + 1]) : 0f;
            result[i] = new Keyframe(sorted[i].time, sorted[i].value, inSlope, outSlope);
        }
        return new AnimationCurve(result);
    }

    private static float Slope((float time, float value) a, (float time, float value) b)
        => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    private static Keyframe[] Sorted(Keyframe[] input)
    {
        foreach (var k in input)
            if (!float.IsFinite(k.time) || !float.IsFinite(k.value))
                throw new ArgumentException($"curve key {k} must have a finite time and value");
        var copy = (Keyframe[])input.Clone();
        Array.Sort(copy, (x, y) => x.time.CompareTo(y.time));
        for (int i = 1; i < copy.Length; i++)
            if (copy[i].time == copy[i - 1].time)
                throw new ArgumentException($"two curve keys at time {copy[i].time}");
        return copy;
    }
}
