using Empinada.Platform.Core;

namespace Empinada.Platform.Audio;

/// <summary>
/// Plays clips. The clocks run in real time (a paused game keeps its sounds) at the end of every frame: the
/// playback position moves by pitch × frame time; a looping clip wraps, any other clip stops at its end and its
/// position returns to 0. One-shots play over the clip with the source's pitch and volume and end on their own.
/// The same clocks run with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float pitch = 1f;
    private float volume = 1f;
    private float spatialBlend;
    private float panStereo;

    [NotCopied] internal readonly AudioVoice Main = new();
    [NotCopied] internal readonly List<AudioVoice> OneShots = new();
    [NotCopied] private bool paused;
    [NotCopied] private double startFrame;
    [NotCopied] private SceneAudio? system;
    [NotCopied] private AudioOutputTap? tap;
    [NotCopied] private AudioClip? nextClip;
    [NotCopied] private bool nextLoops;

    /// <summary>Starts playing when the source is enabled (also when its object is first created). On by default.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Loop { get; set; }

    /// <summary>Silences the source; its clocks keep running.</summary>
    public bool Mute { get; set; }

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the current playback.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (Main.Active) StopMain();
            clip = value;
            startFrame = 0;
            nextClip = null;
        }
    }

    /// <summary>Playback speed and pitch factor, -3..3 (1 = as recorded; negative plays backwards).</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : pitch; }

    /// <summary>0..1.</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }

    /// <summary>0 = flat (2D), 1 = fully placed in the world relative to the listener.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlend; }

    /// <summary>-1 (left) .. 1 (right) for the flat part of the sound.</summary>
    public float PanStereo { get => panStereo; set => panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : panStereo; }

    /// <summary>Within this distance a placed sound plays at full volume; beyond it the volume falls as 1/distance.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a placed sound gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The clip or a one-shot is playing (false while paused).</summary>
    public bool IsPlaying => !paused && (Main.Active || OneShots.Count > 0);

    /// <summary>The clip's playback position in seconds; setting it seeks (or sets where the next Play starts).</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(CurrentFrame / clip.Frequency);
        set
        {
            if (clip is null || !float.IsFinite(value)) return;
            SeekFrame(value * (double)clip.Frequency);
        }
    }

    /// <summary>The playback position in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)CurrentFrame;
        set => SeekFrame(value);
    }

    private double CurrentFrame => Main.Active ? Main.Position : startFrame;

    private void SeekFrame(double frame)
    {
        if (clip is null || clip.FrameCount == 0) return;
        frame = Math.Clamp(frame, 0, clip.FrameCount - 1);
        if (Main.Active)
        {
            Main.Position = frame;
            Main.Moved(); // the mixing thread jumps there too
        }
        else startFrame = frame;
    }

    /// <summary>Plays the clip from the start (or from a position set while stopped); a paused source resumes.</summary>
    public void Play()
    {
        if (paused && Main.Active)
        {
            Resume();
            return;
        }
        paused = false;
        if (clip is null || clip.FrameCount == 0 || !CanPlay()) return;
        Main.Start(clip, startFrame, 1f);
        startFrame = 0;
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled && system is not null) return true;
        Log.Warning($"O som de '{GameObject.Name}' não pode tocar: a fonte de áudio está desativada.");
        return false;
    }

    /// <summary>Stops the clip and every one-shot; the position returns to 0.</summary>
    public void Stop()
    {
        StopMain();
        nextClip = null;
        foreach (var v in OneShots) system?.VoiceStopped(v);
        OneShots.Clear();
        paused = false;
        tap?.Clear();
    }

    private void StopMain()
    {
        if (Main.Active) system?.VoiceStopped(Main);
        Main.Active = false;
        Main.Position = 0;
        startFrame = 0;
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (paused || !(Main.Active || OneShots.Count > 0)) return;
        paused = true;
        // The mixing thread fades them out; they come back from where the clocks hold them.
        if (Main.Active) system?.VoiceStopped(Main);
        foreach (var v in OneShots) system?.VoiceStopped(v);
    }

    public void UnPause()
    {
        if (paused) Resume();
    }

    private void Resume()
    {
        paused = false;
        if (Main.Active) Main.Moved();
        foreach (var v in OneShots) v.Moved();
    }

    public bool IsPaused => paused;

    /// <summary>
    /// Queues a clip to follow the one playing now at its very last sample, with no gap (a theme into its loop): when
    /// the current clip (which must not loop) ends, <see cref="Clip"/> becomes <paramref name="next"/> and
    /// <see cref="Loop"/> becomes <paramref name="loop"/>. Changing the clip or stopping forgets it.
    /// </summary>
    public void PlayNext(AudioClip? next, bool loop)
    {
        nextClip = next is { FrameCount: > 0 } ? next : null;
        nextLoops = loop;
    }

    internal AudioClip? NextClip => nextClip;
    internal bool NextClipLoops => nextLoops;

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Error($"PlayOneShot em '{GameObject.Name}' foi chamado sem som.");
            return;
        }
        if (oneShot.FrameCount == 0 || !CanPlay()) return;
        var v = new AudioVoice();
        v.Start(oneShot, 0, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
        OneShots.Add(v);
    }

    /// <summary>
    /// The last <c>samples.Length</c> samples the source put into the mix on a channel (0 left, 1 right; a mono clip
    /// gives both), oldest first: after its volume, mute and pitch, before the master volume and its placement. The
    /// mix is taken at the end of each frame, so a reading holds what was heard up to the end of the previous frame.
    /// Recording starts with the first reading (which is silent); a stopped, paused or silent source puts out zeros.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channel is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(channel), channel, "the output has channels 0 (left) and 1 (right)");
        if (tap is null) tap = new AudioOutputTap(samples.Length);
        else tap.Reserve(samples.Length);
        tap.Read(samples, channel);
    }

    /// <summary>Records what this frame's mix takes from the source, when someone reads its output.</summary>
    internal void RecordOutput(int frames, int rate) => tap?.Record(this, frames, rate);

    protected override void OnEnable()
    {
        system = SceneAudio.Current;
        system?.Register(this);
        if (PlayOnAwake && clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
        system = null;
    }

    /// <summary>Moves the clocks on by a frame's real time.</summary>
    internal void Advance(float dt)
    {
        if (paused || dt <= 0f) return;
        if (Main.Active && !Main.Advance(pitch, dt, Loop))
        {
            if (nextClip is { } next && pitch > 0f && Main.Position >= Main.Clip!.FrameCount)
            {
                // Carries on into the queued clip from the same sample; the mixing thread does the same on its clock.
                double over = (Main.Position - Main.Clip.FrameCount) * next.Frequency / Main.Clip.Frequency;
                clip = next;
                Loop = nextLoops;
                nextClip = null;
                Main.Clip = next;
                Main.Position = Loop ? over % next.FrameCount : over;
                if (!Loop && Main.Position >= next.FrameCount) StopMain();
            }
            else
            {
                StopMain();
            }
        }
        for (int i = OneShots.Count - 1; i >= 0; i--)
            if (!OneShots[i].Advance(pitch, dt, loop: false)) OneShots.RemoveAt(i);
    }
}

/// <summary>One clip being played by a source: where it is, in sample frames of the clip.</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public double Position;
    public float VolumeScale = 1f;
    public bool Active;
    /// <summary>Counts starts, seeks and resumes, so the mixing thread knows when to jump instead of playing on.</summary>
    public int Generation;
    /// <summary>Where the voice was started, moved or resumed: where the mixing thread starts it (a device's latency later).</summary>
    public double StartPosition;
    /// <summary>The generation the mixing thread was last told to start (frame loop only).</summary>
    public int PublishedGeneration;

    public void Moved()
    {
        Generation++;
        StartPosition = Position;
    }

    public void Start(AudioClip clip, double position, float volumeScale)
    {
        Generation++;
        StartPosition = position;
        Clip = clip;
        Position = position;
        VolumeScale = volumeScale;
        Active = true;
    }

    /// <summary>Returns false when a clip that does not loop has run off its end (either end, for negative pitch).</summary>
    public bool Advance(float pitch, float dt, bool loop)
    {
        var c = Clip!;
        double frames = c.FrameCount;
        Position += pitch * (double)dt * c.Frequency;
        if (loop)
        {
            Position %= frames;
            if (Position < 0) Position += frames;
            return true;
        }
        return Position >= 0 && Position < frames;
    }
}
