/*
 * Tests the timed loading screen frame by frame: its bar, percentage, animated caption and the
 * scene change at the end. BuildScreen makes a small scene around one loader, and each test
 * registers it as 0Menu beside an empty 1Menu to load into. The frame time is chosen per test so
 * that the values to check fall on whole frames. The widgets are made while the scene loads, so a
 * test can use them only after Load.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Shell;

public class LoadingScreenTests
{
    private sealed record Screen(LoadingScreen Loader, Slider Bar, Image Fill, Label Percent, Label Caption, GameObject Panel);

    /// <summary>
    /// Without widgets the bar, image and percentage are still created but not handed to the
    /// loader; the caption is connected either way. An empty target stands for a loader with no
    /// scene to open.
    /// </summary>
    private static Screen BuildScreen(string target, bool withWidgets = true)
    {
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreatePanel(canvas.Transform).GameObject;
        var bar = UiFactory.CreateSlider(panel.Transform, new Vector2(400, 30));
        var fill = UiFactory.CreateImage(panel.Transform, Vector4.One);
        fill.Type = ImageType.Filled;
        var percent = UiFactory.CreateLabel(panel.Transform, "");
        var caption = UiFactory.CreateLabel(panel.Transform, "");
        var loader = new GameObject("Loader").AddComponent<LoadingScreen>();
        loader.loadingText = caption;
        if (withWidgets)
        {
            loader.progressBar = bar;
            loader.progressImage = fill;
            loader.progressText = percent;
        }
        loader.sceneToLoad = target;
        loader.loadingPanel = panel;
        loader.deactivateOnComplete = true;
        return new Screen(loader, bar, fill, percent, caption, panel);
    }

    [Fact]
    public void The_five_second_bar_at_50_fps_crosses_half_at_2_5_s_and_shows_100_percent_one_frame_before_the_load()
    {
        Screen s = null!;
        using var t = new TestHost([new SceneDefinition("0Menu", _ => s = BuildScreen("1Menu")), new SceneDefinition("1Menu", _ => { })], frameTime: 0.02f);
        t.Host.Load("0Menu");
        // 124 frames of 0.02 s are 2.48 s, or 0.496 of the five-second bar, one frame short of
        // half.
        t.Step(124);
        Assert.True(s.Bar.Value < 0.5f);
        t.Step();
        Assert.Equal(0.5f, s.Bar.Value, 4); // frame 125 = 2.5 s (float sums land a hair below)
        Assert.Equal("50%", s.Percent.Text);
        t.Step();
        Assert.True(s.Bar.Value > 0.5f);
        Assert.Equal(s.Bar.Value, s.Fill.FillAmount);

        // Carries on the count of frames already run: 124 + 1 + 1. The limit of 300 keeps a stuck
        // bar from looping for ever and lets the range check report it.
        int frame = 126;
        while (s.Bar.Value < 1f && frame < 300) { t.Step(); frame++; }
        // Summed 0.02 s frames reach 5 s at frame 250 or 251, depending on float rounding.
        Assert.InRange(frame, 250, 251);
        Assert.Equal("100%", s.Percent.Text);
        // The full bar is shown for one frame with the panel still up. The next frame asks for the
        // scene and hides the panel, and the change itself follows within two more.
        Assert.Null(t.Host.Runtime.PendingSceneName);
        Assert.True(s.Panel.ActiveSelf);
        t.Step();
        Assert.Equal("1Menu", t.Host.Runtime.PendingSceneName);
        Assert.False(s.Panel.ActiveSelf);
        t.Step(2);
        Assert.Equal("1Menu", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void The_percentage_rounds_halves_to_the_even_neighbour()
    {
        Screen s = null!;
        using var t = new TestHost([new SceneDefinition("0Menu", _ => s = BuildScreen("1Menu")), new SceneDefinition("1Menu", _ => { })], frameTime: 0.25f);
        t.Host.Load("0Menu");
        // Set after the load but before the first frame, so the whole run uses it: each 0.25 s
        // frame adds 0.125 to the bar.
        s.Loader.loadingTime = 2f;
        var shown = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // The first frame gives 12.5, shown as 12, and the third gives 37.5, shown as 38.
            // Rounding halves up would show 13 first.
            t.Step();
            shown.Add(s.Percent.Text);
        }
        // 0.125, 0.25, 0.375, 0.5 of the bar.
        Assert.Equal(["12%", "25%", "38%", "50%"], shown);
    }

    [Fact]
    public void The_caption_cycles_through_zero_to_three_full_stops_every_half_second()
    {
        Screen s = null!;
        using var t = new TestHost([new SceneDefinition("0Menu", _ => s = BuildScreen("1Menu")), new SceneDefinition("1Menu", _ => { })], frameTime: 0.1f);
        t.Host.Load("0Menu");
        var seen = new List<string>();
        // 26 frames are 2.6 s, enough for five changes at half-second steps and well short of the
        // five-second load.
        for (int i = 0; i < 26; i++)
        {
            t.Step();
            // Keeps a caption only when it differs from the last one, so the list holds the order
            // of changes and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != s.Caption.Text) seen.Add(s.Caption.Text);
        }
        Assert.Equal(["Carregando", "Carregando.", "Carregando..", "Carregando...", "Carregando", "Carregando."], seen);
    }

    [Fact]
    public void Without_progress_widgets_the_bar_still_runs_and_loads()
    {
        using var t = new TestHost([new SceneDefinition("0Menu", _ => BuildScreen("1Menu", withWidgets: false)), new SceneDefinition("1Menu", _ => { })], frameTime: 0.1f);
        t.Host.Load("0Menu");
        // 5.3 s: five for the bar, and three frames for rounding, the load request and the scene
        // change.
        t.Step(53);
        Assert.Equal("1Menu", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void An_empty_scene_name_logs_and_stays()
    {
        using var t = new TestHost([new SceneDefinition("0Menu", _ => BuildScreen("")), new SceneDefinition("1Menu", _ => { })], frameTime: 0.1f);
        t.Host.Load("0Menu");
        // Six seconds go past the end of the bar, so staying in 0Menu is the loader's decision and
        // not a lack of time.
        t.Step(60);
        Assert.Equal("0Menu", SceneManager.ActiveScene.Name);
        Assert.Single(t.Host.Messages, "Carregamento concluído, mas nenhuma cena foi especificada.");
    }
}
