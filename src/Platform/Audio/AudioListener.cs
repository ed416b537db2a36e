using Empinada.Platform.Core;

namespace Empinada.Platform.Audio;

/// <summary>The ears of the scene (usually on the camera): placed sounds are heard relative to the last enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    [NotCopied] private SceneAudio? system;

    /// <summary>The overall volume of everything heard, 0..1.</summary>
    public static float Volume
    {
        get => SceneAudio.Current?.ListenerVolume ?? 1f;
        set { if (SceneAudio.Current is { } a) a.ListenerVolume = value; }
    }

    protected override void OnEnable()
    {
        system = SceneAudio.Current;
        system?.AddListener(this);
    }

    protected override void OnDisable()
    {
        system?.RemoveListener(this);
        system = null;
    }
}
