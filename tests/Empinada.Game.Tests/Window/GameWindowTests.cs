/*
 * Provides the one game window its test collection shares, and tests the way from the first scene
 * through the menu into the play scene. The fixture opens the window with the game's scene list
 * and replaces the input devices with a scripted VirtualInput, which tests use to click and press
 * keys between frames. The collection hands the same fixture to its test classes and keeps them
 * from running in parallel, as they all load scenes into the same host. The test helpers reduce a
 * screenshot to a number that can be compared with a threshold.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Window;

/// <summary>The real game in the real window, with scripted input in place of the devices.</summary>
public sealed class GameWindowFixture : WindowHostFixture
{
    public GameWindowFixture() : base(1280, 720, GameScenes.BuildList)
    {
        // Nothing is wired up when the host is missing or not open; tests ask HostOrSkip before
        // they use it.
        if (Host is { IsOpen: true })
        {
            Host.Runtime.Input.Backend = Input;
            // Solo games in these tests play in memory: other runs on the machine may hold the local game's port.
            Empinada.Platform.Networking.NetworkManager.For(Host.Runtime).DefaultInMemoryNetwork = new Empinada.Platform.Networking.Transport.InMemoryNetwork();
        }
    }

    /// <summary>
    /// One instance serves the whole collection, so a key left down by one test stays down for the
    /// next until ReleaseAll. The initializer runs before the constructor body, which hands it to
    /// the runtime.
    /// </summary>
    public VirtualInput Input { get; } = new();
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection : ICollectionFixture<GameWindowFixture>
{
    public const string Name = "Game window";
}

[Collection(GameWindowCollection.Name)]
public class GameWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// Packs each sample into 15 bits, five a channel, so nearly equal shades count as one. For
    /// example (1, 0.5, 0) gives 31, 15 and 0, which is 32224.
    /// </summary>
    private static int DistinctColours(Texture shot)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < shot.Height; y += 7)
        for (int x = 0; x < shot.Width; x += 7)
        {
            var c = shot.GetPixel(x, y);
            set.Add(((int)(c.X * 31) << 10) | ((int)(c.Y * 31) << 5) | (int)(c.Z * 31));
        }
        return set.Count;
    }

    /// <summary>
    /// Covers rows from fromY up to but not including toY. The top third of a 1280 x 720 shot gives
    /// 48 x 256 = 12288 samples, so the 3 % of sky asked for below is about 369 of them. An empty
    /// range gives NaN, which fails any "greater than" check.
    /// </summary>
    private static float Fraction(Texture shot, int fromY, int toY, Func<Vector4, bool> match)
    {
        int hits = 0, total = 0;
        for (int y = fromY; y < toY; y += 5)
        for (int x = 0; x < shot.Width; x += 5, total++)
            if (match(shot.GetPixel(x, y))) hits++;
        return hits / (float)total;
    }

    /// <summary>
    /// Both shots must have the same size, since b is read at a's coordinates.
    /// </summary>
    private static float Difference(Texture a, Texture b)
    {
        int differing = 0, total = 0;
        for (int y = 0; y < a.Height; y += 5)
        for (int x = 0; x < a.Width; x += 5, total++)
            if (Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.1f) differing++;
        return differing / (float)total;
    }

    [Fact]
    public void Goes_from_the_loading_menu_to_the_play_scene_by_clicking_play_and_draws_it()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        host.Load(GameScenes.First);
        // Capped at 400 frames, about 6.7 s, so a menu that never comes fails the next assertion
        // instead of hanging the run.
        for (int i = 0; i < 400 && SceneManager.ActiveScene.Name != GameScenes.Menu; i++) host.Frame(1f / 60f);
        Assert.Equal(GameScenes.Menu, SceneManager.ActiveScene.Name);
        host.Frame(1f / 60f);
        var menu = host.Screenshot();
        menu.SavePng(GameWindowFixture.ScreenshotPath("game-menu"));

        var garage = Component.FindObjectsByType<Button>().Single(b => b.Name == "GarageButton");
        window.Input.Click(garage.GetComponent<RectTransform>()!.ScreenRect.Center);
        for (int i = 0; i < 3; i++) host.Frame(1f / 60f);
        // Looked up only after the garage click has had three frames to act, since Single throws
        // unless exactly one such button is found.
        var play = Component.FindObjectsByType<Button>().Single(b => b.Name == "PlayButton");
        window.Input.Click(play.GetComponent<RectTransform>()!.ScreenRect.Center);
        for (int i = 0; i < 3; i++) host.Frame(1f / 60f);
        Assert.Equal(GameScenes.Play, SceneManager.ActiveScene.Name);
        // A second for the chase camera to settle behind the bike.
        for (int i = 0; i < 60; i++) host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("game-play"));

        Assert.Equal(1280, shot.Width);
        // A drawn scene, not a blank or single-colour frame: sky above the street, many colours, unlike the menu.
        var sky = SceneManager.ActiveScene.SkyColor;
        Assert.True(Fraction(shot, 0, shot.Height / 3, c => Vector4.Distance(c, sky) < 0.05f) > 0.03f, "no sky in the top third");
        Assert.True(DistinctColours(shot) > 30);
        Assert.True(Difference(menu, shot) > 0.2f);
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
