using Empinada.Platform.Core;

namespace Empinada.Platform.Audio;

/// <summary>The ears of the scene (usually on the camera): placed sounds are heard relative to the last enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    [NotCopied] private AudioSystem? system;

    /// <summary>The overall volume of everything heard, 0..1.</summary>
    public static float Volume
    {
        get => AudioSystem.Current?.ListenerVolume ?? 1f;
        set { if (AudioSystem.Current is { } a) a.ListenerVolume = value; }
    }

    protected override void OnEnable()
    {
        system = AudioSystem.Current;
        system?.AddListener(this);
    }

    protected override void OnDisable()
    {
        system?.RemoveListener(this);
        system = null;
    }
}
