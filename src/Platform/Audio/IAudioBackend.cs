namespace Empinada.Platform.Audio;

/// <summary>Renders interleaved stereo frames of everything playing, at the output rate, from the current positions.</summary>
public delegate void AudioMixCallback(Span<float> stereo, int frames, int sampleRate);

/// <summary>Where the mixed sound goes: a sound device, or nowhere. Sources keep their state and clocks either way.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>Sound actually reaches a device.</summary>
    bool HasDevice { get; }

    int SampleRate { get; }

    /// <summary>Called once per frame, before the clocks move on by <paramref name="dt"/>: takes that frame's share of sound.</summary>
    void Present(float dt, AudioMixCallback mix);
}

/// <summary>No sound device (servers, tests, machines without sound): nothing is rendered, the clocks still run.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool HasDevice => false;
    public int SampleRate => SceneAudio.DefaultOutputRate;
    public void Present(float dt, AudioMixCallback mix) { }
    public void Dispose() { }
}
