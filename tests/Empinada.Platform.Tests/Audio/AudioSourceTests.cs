/*
 * Checks the playback state of an audio source: its clock, its end and loop behaviour, one-shots,
 * automatic start, and copying from a template. Source builds a host and a scene with one speaker,
 * and Constant supplies a clip of known length. Each test then steps the host by fixed frames and
 * compares Time and IsPlaying with the time that should have passed. No sound device is needed,
 * because the clock moves with the host's frames.
 */
using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests.Audio;

public class AudioSourceTests
{
    private const int Rate = 8000;

    /// <summary>
    /// The sample count is seconds times 8000, so the length of the clip is what matters to these
    /// tests; the level is the same throughout.
    /// </summary>
    private static AudioClip Constant(float seconds, float value = 0.5f, string name = "dc")
        => AudioClip.Create(name, Enumerable.Repeat(value, (int)(seconds * Rate)).ToArray(), 1, Rate);

    private static (TestHost t, AudioSource src) Source(AudioClip? clip = null, bool playOnAwake = false, float frameTime = 0.05f)
    {
        var t = new TestHost(frameTime: frameTime);
        AudioSource src = null!;
        t.Scene(_ =>
        {
            src = new GameObject("speaker").AddComponent<AudioSource>();
            // Set while the scene is still being built, because a source that plays on awake
            // starts once the scene exists.
            src.PlayOnAwake = playOnAwake;
            src.Clip = clip;
        });
        return (t, src);
    }

    [Fact]
    public void Play_pause_and_stop_move_the_clock_by_pitch_times_real_time()
    {
        // The clip lasts 3 s so that no step below reaches its end: 0.5 s, then 1.0 s more at
        // pitch 2, then 0.2 s after the pause and 0.2 s with time scale 0 make 1.9.
        var (t, src) = Source(Constant(3f));
        using var _ = t;
        Assert.False(SceneAudio.Current!.HasDevice);
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        t.Step(10);                       // 0.5 s at pitch 1
        Assert.Equal(0.5f, src.Time, 3);
        src.Pitch = 2f;
        t.Step(10);                       // 0.5 s at pitch 2
        Assert.Equal(1.5f, src.Time, 3);

        src.Pause();
        Assert.False(src.IsPlaying);
        t.Step(10);
        Assert.Equal(1.5f, src.Time, 3);
        src.Play();                       // a paused source resumes where it was
        Assert.True(src.IsPlaying);
        t.Step(2);
        Assert.Equal(1.7f, src.Time, 3);

        Time.TimeScale = 0f;              // sounds run in real time: a paused game keeps its engine sound
        t.Step(2);
        Assert.Equal(1.9f, src.Time, 3);
        // The time scale is static, so it is put back before the rest of the test and whatever
        // runs next.
        Time.TimeScale = 1f;

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
        src.Time = 2.5f;                  // set while stopped: where the next Play starts
        src.Pitch = 1f;
        src.Play();
        t.Step(1);
        Assert.Equal(2.55f, src.Time, 3);
    }

    [Theory]
    [InlineData(false, 1f, 1.2f, false, 0f)]    // runs off its end: stops, back at 0
    [InlineData(false, 1f, 0.8f, true, 0.8f)]
    [InlineData(true, 1.5f, 1.0f, true, 0.5f)]  // 1.5 s of clip through a 1 s loop
    [InlineData(true, 1f, 2.25f, true, 0.25f)]
    [InlineData(true, -0.5f, 1.0f, true, 0.5f)] // backwards from 0 wraps to the end
    [InlineData(false, -1f, 0.1f, false, 0f)]   // backwards off the start
    public void A_clip_ends_or_wraps_at_its_end(bool loop, float pitch, float seconds, bool playing, float time)
    {
        // The clip is exactly 1 s, so a looping source ends at pitch times seconds, wrapped into 0
        // to 1: -0.5 becomes 0.5. Without looping, leaving the clip at either end stops the source
        // and returns it to 0.
        var (t, src) = Source(Constant(1f), frameTime: 0.05f);
        using var _ = t;
        src.Loop = loop;
        src.Pitch = pitch;
        src.Play();
        t.Host.StepSeconds(seconds);
        Assert.Equal(playing, src.IsPlaying);
        Assert.Equal(time, src.Time, 3);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_end_on_their_own()
    {
        var (t, src) = Source();
        using var _ = t;
        var blip = Constant(0.3f, name: "blip");
        src.PlayOneShot(blip, 0.5f);
        Assert.True(src.IsPlaying);
        Assert.Null(src.Clip);
        // The pitch changes after the one-shot has started and must still slow it. At normal speed
        // 0.55 s would already have outlasted the 0.3 s blip.
        src.Pitch = 0.5f;
        t.Step(11);                       // 0.55 s at half speed: 0.275 s of the blip
        Assert.True(src.IsPlaying);
        src.Pause();
        t.Step(10);
        src.UnPause();
        // One more frame adds 0.025 s to the 0.275 s played before the pause, which reaches the
        // blip's length of 0.3 s and ends it.
        t.Step(1);
        Assert.False(src.IsPlaying);

        src.Clip = Constant(2f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(blip);
        src.PlayOneShot(blip);
        Assert.Equal(2, src.OneShots.Count);
        src.Stop();                       // stop ends the one-shots too
        Assert.Empty(src.OneShots);

        // A missing sound is logged as an error naming the object; it does not throw.
        src.PlayOneShot(null);
        t.Expect(LogLevel.Error, "PlayOneShot em 'speaker' foi chamado sem som.");
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_disabling_stops()
    {
        var (t, src) = Source(Constant(1f), playOnAwake: true);
        using var _ = t;
        Assert.True(src.IsPlaying);       // built with its scene: plays once the scene exists
        var other = new GameObject("radio").AddComponent<AudioSource>();
        // Disabled before it gets a clip, so that enabling it, and not adding the component, is
        // what starts the sound.
        other.Enabled = false;
        other.Clip = Constant(1f);
        Assert.True(other.PlayOnAwake);
        other.Enabled = true;
        Assert.True(other.IsPlaying);
        t.Step(4);
        other.Enabled = false;
        Assert.False(other.IsPlaying);
        Assert.Equal(0f, other.Time);
        // Play on a disabled source only logs a warning; it is not remembered for when the source
        // is enabled again.
        other.Play();
        t.Expect(LogLevel.Warning, "O som de 'radio' não pode tocar: a fonte de áudio está desativada.");
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_playback()
    {
        var (t, src) = Source(Constant(1f));
        using var _ = t;
        src.Play();
        t.Step(2);
        // A position in the old clip means nothing in the new one, so assigning a clip stops the
        // source and resets its time.
        src.Clip = Constant(1f, name: "other");
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void A_copy_of_a_template_takes_its_settings_and_plays_on_its_own()
    {
        using var t = new TestHost(frameTime: 0.05f);
        t.Scene(_ => { });
        var template = GameObject.CreateTemplate("Moto");
        var engine = template.AddComponent<AudioSource>();
        engine.Clip = Constant(1f);
        engine.Loop = true;
        engine.Pitch = 1.5f;
        engine.Volume = 0.4f;
        // PlayOnAwake keeps its default of true, so the copies start by themselves while the
        // template, which is not a live object, stays silent.
        var a = EngineObject.Instantiate(engine, Vector3.Zero, Quaternion.Identity);
        var b = EngineObject.Instantiate(engine, Vector3.Zero, Quaternion.Identity);
        Assert.False(engine.IsPlaying);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Same(engine.Clip, a.Clip);
        Assert.Equal((true, 1.5f, 0.4f), (a.Loop, a.Pitch, a.Volume));
        t.Step(2);
        b.Stop();
        t.Step(2);
        // Four frames of 0.05 s at pitch 1.5 make 0.3 s. Stopping b halfway must not touch a, so
        // the copies share the clip but not their playback state.
        Assert.Equal(0.3f, a.Time, 3);
        Assert.False(b.IsPlaying);
    }
}
