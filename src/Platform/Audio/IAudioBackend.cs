namespace Empinada.Platform.Audio;

/// <summary>Where the mixed sound goes: a sound device, or nowhere. Sources keep their state and clocks either way.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>Sound actually reaches a device.</summary>
    bool HasDevice { get; }

    int SampleRate { get; }

    /// <summary>The mix the device's own thread renders, fed by the frame loop; null when nothing is heard.</summary>
    internal AudioMixEngine? Engine { get; }
}

/// <summary>No sound device (servers, tests, machines without sound): nothing is rendered, the clocks still run.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool HasDevice => false;
    public int SampleRate => SceneAudio.DefaultOutputRate;
    AudioMixEngine? IAudioBackend.Engine => null;
    public void Dispose() { }
}

/// <summary>A mix nobody hears unless it is asked for: the device thread's mixing, rendered on demand (benchmarks, tests).</summary>
internal sealed class OfflineAudioBackend : IAudioBackend
{
    public AudioMixEngine Mixer { get; } = new(SceneAudio.DefaultOutputRate);
    public string Name => "offline";
    public bool HasDevice => false;
    public int SampleRate => SceneAudio.DefaultOutputRate;
    AudioMixEngine? IAudioBackend.Engine => Mixer;
    public void Dispose() { }
}
