/*
 * Rides alone through the real play scene and checks the stage's speakers, neon button and
 * spinning signs there. RideAlone loads the menu, sets the mode, loads the play scene and waits
 * for the player's bike, then gathers the decorations into one DecorationParts. Each test takes
 * that pair, disposes the host at its end, and steps frames between an action and its check.
 * MusicPlayer.instance and Controladordamoto.Owner are static, so they are read only after
 * RideAlone has returned.
 */
using System.Numerics;
using Brivan;
using Empinada.Game.Scenes;
using Empinada.Game.World;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.World;

/// <summary>The decorations of the play scene as a rider meets them: the stage, its neon button and the signs.</summary>
public class CityDecorationsTests
{
    /// <summary>
    /// Hands the running host to the caller, who must dispose it. The parts are found by name or
    /// type in the loaded scene, so a renamed stage or effects object breaks the tests that use
    /// this.
    /// </summary>
    private static (TestHost t, DecorationParts parts) RideAlone()
    {
        var t = new TestHost(GameScenes.BuildList);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        PrefKeys.Mode.Set(2); // ride alone
        t.Host.Load(GameScenes.Play);
        // Waits at most 120 frames for the player's bike; the assertion after it turns a timeout
        // into a clear failure.
        for (int i = 0; i < 120 && !Controladordamoto.Owner.Exists(); i++) t.Step();
        Assert.True(Controladordamoto.Owner.Exists());
        var stage = GameObject.Find("Palco")!;
        var parts = new DecorationParts(stage, stage.GetComponent<ColorTransitionMultiple>()!, stage.Transform.Find("Efeitos")!.GameObject,
            Component.FindObjectsByType<Button>(includeInactive: true).Single(b => b.Name == CityDecorations.NeonButtonName),
            Component.FindObjectsByType<MoveWithMusic>().ToArray(), Component.FindObjectsByType<RotateInYAxis>().ToArray(),
            stage.GetComponent<StageMusic>()!);
        return (t, parts);
    }

    /// <summary>
    /// Both speakers must share the background player's own source, so switching that one source
    /// off has to bring them to rest.
    /// </summary>
    [Fact]
    public void The_speakers_bob_with_the_background_music_and_settle_when_it_is_switched_off()
    {
        var (t, p) = RideAlone();
        using var _ = t;
        var music = MusicPlayer.instance!.audioSource!;
        Assert.True(music.IsPlaying);
        Assert.Equal(2, p.Speakers.Length);
        Assert.All(p.Speakers, s => Assert.Same(music, s.audioSource));

        var lifts = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            // Measured from the speaker's own base, so the limits hold wherever the stage stands.
            lifts.Add(p.Speakers[0].Transform.Position.Y - p.Speakers[0].basePosition.Y);
        }
        // A speaker a player can see moving, never flying off: a few centimetres to under a metre, never the same for long.
        Assert.InRange(lifts.Max(), 0.03f, 1f);
        Assert.True(lifts.Min() >= 0f);
        Assert.True(lifts.Max() - lifts.Min() > 0.01f, $"the speaker does not bob: {lifts.Min()}..{lifts.Max()}");

        MusicPlayer.instance.ToggleMusic();   // music off: the source plays muted
        t.Step(3);
        // The match is exact: silence lifts the speaker by nothing, so it sits on its base and not
        // merely near it.
        Assert.Equal(p.Speakers[0].basePosition, p.Speakers[0].Transform.Position);
    }

    [Fact]
    public void The_speakers_follow_the_players_own_songs_while_they_play_then_the_background_music_again()
    {
        var (t, p) = RideAlone();
        using var _ = t;
        var songs = Component.FindFirstObjectByType<Playermobile>()!;
        songs.LoadMusicFiles([TestMedia.ToneMp3]);
        // Gives up after 600 frames. The short sleep matters because stepping alone could use up
        // those frames before the decoder is done.
        for (int i = 0; i < 600 && !songs.isPlaying; i++)
        {
            t.Step();
            Thread.Sleep(1); // the file is read and decoded on a worker thread
        }
        Assert.True(songs.isPlaying);
        t.Step(30);
        Assert.Same(songs.audioSource, p.Music.Following);
        Assert.All(p.Speakers, s => Assert.Same(songs.audioSource, s.audioSource));
        Assert.True(p.Speakers[1].Transform.Position.Y > p.Speakers[1].basePosition.Y + 0.01f, "the song does not lift the speaker");

        songs.Pause();
        // Pausing the song is enough to hand the speakers back; nothing restarts the background
        // music here.
        t.Step(2);
        Assert.Same(MusicPlayer.instance!.audioSource, p.Music.Following);
    }

    [Fact]
    public void Holding_the_neon_button_turns_the_stage_red_with_sparks_and_releasing_it_turns_it_back()
    {
        var (t, p) = RideAlone();
        using var _ = t;
        var strips = p.Neon.rendererItems.Select(i => i.renderer!).ToArray();
        Assert.True(strips.Length >= 4);
        Assert.True(p.NeonButton.GameObject.ActiveInHierarchy, "the button shows near the spawn, in view of the stage");
        Assert.False(p.Effects.ActiveSelf);
        Assert.All(strips, s => Assert.Equal(Vector4.One, s.Material!.Color));

        t.Host.Input.PointerDown(p.NeonButton.GetComponent<RectTransform>()!.ScreenRect.Center);
        // 60 frames make a second, so 130 are a little over two: enough for the half-second delay
        // and the whole fade.
        t.Step(130);
        Assert.All(strips, s => Assert.Equal(new Vector4(1f, 0f, 0f, 1f), s.Material!.Color));
        Assert.True(p.Effects.ActiveSelf);
        Assert.True(p.Effects.GetComponentsInChildren<ParticleSystem>().Sum(s => s.ParticleCount) > 20, "no sparks");

        t.Host.Input.PointerUp();
        t.Step(130);
        Assert.All(strips, s => Assert.Equal(Vector4.One, s.Material!.Color));
        Assert.False(p.Effects.ActiveSelf);

        // The N key holds it too; riding away from the stage lets it go and hides the button.
        t.Host.Input.Hold(Empinada.Platform.Input.Key.N);
        t.Step(130);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), strips[0].Material!.Color);
        // N is still held down here, so distance alone has to end the hold. The camera is moved
        // along with the bike, so neither stays near the stage.
        Controladordamoto.Owner!.Transform.Position = new Vector3(300f, 1f, 300f);
        Camera.Main!.Transform.Position = new Vector3(300f, 4f, 290f);
        t.Step(130);
        Assert.False(p.NeonButton.GameObject.ActiveInHierarchy);
        Assert.Equal(Vector4.One, strips[0].Material!.Color);
    }

    [Fact]
    public void The_signs_and_the_mirror_ball_spin_at_their_rates()
    {
        var (t, p) = RideAlone();
        using var _ = t;
        Assert.True(p.Spinners.Length >= 3);
        // Signs may have turned already, so only the growth of the angle is compared.
        var before = p.Spinners.Select(s => s.angle).ToArray();
        t.Step(60);
        // Folds any angle into 0 up to 360, so backward spins and wrapped angles compare: -90
        // becomes 270, and 370 becomes 10.
        static float Turn(float degrees) => (degrees % 360f + 360f) % 360f;
        for (int i = 0; i < p.Spinners.Length; i++)
        {
            // A rate of zero would let the next check pass with nothing turning.
            Assert.NotEqual(0f, p.Spinners[i].rotationsPerSecond);
            // 60 frames are one second, so a rate of 1 adds 2π, about 6.28 degrees.
            Assert.Equal(Turn(p.Spinners[i].rotationsPerSecond * 2f * MathF.PI), Turn(p.Spinners[i].angle - before[i]), 2);
        }
    }
}
