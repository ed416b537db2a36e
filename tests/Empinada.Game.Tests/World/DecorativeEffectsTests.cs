/*
 * Tests the decorative components one at a time in small scenes built in code: the spinning sign,
 * the colour fade on a held button, and the speaker that bobs with the loudness. Hosts run at a
 * fixed 1/60 s per frame, so times in seconds turn into exact frame counts through Seconds. The
 * fade tests share Build, which sets up lamps, effects and a button, and returns them as a Stage
 * once a frame has passed. Delays are checked by looking just before and just after the moment
 * they should end.
 */
using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.World;

public class DecorativeEffectsTests
{
    /// <summary>
    /// Must be the frame time given to each TestHost, since Seconds divides by it.
    /// </summary>
    private const float Dt = 1f / 60f;

    // ---- spinning ----

    public static TheoryData<float, int, float> Spins => new()
    {
        // rotations per second, frames of 1/60 s, expected yaw (degrees) after those frames: the angle grows by
        // 2π degrees a second per rotation per second, and each frame shows the angle before its increment
        { 1f, 1, 0f },
        { 1f, 61, 2f * MathF.PI },            // one second: 6.283°, not a full turn
        { 0.5f, 121, 2f * MathF.PI },
        { 0f, 100, 0f },
        { 10f, 601, 20f * 10f * MathF.PI % 360f },   // ten seconds at 10: 628.3°, past a whole turn
        { -1f, 61, 360f - 2f * MathF.PI },    // backwards, read as 0..360
    };

    /// <summary>
    /// Backwards row traced: 61 frames show 60 increments of -2π/60 degrees, so the yaw is -6.283
    /// and reads as 353.717.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spins))]
    public void Spin_rate_is_two_pi_degrees_a_second_per_rotation_keeping_pitch_and_roll(float rps, int frames, float yaw)
    {
        using var t = new TestHost(frameTime: Dt);
        RotateInYAxis spin = null!;
        t.Scene(_ =>
        {
            var sign = new GameObject("Placa");
            // The starting yaw of 77 must vanish: after one frame the first row expects 0, so yaw
            // comes from the component's own angle and is not added to the sign's. Pitch and roll
            // are kept.
            sign.Transform.Rotation = Mathx.Euler(20f, 77f, -10f);
            spin = sign.AddComponent<RotateInYAxis>();
            spin.rotationsPerSecond = rps;
        });
        t.Step(frames);
        var e = Mathx.ToEuler(spin.Transform.Rotation);
        // A yaw of zero may read back as 360 through rounding, so the two are treated as equal.
        Assert.Equal(yaw, e.Y == 360f ? 0f : e.Y, 1);
        Assert.Equal(20f, e.X, 2);
        // The roll of -10 reads back as 350.
        Assert.Equal(350f, e.Z, 2);
    }

    // ---- fades ----

    private sealed class Stage
    {
        public required TestHost T;
        public required ColorTransitionMultiple Fade;
        /// <summary>
        /// A and B are in the fade's list. Bystander starts with the same material but is left out,
        /// to show whether a tint leaks.
        /// </summary>
        public required MeshRenderer A, B, Bystander;
        public required GameObject Effects;
        public required Button Button;

        /// <summary>
        /// Reads the material anew on each use, so a value must be stored in a variable to compare
        /// it with a later one.
        /// </summary>
        public Vector4 ColourA => A.Material!.Color;
        public Vector2 ButtonCentre => Button.GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    /// <summary>
    /// Extra items go after the two lamps. The tune callback runs last inside the scene setup,
    /// before the first frame, so it can change the list or remove the effects before the fade
    /// starts working.
    /// </summary>
    private static Stage Build(TestHost t, Action<ColorTransitionMultiple>? tune = null, params RendererItem[] extra)
    {
        MeshRenderer a = null!, b = null!, bystander = null!;
        GameObject effects = null!;
        Button button = null!;
        ColorTransitionMultiple fade = null!;
        t.Scene(_ =>
        {
            // One material is shared by the three lamps. Tinting it directly would turn the
            // bystander white too.
            var neon = new Material("Neon") { Color = new Vector4(0.2f, 0.9f, 0.4f, 1f) };
            MeshRenderer Lamp(string name)
            {
                var r = new GameObject(name).AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Box(1f, 1f, 1f);
                r.Material = neon;
                return r;
            }
            a = Lamp("Neon A");
            b = Lamp("Neon B");
            bystander = Lamp("Outro neon");
            effects = new GameObject("Efeitos");
            var canvas = UiFactory.CreateCanvas("Canvas");
            button = UiFactory.CreateButton(canvas.Transform, "NEON", new Vector2(200, 80), "Neon");
            fade = new GameObject("Fade").AddComponent<ColorTransitionMultiple>();
            fade.rendererItems = [new RendererItem(a), new RendererItem(b), .. extra];
            fade.Efeitos = effects;
            fade.button = button;
            tune?.Invoke(fade);
        });
        // A frame passes before the Stage is returned, so the tests see the components already
        // started.
        t.Step();
        return new Stage { T = t, Fade = fade, A = a, B = b, Bystander = bystander, Effects = effects, Button = button };
    }

    /// <summary>
    /// Rounds instead of cutting off, so 0.45 s is 27 frames even if the division lands just below
    /// 27.
    /// </summary>
    private static void Seconds(TestHost t, float s) => t.Step((int)MathF.Round(s / Dt));

    /// <summary>
    /// Follows a full press and release. Checks at 0.45 s and 0.55 s bracket the half-second delay
    /// on both the way in and the way back.
    /// </summary>
    [Fact]
    public void Holding_the_button_shows_the_effects_after_the_delay_and_eases_the_materials_to_red()
    {
        using var t = new TestHost(frameTime: Dt);
        var s = Build(t);
        Assert.Equal(Vector4.One, s.ColourA);                  // tinted white at creation
        Assert.False(s.Effects.ActiveSelf);                   // hidden at creation
        Assert.Equal(new Vector4(0.2f, 0.9f, 0.4f, 1f), s.Bystander.Material!.Color); // the shared material is untouched

        t.Host.Input.PointerDown(s.ButtonCentre);
        Seconds(t, 0.45f);
        Assert.False(s.Effects.ActiveSelf);
        Assert.Equal(Vector4.One, s.ColourA);
        Seconds(t, 0.1f);
        Assert.True(s.Effects.ActiveSelf);

        // Each frame closes a growing share of the gap: a fifth of a second in, the colour is on its way.
        Seconds(t, 0.2f);
        // 0.75 s after the press. White has green 1 and red has green 0, so a green between them
        // shows a fade and not a jump.
        Assert.InRange(s.ColourA.Y, 0.05f, 0.95f);
        Seconds(t, 1.35f);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), s.ColourA);
        Assert.Equal(s.ColourA, s.B.Material!.Color);
        // A finished fade clears itself, here by 2.1 s after the press.
        Assert.Null(s.Fade.ActiveFade);

        t.Host.Input.PointerUp();
        Seconds(t, 0.45f);
        Assert.True(s.Effects.ActiveSelf);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), s.ColourA); // the deactivate delay holds the colour too
        Seconds(t, 0.1f);
        Assert.False(s.Effects.ActiveSelf);
        Seconds(t, 1.6f);
        Assert.Equal(Vector4.One, s.ColourA);
    }

    public static TheoryData<string, float> Releases => new()
    {
        // how long the button is held before release
        { "during the activate delay", 0.3f },
        { "early in the red fade", 0.7f },
    };

    /// <summary>
    /// Two moments of release: 0.3 s is 18 frames, still in the delay, and 0.7 s is 42 frames,
    /// about 0.2 s into the red fade.
    /// </summary>
    [Theory]
    [MemberData(nameof(Releases))]
    public void Releasing_stops_the_activate_fade_and_the_way_back_starts_from_the_current_colours(string why, float held)
    {
        using var t = new TestHost(frameTime: Dt);
        var s = Build(t);
        t.Host.Input.PointerDown(s.ButtonCentre);
        Seconds(t, held);
        bool shownAtRelease = s.Effects.ActiveSelf;
        var atRelease = s.ColourA;
        t.Host.Input.PointerUp();
        t.Step();

        // During the deactivate delay nothing moves: not snapped to red, not to white, and the red fade is over.
        for (int i = 0; i < 25; i++)
        {
            t.Step();
            Assert.Equal(atRelease, s.ColourA);
            Assert.Equal(shownAtRelease, s.Effects.ActiveSelf);
        }
        Seconds(t, 0.2f);
        Assert.False(s.Effects.ActiveSelf, why);
        var next = s.ColourA;
        // The way back starts from the colour at release (green at 0 was red-ward, never more red than at release).
        Assert.True(next.Y >= atRelease.Y - 1e-6f, $"{why}: {next} from {atRelease}");
        Seconds(t, 1.6f);
        Assert.Equal(Vector4.One, s.ColourA);
        // A release at 0.3 s comes before anything has changed, so the colour is still white and
        // the effects hidden. The later release must have caught the fade midway, or the row would
        // prove nothing.
        if (held < 0.5f)
        {
            Assert.False(shownAtRelease, "the effects never appeared");
            Assert.Equal(Vector4.One, atRelease);
        }
        else
        {
            Assert.True(shownAtRelease);
            Assert.InRange(atRelease.Y, 0.05f, 0.95f);      // released part way to red
        }
    }

    /// <summary>
    /// Bad items are there from the first frame, through Build, and are added again later. Neither
    /// may throw or stop the good lamps from fading.
    /// </summary>
    [Fact]
    public void Items_without_a_renderer_or_with_a_slot_out_of_range_are_skipped()
    {
        using var t = new TestHost(frameTime: Dt);
        MeshRenderer bare = null!;
        var s = Build(t, fade => { bare = new GameObject("Sem material").AddComponent<MeshRenderer>(); fade.rendererItems.Add(new RendererItem(bare)); },
            new RendererItem(null), null!);
        var lamp = s.A;
        // The lamp has a single material, so slot 1 is past the end and -1 before the start. The
        // last item has a renderer but no material.
        RendererItem[] bad = [new RendererItem(lamp, 1), new RendererItem(lamp, -1), new RendererItem(null), new RendererItem(bare)];
        // Put at the front, so a loop that stopped at a bad item would never reach the good lamps
        // behind them.
        s.Fade.rendererItems.InsertRange(0, bad);
        foreach (var item in bad)
        {
            s.Fade.SetMaterialColor(item, new Vector4(0f, 0f, 1f, 1f));
            // Reading a bad item gives opaque black, not the blue just written, so the write was
            // dropped.
            Assert.Equal(new Vector4(0f, 0f, 0f, 1f), s.Fade.GetMaterialColor(item));
        }
        Assert.Equal(Vector4.One, s.ColourA);              // slot 1 and -1 did not reach slot 0
        Assert.Null(bare.Material);

        s.Fade.OnButtonDown();
        Seconds(t, 2.1f);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), s.ColourA);   // the good items still fade
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), s.B.Material!.Color);
    }

    /// <summary>
    /// With no effects to show there is no delay: three frames already change the colour, where the
    /// held button above shows no change for 27.
    /// </summary>
    [Fact]
    public void Without_effects_the_fade_starts_at_once()
    {
        using var t = new TestHost(frameTime: Dt);
        var s = Build(t, fade => fade.Efeitos = null);
        s.Fade.OnButtonDown();
        t.Step(3);
        Assert.True(s.ColourA.Y < 1f);
    }

    // ---- bobbing with the music ----

    private static AudioClip Square(float amplitude, float seconds = 4f)
    {
        var data = new float[(int)(seconds * SceneAudio.DefaultOutputRate)];
        // The sign flips every 50 samples but the size stays the same, so the loudness equals the
        // amplitude wherever it is measured.
        for (int i = 0; i < data.Length; i++) data[i] = (i / 50) % 2 == 0 ? amplitude : -amplitude;
        return AudioClip.Create("batida", data, 1, SceneAudio.DefaultOutputRate);
    }

    public static TheoryData<string, string, float> Sources => new()
    {
        // what happens to the source after 0.5 s of a 0.01 loud square wave, and where the speaker is 0.5 s later
        // (height above its base; sensitivity 100: 0.01 × 100 = 1 m)
        { "keeps playing", "", 1f },
        { "stopped: stays where it last was", "stop", 1f },
        { "paused: stays where it last was", "pause", 1f },
        { "its clip taken away: stays", "noclip", 1f },
        { "muted: plays silence, back to its base", "mute", 0f },
        { "volume 0.5 halves the lift", "half", 0.5f },
    };

    /// <summary>
    /// Each row shares the first half second, which lifts the speaker by 1, and then changes one
    /// thing. The rows tell a source that has stopped, where the speaker freezes, from one that
    /// plays silence, where it drops to its base.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void A_speaker_bobs_by_the_loudness_only_while_its_source_plays(string why, string change, float lift)
    {
        using var t = new TestHost(frameTime: Dt);
        AudioSource src = null!;
        MoveWithMusic bob = null!;
        var at = new Vector3(5f, 2f, -3f);
        t.Scene(_ =>
        {
            var speaker = new GameObject("Caixa de som");
            speaker.Transform.Position = at;
            src = speaker.AddComponent<AudioSource>();
            src.Clip = Square(0.01f);
            src.Loop = true;
            // No source is assigned, so the component has to use the one on its own object, which
            // is added and set up first.
            bob = speaker.AddComponent<MoveWithMusic>();   // the source on the same object
        });
        Seconds(t, 0.5f);
        Assert.Equal(at.Y + 1f, bob.Transform.Position.Y, 3);
        Assert.Equal(at, bob.basePosition);
        // The empty change of the first row matches no case, so the source simply plays on.
        switch (change)
        {
            case "stop": src.Stop(); break;
            case "pause": src.Pause(); break;
            case "noclip": src.Clip = null; break;
            case "mute": src.Mute = true; break;
            case "half": src.Volume = 0.5f; break;
        }
        Seconds(t, 0.5f);
        // Distance covers X and Z as well, so a sideways move fails too. At half volume the lift
        // is 0.01 × 0.5 × 100 = 0.5.
        Assert.True(Vector3.Distance(at + new Vector3(0f, lift, 0f), bob.Transform.Position) < 1e-3f, $"{why}: {bob.Transform.Position}");
    }
}
