/*
 * Times how fast a desktop host gets through play-scene frames, one quality level after another in
 * the same window. Each level writes its preferences, reloads the scene, runs untimed frames until
 * the bike exists and things settle, then times a fixed number of frames. Preferences and other
 * data go to a temporary folder that is deleted after the host closes.
 */
using System.Diagnostics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Bench;

/// <summary>
/// Frames per second of the play scene drawn in a real window at each quality level, riding up the spawn street with
/// the throttle open and the frame rate uncapped. Needs a display (run it under xvfb-run for the software renderer).
/// </summary>
public sealed class WindowFrameRateBenchmark : IBenchmark
{
    public string Name => "window-fps";
    public string Description => "the play scene in a 1280x720 window at BAIXO, MEDIO and ALTO, uncapped (goals: 60 fps at BAIXO, 30 at ALTO)";

    public void Run(TextWriter output)
    {
        if (!DesktopHost.DisplayAvailable)
        {
            output.WriteLine("no display: run it under xvfb-run");
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), "empinada-fps-" + Guid.NewGuid().ToString("N"));
        using var host = new DesktopHost(new DesktopHostOptions { DataPath = data, BuildList = GameScenes.BuildList, Width = 1280, Height = 720, Resizable = false });
        if (!host.Open())
        {
            output.WriteLine("the window did not open");
            return;
        }
        Empinada.Platform.Networking.NetworkManager.For(host.Runtime).DefaultInMemoryNetwork = new Empinada.Platform.Networking.Transport.InMemoryNetwork();
        host.Load(GameScenes.Menu);
        for (int level = 0; level < QualitySettings.Levels.Count; level++)
        {
            // Written before the scene loads, so the new level is in place when it starts.
            PlayerPrefs.SetInt(PrefKeys.Mode, 2);
            PlayerPrefs.SetInt(PrefKeys.GraphicQuality, level);
            PlayerPrefs.SetInt(OptionsPrefKeys.FrameRateCap, 0);
            host.Load(GameScenes.Play);
            // Waits at most 60 frames for the player's bike, and goes on to measure even if none
            // appears.
            for (int i = 0; i < 60 && !Controladordamoto.Owner.Exists(); i++) host.Frame(1f / 60f);
            for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
            Application.TargetFrameRate = 0;
            // A missing, unreadable, zero or negative setting falls back to 150 frames.
            int frames = int.TryParse(Environment.GetEnvironmentVariable("EMPINADA_FPS_FRAMES"), out var n) && n > 0 ? n : 150;
            var sw = Stopwatch.StartNew();
            // The step is fixed whatever the real speed, so 150 frames simulate 2.5 s at each
            // level.
            for (int i = 0; i < frames; i++) host.Frame(1f / 60f);
            double fps = frames / sw.Elapsed.TotalSeconds;
            output.WriteLine($"{QualitySettings.Levels[level].Name,-6} {fps,6:F1} fps  ({sw.Elapsed.TotalMilliseconds / frames:F1} ms a frame)");
        }
        host.Close();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
