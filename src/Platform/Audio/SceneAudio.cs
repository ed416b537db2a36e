using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Audio;

/// <summary>
/// The runtime's sound: the enabled sources and listeners, the master <see cref="Mixer"/> and the backend. At the
/// end of every frame (after the after-update steps) it publishes what plays (each voice's clip, position, pitch and
/// gains) to the device's mixing thread, which renders on its own clock, and then moves every source's clock on by
/// the frame's real time. A headless runtime, or a machine without a sound device, uses the silent backend.
/// </summary>
public sealed class SceneAudio : IDisposable
{
    public const int DefaultOutputRate = 44100;

    private readonly GameRuntime runtime;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<object> stopped = new();
    private float listenerVolume = 1f;
    private double outputCarry;

    public SceneAudio(GameRuntime runtime, IAudioBackend backend)
    {
        this.runtime = runtime;
        Backend = backend;
        runtime.Render += OnFrameEnd;
    }

    /// <summary>The running game's audio, created on first use; null when no game runs.</summary>
    public static SceneAudio? Current => GameRuntime.Current?.Service(static r => new SceneAudio(r, OpenBackend(r)));

    /// <summary>
    /// Gives a runtime the machine's sound device even when it runs headless (tests that listen to the game); falls
    /// back to silence when there is none. Call it before anything plays.
    /// </summary>
    public static SceneAudio UseDevice(GameRuntime runtime)
    {
        var system = new SceneAudio(runtime, (IAudioBackend?)RaylibAudioBackend.TryOpen() ?? new SilentAudioBackend());
        runtime.SetService(system);
        return system;
    }

    private static IAudioBackend OpenBackend(GameRuntime r)
    {
        if (r.IsHeadless) return new SilentAudioBackend();
        var device = RaylibAudioBackend.TryOpen();
        if (device is not null) return device;
        Log.Message("Nenhum dispositivo de som disponível: o jogo segue sem áudio.");
        return new SilentAudioBackend();
    }

    public IAudioBackend Backend { get; }

    public bool HasDevice => Backend.HasDevice;

    public int OutputSampleRate => Backend.SampleRate;

    /// <summary>The master mixer; its "Volume" (dB) applies to every source.</summary>
    public AudioMixer Mixer { get; } = new("Master");

    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : listenerVolume;
    }

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The listener placed sounds are heard from: the last one enabled.</summary>
    public AudioListener? Listener => listeners.Count == 0 ? null : listeners[^1];

    /// <summary>A voice stopped or paused on purpose: the mixing thread fades it out (a voice that ends by itself plays to its end there).</summary>
    internal void VoiceStopped(AudioVoice v)
    {
        // Only what the mixing thread has been told of needs stopping there.
        if (Backend.Engine is not null && v.PublishedGeneration == v.Generation) stopped.Add(v);
    }

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);
    internal void AddListener(AudioListener l) { listeners.Remove(l); listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    private void OnFrameEnd() => EndFrame();

    /// <summary>The frame loop's whole share of the sound at the end of a frame: publish the voices, move the clocks.</summary>
    internal void EndFrame()
    {
        float dt = runtime.Clock.UnscaledDeltaTime;
        // The frame's length in output frames, counted as the device backend counts it.
        double want = Math.Max(0, dt) * OutputSampleRate + outputCarry;
        int frames = (int)want;
        outputCarry = want - frames;
        if (Backend.Engine is { } engine) Publish(engine);
        foreach (var s in sources) s.RecordOutput(frames, OutputSampleRate);
        foreach (var s in sources.ToArray()) s.Advance(dt);
    }

    /// <summary>
    /// Tells the mixing thread what happened and what plays now: the voices stopped on purpose, the voices started
    /// (or moved, or resumed) since the last frame, then every playing voice's pitch and gains (0 when muted).
    /// </summary>
    private void Publish(AudioMixEngine engine)
    {
        foreach (var v in stopped) engine.Stop(v);
        stopped.Clear();
        var state = engine.BeginState();
        float master = Mixer.VolumeGain * listenerVolume;
        foreach (var s in sources)
        {
            if (!s.IsPlaying) continue;
            // A muted or silent source stays in the mix at no gain, so its sound comes back where its clock is.
            var (gl, gr) = s.Mute || s.Volume <= 0f || master <= 0f ? (0f, 0f) : Gains(s, master);
            if (s.Main.Active)
                Add(engine, state, s.Main, new VoiceState
                {
                    Key = s.Main, Clip = s.Main.Clip!, Position = s.Main.StartPosition, Generation = s.Main.Generation, Pitch = s.Pitch,
                    GainLeft = gl, GainRight = gr, Loop = s.Loop, Next = s.NextClip, NextLoops = s.NextClipLoops,
                });
            foreach (var v in s.OneShots)
                Add(engine, state, v, new VoiceState
                {
                    Key = v, Clip = v.Clip!, Position = v.StartPosition, Generation = v.Generation, Pitch = s.Pitch,
                    GainLeft = gl * v.VolumeScale, GainRight = gr * v.VolumeScale,
                });
        }
        engine.Publish();
    }

    private static void Add(AudioMixEngine engine, MixState state, AudioVoice voice, in VoiceState v)
    {
        if (voice.PublishedGeneration != voice.Generation)
        {
            voice.PublishedGeneration = voice.Generation;
            engine.Start(v);
        }
        state.Add(v);
    }

    /// <summary>
    /// Renders every playing source into interleaved stereo (added to what the span holds) from the frame loop's own
    /// clocks, in one go: what the output taps hear, and tests of the gains and resampling.
    /// </summary>
    internal void Mix(Span<float> stereo, int frames, int sampleRate)
    {
        float master = Mixer.VolumeGain * listenerVolume;
        if (master <= 0f) return;
        foreach (var s in sources)
        {
            if (!s.IsPlaying || s.Mute || s.Volume <= 0f) continue;
            var (gl, gr) = Gains(s, master);
            AudioRenderer.AddSource(s, stereo, frames, sampleRate, gl, gr);
        }
    }

    /// <summary>Left and right gain of a source: volume, master, the distance fall-off and pan of its placed part.</summary>
    internal (float Left, float Right) Gains(AudioSource s, float master)
    {
        float gain = s.Volume * master;
        float pan = s.PanStereo;
        if (s.SpatialBlend > 0f && Listener is { } l)
        {
            var offset = s.Transform.Position - l.Transform.Position;
            float dist = offset.Length();
            float min = Math.Max(1e-3f, s.MinDistance);
            float atten = min / Math.Clamp(dist, min, Math.Max(min, s.MaxDistance));
            float side = dist > 1e-4f ? Vector3.Dot(offset / dist, l.Transform.Right) : 0f;
            gain *= 1f + (atten - 1f) * s.SpatialBlend;
            pan += (side - pan) * s.SpatialBlend;
        }
        float left = gain * Math.Min(1f, 1f - pan);
        float right = gain * Math.Min(1f, 1f + pan);
        return (left, right);
    }

    public void Dispose()
    {
        runtime.Render -= OnFrameEnd;
        Backend.Dispose();
    }
}
