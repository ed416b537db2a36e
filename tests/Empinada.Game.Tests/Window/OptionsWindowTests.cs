/*
 * Opens the options panel and then the music panel over the play scene and judges each from its
 * own screenshot. Fraction gives the share of a box's pixels that pass a colour test, and Near is
 * the usual test against an expected colour. Limits are high for filled areas and very low for
 * text, which covers little of its box. The log is cleared at the start, so the error check at the
 * end covers this run alone, and the options panel is closed before the music panel opens.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>The options panel and the music panel over the real play scene, in the real window.</summary>
[Collection(GameWindowCollection.Name)]
public class OptionsWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// Reads every second pixel each way. A box with no samples gives 0, so the "more than" checks
    /// fail on it instead of meeting a NaN.
    /// </summary>
    private static float Fraction(Texture shot, Rect box, Func<Vector4, bool> match)
    {
        int hits = 0, total = 0;
        for (int y = (int)box.Y; y < (int)(box.Y + box.Height); y += 2)
        for (int x = (int)box.X; x < (int)(box.X + box.Width); x += 2, total++)
            if (match(shot.GetPixel(x, y))) hits++;
        return total == 0 ? 0 : hits / (float)total;
    }

    /// <summary>
    /// Each colour channel must be within the tolerance on its own; alpha is not compared.
    /// </summary>
    private static bool Near(Vector4 a, Vector4 b, float tolerance = 0.08f)
        => MathF.Abs(a.X - b.X) < tolerance && MathF.Abs(a.Y - b.Y) < tolerance && MathF.Abs(a.Z - b.Z) < tolerance;

    private static readonly Vector4 Gold = new(1f, 0.85f, 0.3f, 1f);
    private static readonly Vector4 Green = new(0f, 1f, 0f, 1f);

    [Fact]
    public void The_options_panel_over_the_play_scene_and_the_music_panel_are_drawn()
    {
        if (window.HostOrSkip() is not { } host) return;
        window.LogSink.Clear();
        host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        host.Load(GameScenes.Play);
        for (int i = 0; i < 90 && !Controladordamoto.Owner.Exists(); i++) host.Frame(1f / 60f);
        // One more second of game time lets the scene settle before the panel opens over it.
        for (int i = 0; i < 60; i++) host.Frame(1f / 60f);

        var options = Component.FindFirstObjectByType<OptionsMenu>()!;
        options.Configabrir();
        for (int i = 0; i < 3; i++) host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowHostFixture.ScreenshotPath("options-panel"));
        // The panel's window; the panel itself is a backdrop that dims the whole ride under it by its alpha.
        var backdrop = options.configuraçao!.GetComponent<Image>()!.Color.W;
        var panel = options.configuraçao!.GetComponentsInChildren<RectTransform>().Single(r => r.Name == "Janela").ScreenRect;
        // The dark panel fills its box, the (dimmed) play scene's sky shows above it, the chosen quality button is green.
        Assert.True(Fraction(shot, panel, c => c.X < 0.25f && c.Y < 0.25f && c.Z < 0.3f) > 0.4f, "the panel is not drawn");
        // Expects the sky as seen through a black backdrop: with alpha 0.6, a channel of 0.8
        // should show as 0.32. Here the parentheses make with act on the product, setting alpha
        // back to 1.
        var sky = (SceneManager.ActiveScene.SkyColor * (1f - backdrop)) with { W = 1f };
        Assert.True(Fraction(shot, new Rect(0, 0, shot.Width, panel.Y), c => Near(c, sky, 0.12f)) > 0.05f, "no play scene around the panel");
        var medium = options.buttonMedio!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Fraction(shot, medium, c => Near(c, Green, 0.2f)) > 0.3f, "the medium quality button is not green");
        var title = GameObject.Find("Titulo")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Fraction(shot, title, c => Near(c, Gold, 0.15f)) > 0.005f, "no title text");
        // Passes both when nothing with the tag is found and when the object found is switched
        // off.
        Assert.False(GameObject.FindWithTag(OptionsMenu.AudioListTag) is { ActiveSelf: true });

        options.Confgfechar();
        var music = Component.FindFirstObjectByType<Playermobile>()!;
        music.ABRIPAINEL();
        music.LoadMusicFiles([TestMedia.ToneMp3]);
        // Gives up after 300 rounds. The sleeps alone grant the worker at least 0.6 s of real
        // time, which stepping the game clock would not.
        for (int i = 0; i < 300 && !music.isPlaying; i++)
        {
            host.Frame(1f / 60f);
            Thread.Sleep(2); // the file is read and decoded on a worker thread
        }
        Assert.True(music.isPlaying);
        for (int i = 0; i < 3; i++) host.Frame(1f / 60f);
        var musicShot = host.Screenshot();
        musicShot.SavePng(WindowHostFixture.ScreenshotPath("music-panel"));
        // The panel's window (the panel itself is the dimmed backdrop over the whole ride).
        var box = music.PAINELMUSICA!.GetComponentsInChildren<RectTransform>().Single(r => r.Name == "JanelaMusica").ScreenRect;
        Assert.True(Fraction(musicShot, box, c => c.X < 0.25f && c.Y < 0.25f && c.Z < 0.3f) > 0.4f, "the music panel is not drawn");
        Assert.Equal("tone880.mp3", music.songTitle!.Text);
        var name = music.songTitle.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Fraction(musicShot, name, c => c.X > 0.8f && c.Y > 0.8f && c.Z > 0.8f) > 0.005f, "no song title");
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
        // The window is shared with the collection's other tests, so the music is paused and its
        // panel closed before leaving.
        music.Pause();
        music.FECHAPAINEL();
    }
}
