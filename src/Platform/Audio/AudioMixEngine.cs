namespace Empinada.Platform.Audio;

/// <summary>One voice as the frame loop left it: what it plays, from where, how fast and how loud.</summary>
internal struct VoiceState
{
    /// <summary>The frame loop's voice (its identity only: the mixing thread never reads it).</summary>
    public object Key;
    public AudioClip Clip;
    /// <summary>Where the voice (this generation of it) began, in clip frames: the mixing thread starts it there.</summary>
    public double Position;
    /// <summary>Changes when the voice is started again or moved: the mixing thread then jumps to <see cref="Position"/>.</summary>
    public int Generation;
    public float Pitch;
    public float GainLeft, GainRight;
    public bool Loop;
    /// <summary>Plays on from the end of a clip that does not loop, at that very sample (a theme into its loop).</summary>
    public AudioClip? Next;
    public bool NextLoops;
}

/// <summary>Everything the frame loop wants heard, as of one frame.</summary>
internal sealed class MixState
{
    public VoiceState[] Voices = new VoiceState[64];
    public int Count;

    public void Add(in VoiceState v)
    {
        if (Count == Voices.Length) Array.Resize(ref Voices, Voices.Length * 2);
        Voices[Count++] = v;
    }
}

/// <summary>
/// The mix as the sound device's own thread makes it: the frame loop queues starts and stops (<see cref="Start"/>,
/// <see cref="Stop"/>, a lock-free queue: none is lost) and publishes the pitch and gains of what plays once a frame
/// without waiting (<see cref="Publish"/>, a lock-free triple buffer); the mixing thread renders whenever the device
/// asks (<see cref="Render"/>), playing on from its own clocks between publications. A
/// frame loop that stalls (a scene load, a slow machine) therefore leaves the sound going as it was. Gain and pitch
/// changes glide over one buffer, voices that stop mid-clip fade out, and a master limiter keeps the sum under
/// <see cref="Ceiling"/> without ever flattening a peak.
/// </summary>
internal sealed class AudioMixEngine
{
    /// <summary>The limiter's ceiling: −1 dB of full scale.</summary>
    public const float Ceiling = 0.891f;

    private const int FadeFrames = 256;          // ~6 ms: a voice that stops mid-clip, or starts mid-clip, fades
    private const int DirtyBit = 4;

    private readonly MixState[] slots = [new(), new(), new()];
    private int back;                            // the frame loop's slot
    private int shared = 1;                      // the slot between them, with DirtyBit when it holds news
    private int front = 2;                       // the mixing thread's slot

    private readonly Dictionary<object, PlayingVoice> playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> gone = new();
    private readonly MasterLimiter limiter;

    public AudioMixEngine(int sampleRate)
    {
        SampleRate = sampleRate;
        limiter = new MasterLimiter(sampleRate, Ceiling);
    }

    public int SampleRate { get; }

    /// <summary>The frame loop's slot to fill before <see cref="Publish"/> (cleared).</summary>
    public MixState BeginState()
    {
        var s = slots[back];
        Array.Clear(s.Voices, 0, s.Count);
        s.Count = 0;
        return s;
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<(object Key, VoiceState Start)> commands = new();

    /// <summary>A voice starts (or jumps, or resumes) from <see cref="VoiceState.Position"/>: never lost, however short it is.</summary>
    public void Start(in VoiceState voice) => commands.Enqueue((voice.Key, voice));

    /// <summary>A voice stopped or paused on purpose fades out; one that ends by itself plays to its end.</summary>
    public void Stop(object key) => commands.Enqueue((key, default));

    /// <summary>Hands the filled state to the mixing thread; never waits (an unread older state is replaced).</summary>
    public void Publish() => back = Interlocked.Exchange(ref shared, back | DirtyBit) & ~DirtyBit;

    /// <summary>Voices the mixing thread is playing now (for tests).</summary>
    public int PlayingVoices => playing.Count;

    /// <summary>Renders <paramref name="frames"/> stereo frames (overwriting the span) from the newest published state.</summary>
    public void Render(Span<float> stereo, int frames)
    {
        stereo[..(frames * 2)].Clear();
        while (commands.TryDequeue(out var c))
        {
            if (playing.TryGetValue(c.Key, out var old))
            {
                playing.Remove(c.Key);
                playing[new object()] = old.FadeOut(); // fades out under what replaces it
            }
            if (c.Start.Clip is not null) playing[c.Key] = new PlayingVoice(c.Start);
        }
        if ((Volatile.Read(ref shared) & DirtyBit) != 0)
        {
            front = Interlocked.Exchange(ref shared, front) & ~DirtyBit;
            Take(slots[front]);
        }
        gone.Clear();
        foreach (var (key, v) in playing)
            if (!v.Render(stereo, frames, SampleRate)) gone.Add(key);
        foreach (var key in gone) playing.Remove(key);
        limiter.Process(stereo, frames);
    }

    /// <summary>The newest pitch, gains and loop settings of the voices playing (of the same start only).</summary>
    private void Take(MixState state)
    {
        for (int i = 0; i < state.Count; i++)
        {
            ref var s = ref state.Voices[i];
            if (playing.TryGetValue(s.Key, out var p) && p.Generation == s.Generation) p.Update(s);
        }
    }

    /// <summary>A voice on the mixing thread's own clock.</summary>
    private sealed class PlayingVoice
    {
        private AudioClip clip;
        private double position;
        private bool loop;
        private AudioClip? next;
        private bool nextLoops;
        private float pitch, targetPitch;
        private float gl, gr, targetGl, targetGr;
        private int fadeLeft = -1;               // frames of fade-out left; −1 while not stopping
        private float fadeIn = 1f;

        public PlayingVoice(in VoiceState s)
        {
            clip = s.Clip;
            position = s.Position;
            Generation = s.Generation;
            pitch = targetPitch = s.Pitch;
            gl = targetGl = s.GainLeft;
            gr = targetGr = s.GainRight;
            loop = s.Loop;
            // Started from the top, a clip begins as it was made; started mid-clip it fades in (no click).
            fadeIn = s.Position is > 0.5 ? 0f : 1f;
        }

        public int Generation { get; }

        public void Update(in VoiceState s)
        {
            targetPitch = s.Pitch;
            targetGl = s.GainLeft;
            targetGr = s.GainRight;
            if (ReferenceEquals(s.Clip, clip))
            {
                loop = s.Loop;
                next = s.Next;
                nextLoops = s.NextLoops;
            }
            else if (ReferenceEquals(s.Clip, next))
            {
                // The frame loop's clock has gone on into the next clip already; this one follows at its own end.
                nextLoops = s.Loop;
            }
        }

        public PlayingVoice FadeOut()
        {
            if (fadeLeft < 0) fadeLeft = FadeFrames;
            return this;
        }

        /// <summary>Adds this buffer's share; false once the voice is over.</summary>
        public bool Render(Span<float> stereo, int frames, int outRate)
        {
            var data = clip.Data;
            int n = clip.FrameCount, ch = clip.Channels;
            float inv = 1f / frames;
            float dPitch = (targetPitch - pitch) * inv, dGl = (targetGl - gl) * inv, dGr = (targetGr - gr) * inv;
            double rate = (double)clip.Frequency / outRate;
            for (int i = 0; i < frames; i++)
            {
                float fade = fadeIn;
                if (fadeIn < 1f) fadeIn = Math.Min(1f, fadeIn + 1f / FadeFrames);
                if (fadeLeft >= 0)
                {
                    if (fadeLeft == 0) return false;
                    fade *= fadeLeft-- / (float)FadeFrames;
                }
                double p = position;
                if (p >= n || p < 0)
                {
                    if (loop)
                    {
                        p %= n;
                        if (p < 0) p += n;
                        position = p;
                    }
                    else if (next is not null && p >= n)
                    {
                        // The next clip carries on at the same sample: no gap between a theme and its loop.
                        position = p = (p - n) * next.Frequency / clip.Frequency;
                        clip = next;
                        loop = nextLoops;
                        next = null;
                        data = clip.Data;
                        n = clip.FrameCount;
                        ch = clip.Channels;
                        rate = (double)clip.Frequency / outRate;
                        if (p >= n) return false;
                    }
                    else
                    {
                        return false;
                    }
                }
                int i0 = (int)p;
                float t = (float)(p - i0);
                int i1 = i0 + 1;
                bool hasNext = i1 < n || loop;
                if (i1 >= n) i1 = 0;
                float l0 = data[i0 * ch], l1 = hasNext ? data[i1 * ch] : 0f;
                float r0 = ch == 2 ? data[i0 * ch + 1] : l0, r1 = ch == 2 ? (hasNext ? data[i1 * ch + 1] : 0f) : l1;
                stereo[2 * i] += (l0 + (l1 - l0) * t) * gl * fade;
                stereo[2 * i + 1] += (r0 + (r1 - r0) * t) * gr * fade;
                position += pitch * rate;
                pitch += dPitch;
                gl += dGl;
                gr += dGr;
            }
            pitch = targetPitch;
            gl = targetGl;
            gr = targetGr;
            return true;
        }
    }
}

/// <summary>
/// A look-ahead peak limiter on the stereo sum: the needed gain is the smallest over the next ~2 ms, smoothed by a
/// moving average of the same length (so it is already down when a peak arrives) and released slowly. The output
/// never exceeds the ceiling and its peaks keep their shape: nothing is flattened.
/// </summary>
internal sealed class MasterLimiter
{
    private readonly float ceiling;
    private readonly int len;                     // look-ahead + 1 samples
    private readonly float release;
    private readonly float[] delayedL, delayedR;  // the signal, delayed by the look-ahead
    private readonly float[] need;                // the needed gains of the last len samples
    private readonly long[] minQueue;             // sample numbers whose needs rise front to back (a sliding minimum)
    private int qHead, qCount;
    private readonly float[] minima;              // the sliding minimums of the last len samples
    private double sum;
    private long at;
    private float gain = 1f;

    public MasterLimiter(int sampleRate, float ceiling)
    {
        this.ceiling = ceiling;
        len = Math.Max(8, sampleRate / 500) + 1;
        release = 1f - MathF.Exp(-1f / (0.15f * sampleRate)); // about 150 ms back to full gain
        delayedL = new float[len];
        delayedR = new float[len];
        need = new float[len];
        minQueue = new long[len];
        minima = new float[len];
        Array.Fill(need, 1f);
        Array.Fill(minima, 1f);
        sum = len;
    }

    /// <summary>How far the gain is down now (1 = untouched).</summary>
    public float Gain => gain;

    public void Process(Span<float> stereo, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            float l = stereo[2 * i], r = stereo[2 * i + 1];
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            int slot = (int)(at % len);
            float needed = peak > ceiling ? ceiling / peak : 1f;
            need[slot] = needed;
            delayedL[slot] = l;
            delayedR[slot] = r;
            // The sliding minimum of the needs over the last len samples (the one leaving the delay and the newer).
            if (qCount > 0 && minQueue[qHead] <= at - len)
            {
                qHead = (qHead + 1) % len;
                qCount--;
            }
            while (qCount > 0 && need[(int)(minQueue[(qHead + qCount - 1) % len] % len)] >= needed) qCount--;
            minQueue[(qHead + qCount) % len] = at;
            qCount++;
            float windowMin = need[(int)(minQueue[qHead] % len)];
            // Each minimum averaged here covers the sample leaving the delay, so the average is at most its need.
            sum += windowMin - minima[slot];
            minima[slot] = windowMin;
            float target = (float)(sum / len);
            gain = target < gain ? target : gain + (target - gain) * release;
            int outSlot = (int)((at + 1) % len); // the oldest sample held: len − 1 samples ago
            stereo[2 * i] = delayedL[outSlot] * gain;
            stereo[2 * i + 1] = delayedR[outSlot] * gain;
            at++;
        }
    }
}
