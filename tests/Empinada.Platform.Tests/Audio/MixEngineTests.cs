using Empinada.Platform.Audio;

namespace Empinada.Platform.Tests.Audio;

/// <summary>The device thread's mix: it plays on between the frame loop's publications, glides, fades and limits.</summary>
public class MixEngineTests
{
    private const int Rate = 44100;
    private const int Buffer = RaylibAudioBackend.Chunk;

    private static AudioClip Tone(float hz, float amplitude, float seconds = 1f, string name = "tone")
    {
        int n = (int)(seconds * Rate);
        // A whole number of periods, so the loop is seamless.
        hz = MathF.Round(hz * seconds) / seconds;
        return AudioClip.Create(name, Enumerable.Range(0, n).Select(i => amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate)).ToArray(), 1, Rate);
    }

    /// <summary>Starts voices as the frame loop does: a start command each, then the frame's state listing them.</summary>
    private static void Start(AudioMixEngine engine, params VoiceState[] voices)
    {
        foreach (var v in voices) engine.Start(v);
        Publish(engine, voices);
    }

    private static void Publish(AudioMixEngine engine, params VoiceState[] voices)
    {
        var state = engine.BeginState();
        foreach (var v in voices) state.Add(v);
        engine.Publish();
    }

    private static VoiceState Voice(object key, AudioClip clip, float gain = 1f, bool loop = true, int generation = 1, double position = 0, float pitch = 1f)
        => new() { Key = key, Clip = clip, Position = position, Generation = generation, Pitch = pitch, GainLeft = gain, GainRight = gain, Loop = loop };

    /// <summary>The left channel of <paramref name="seconds"/> of sound, rendered a device buffer at a time.</summary>
    private static float[] Render(AudioMixEngine engine, double seconds, Action<int>? beforeBuffer = null)
    {
        int buffers = (int)Math.Ceiling(seconds * Rate / Buffer);
        var left = new float[buffers * Buffer];
        var stereo = new float[Buffer * 2];
        for (int b = 0; b < buffers; b++)
        {
            beforeBuffer?.Invoke(b);
            engine.Render(stereo, Buffer);
            for (int i = 0; i < Buffer; i++) left[b * Buffer + i] = stereo[2 * i];
        }
        return left;
    }

    private static double SilentWindows(float[] s, int from = 0)
    {
        int window = Rate / 50, silent = 0, all = 0;
        for (int at = from; at + window <= s.Length; at += window, all++)
        {
            float peak = 0;
            for (int i = 0; i < window; i++) peak = Math.Max(peak, Math.Abs(s[at + i]));
            if (peak < 0.01f) silent++;
        }
        return all == 0 ? 0 : silent / (double)all;
    }

    /// <summary>The longest run of consecutive samples at the recording's peak magnitude (within a hair): a flattened top.</summary>
    internal static int LongestFlatTop(float[] s, float tolerance = 1e-4f)
    {
        float peak = s.Select(MathF.Abs).Max();
        int longest = 0, run = 0;
        foreach (var v in s)
        {
            run = MathF.Abs(v) >= peak - tolerance ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    [Fact]
    public void A_frame_loop_that_stalls_for_seconds_leaves_the_sound_playing_on_its_own_clock()
    {
        var engine = new AudioMixEngine(Rate);
        var key = new object();
        Start(engine, Voice(key, Tone(220, 0.5f)));
        // One publication, then three seconds of a frame loop that never comes back (a scene load, a dead slow machine).
        var heard = Render(engine, 3.0);
        Assert.Equal(0, SilentWindows(heard));
        Assert.InRange(heard.Max(), 0.49f, 0.501f);
        Assert.Equal(1, engine.PlayingVoices);
    }

    [Fact]
    public void A_voice_the_frame_loop_drops_mid_clip_fades_out_and_a_restarted_one_jumps_to_its_new_place()
    {
        var engine = new AudioMixEngine(Rate);
        var key = new object();
        var tone = Tone(110, 0.5f);
        Start(engine, Voice(key, tone));
        Render(engine, 0.2);
        engine.Stop(key);
        Publish(engine);
        var after = Render(engine, 0.1);
        float biggestStep = Enumerable.Range(1, after.Length - 1).Max(i => Math.Abs(after[i] - after[i - 1]));
        Assert.True(biggestStep < 0.02f, $"a step of {biggestStep} when the voice stopped (the tone itself steps at most {2 * MathF.PI * 110 * 0.5f / Rate:F4})");
        Assert.True(after.Skip(512).All(v => v == 0f), "the voice is not gone after its fade");
        Assert.Equal(0, engine.PlayingVoices);

        // A ramp clip: the value says where playback is.
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, Rate).Select(i => i / (float)Rate).ToArray(), 1, Rate);
        Start(engine, Voice(key, ramp, loop: false, generation: 1));
        var start = Render(engine, 0.01);
        Assert.InRange(start[0], 0f, 0.001f);
        Start(engine, Voice(key, ramp, loop: false, generation: 2, position: Rate / 2));
        var moved = Render(engine, 0.05);
        Assert.InRange(moved[^1], 0.59f, 0.6f); // from the middle on, two buffers later
    }

    [Fact]
    public void A_short_effect_the_frame_loop_has_already_finished_is_heard_whole_and_one_stopped_on_purpose_fades()
    {
        var engine = new AudioMixEngine(Rate);
        // A 30 ms click: the frame loop's clock ends it before the device asks for its next buffer.
        var click = AudioClip.Create("click", Enumerable.Range(0, Rate * 3 / 100).Select(i => 0.8f * MathF.Sin(2 * MathF.PI * 2000 * i / Rate)).ToArray(), 1, Rate);
        Start(engine, Voice(new object(), click, loop: false));
        Publish(engine); // gone from the frame loop's list (ended there) before the device asked: not stopped
        var heard = Render(engine, 0.1);
        Assert.True(heard.Max() > 0.75f, $"the click peaks at {heard.Max()}");
        Assert.Equal(0, engine.PlayingVoices);

        var key = new object();
        var song = Tone(440, 0.5f, 2f);
        Start(engine, Voice(key, song, loop: false));
        Render(engine, 0.2);
        engine.Stop(key);
        var after = Render(engine, 0.1);
        Assert.True(after.Skip(512).All(v => v == 0f), "a stopped song plays on");
    }

    [Fact]
    public void A_clip_queued_after_a_theme_carries_on_at_the_same_sample()
    {
        var engine = new AudioMixEngine(Rate);
        var theme = Tone(330, 0.4f, 0.3f, "theme");
        var loop = Tone(220, 0.4f, 0.5f, "loop");
        var key = new object();
        var v = Voice(key, theme, loop: false);
        v.Next = loop;
        v.NextLoops = true;
        Start(engine, v);
        var heard = Render(engine, 1.5);
        Assert.Equal(0, SilentWindows(heard));
        // No gap at all: the quietest stretch of a few samples around the joint is as loud as the tones themselves.
        int joint = theme.FrameCount;
        float near = Enumerable.Range(joint - 200, 400).Max(i => Math.Abs(heard[i]));
        Assert.True(near > 0.35f);
        Assert.Equal(1, engine.PlayingVoices);
    }

    [Fact]
    public void The_master_limiter_keeps_a_loud_sum_under_the_ceiling_without_flattening_it_and_leaves_a_quiet_one_alone()
    {
        var engine = new AudioMixEngine(Rate);
        // Six loud tones: their sum peaks near 3 × full scale.
        var voices = Enumerable.Range(0, 6).Select(i => Voice(new object(), Tone(80 + 37 * i, 0.5f), gain: 1f)).ToArray();
        Start(engine, voices);
        var loud = Render(engine, 2.0);
        float peak = loud.Select(MathF.Abs).Max();
        Assert.True(peak <= AudioMixEngine.Ceiling + 1e-5f, $"peak {peak}");
        Assert.True(peak > 0.8f, $"the limiter squashed the sound to {peak}");
        Assert.True(LongestFlatTop(loud) <= 2, $"a flat top of {LongestFlatTop(loud)} samples");

        var quiet = new AudioMixEngine(Rate);
        var tone = Tone(440, 0.3f);
        Start(quiet, Voice(new object(), tone));
        var heard = Render(quiet, 0.5);
        int lag = Rate / 500; // the look-ahead
        for (int i = 1000; i < 2000; i++) Assert.Equal(tone.Data[i - lag], heard[i], 5);
    }
}
