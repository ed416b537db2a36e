using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

/// <summary>
/// Bobs its object up from where it was created by the loudness of a playing source: the mean absolute value of the
/// source's last 256 output samples (left channel) times <see cref="sensitivity"/>, in metres. While the source does
/// not play (stopped, paused, no clip) the object stays where it last was.
/// </summary>
public sealed class MoveWithMusic : Behaviour
{
    public AudioSource? audioSource;
    public float sensitivity = 100f;
    public Vector3 basePosition;
    public float[] samples = new float[256];

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        basePosition = Transform.Position;
    }

    protected override void Update()
    {
        if (audioSource is null || !audioSource.Exists() || !audioSource.IsPlaying) return;
        audioSource.GetOutputData(samples, 0);
        float sum = 0f;
        foreach (var s in samples) sum += MathF.Abs(s);
        float a = samples.Length == 0 ? 0f : sum / samples.Length;
        Transform.Position = basePosition + new Vector3(0f, a * sensitivity, 0f);
    }
}
