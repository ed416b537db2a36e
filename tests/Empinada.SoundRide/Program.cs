using System.Diagnostics;
using System.Globalization;
using Empinada.Game.Scenes;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using OrvoScripts;

namespace Empinada.SoundRide;

/// <summary>
/// Usage: Empinada.SoundRide DATA_DIR BIKE SECONDS. Runs the riding test scene with the given bike on the machine's
/// sound device at 60 frames a second of real time, holds the throttle after two seconds (the device takes a moment to start), and prints one line per
/// frame: "frame TIME GEAR PITCH" (seconds since the first frame, engaged gear, engine pitch). The first line says
/// whether the device opened: "device yes" or "device no".
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 3) { System.Console.Error.WriteLine("usage: Empinada.SoundRide DATA_DIR BIKE SECONDS"); return 2; }
        int bike = int.Parse(args[1], CultureInfo.InvariantCulture);
        float seconds = float.Parse(args[2], CultureInfo.InvariantCulture);
        var input = new VirtualInput();
        using var runtime = new GameRuntime(new RuntimeOptions { DataPath = args[0], InputBackend = input, Headless = false, Reachability = NetworkReachability.Reachable });
        runtime.SetBuildList([RiderTestScene.Definition(bike)]);
        runtime.LoadNow(RiderTestScene.Name);
        if (runtime.SceneBuildError is { } e) { System.Console.Error.WriteLine(e); return 1; }
        runtime.MakeCurrent();
        // The ride runs on along the straight: the test scene's wall is taken out of the way.
        GameObject.Find("Muro")?.SetActive(false);
        var device = SceneAudio.Current!.HasDevice;
        System.Console.Out.WriteLine(device ? "device yes" : "device no");
        Controladordamoto moto = Component.FindFirstObjectByType<Controladordamoto>()!;
        var source = moto.GetComponent<AudioSource>()!;
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (frame == 120) input.Hold(Key.W);
            runtime.Tick(frame == 0 ? 1f / 60f : (float)(now - last));
            last = now;
            System.Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {now:F4} {moto.engineSettings.currentGear} {source.Pitch:F4}"));
            double wait = (frame + 1) / 60.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        runtime.Shutdown();
        return 0;
    }
}
