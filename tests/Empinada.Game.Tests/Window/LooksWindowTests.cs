using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>
/// The game's look at fixed moments, compared with reference pictures (<see cref="GoldenImage"/>): the menu, the
/// garage, riding by day at street level, a wheelie from the side, the city at night and the workshop. The world is
/// compared without the interface (its layout has tests of its own); the full screenshot is saved for people to look at.
/// </summary>
[Collection(GameWindowCollection.Name)]
public class LooksWindowTests(GameWindowFixture window)
{
    public static TheoryData<string> Views => ["menu", "garage", "ride-day", "wheelie-side", "city-night", "workshop"];

    [Theory]
    [MemberData(nameof(Views))]
    public void The_view_looks_as_its_reference_picture(string view)
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var frame = new DesktopFrame(host);
        window.Input.ReleaseAll();
        Time.TimeScale = 1f;
        QualitySettings.SetQualityLevel(1);
        PlayerPrefs.SetInt(PrefKeys.GraphicQuality, 1);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        PlayerPrefs.SetInt(PrefKeys.IdBike, 0);
        PlayerPrefs.SetInt(PrefKeys.ModoSkybox, (int)(view == "city-night" ? ModoJogo.SempreNoite : ModoJogo.SempreDia));
        try
        {
            Rng.Seed(26);
            host.Load(GameScenes.Menu);
            frame.Frames(3);
            switch (view)
            {
                case "menu":
                    frame.Frames(60);
                    break;
                case "garage":
                    var garage = Component.FindObjectsByType<Button>().Single(b => b.Name == "GarageButton");
                    window.Input.Click(garage.GetComponent<RectTransform>()!.ScreenRect.Center);
                    frame.Frames(150);
                    break;
                default:
                    Ride(host, frame, view);
                    break;
            }
            host.Screenshot().SavePng(GameWindowFixture.ScreenshotPath("looks-" + view));
            var canvases = Component.FindObjectsByType<Canvas>().Where(c => c.Enabled).ToList();
            foreach (var c in canvases) c.Enabled = false;
            var world = host.Screenshot();
            foreach (var c in canvases) c.Enabled = true;
            world.SavePng(GameWindowFixture.ScreenshotPath("looks-" + view + "-world"));
            GoldenImage.Check(world, view);
            Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // The window's runtime is shared: the tests after this one draw their own random numbers again.
            Rng.Seed(Environment.TickCount);
            Time.TimeScale = 1f;
            PlayerPrefs.DeleteKey(PrefKeys.ModoSkybox);
            PlayerPrefs.DeleteKey(PrefKeys.HoraAtual);
        }
    }

    private void Ride(Empinada.Platform.Hosting.DesktopHost host, DesktopFrame frame, string view)
    {
        Rng.Seed(26);
        host.Load(GameScenes.Play);
        for (int i = 0; i < 30 && !Controladordamoto.Owner.Exists(); i++) frame.Frames(1);
        var bike = Controladordamoto.Owner!;
        frame.Frames(60);
        switch (view)
        {
            case "wheelie-side":
            {
                // Held still mid-wheelie: the front 30° up about the rear tyre's contact, seen from the bike's right.
                Time.TimeScale = 0f;
                var at = bike.Transform.Position;
                bike.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.25f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30f * Mathx.Deg2Rad));
                var cam = Camera.Main!;
                foreach (var b in cam.GetComponents<Behaviour>()) if (b is not Camera) b.Enabled = false;
                cam.Transform.Position = at + new Vector3(4.2f, 1.1f, 0.4f);
                cam.Transform.LookAt(at + new Vector3(0f, 0.8f, 0.4f));
                frame.Frames(3);
                break;
            }
            case "workshop":
            {
                var place = OficinaSystem.Instance!.oficinaPlace!.Transform.Position;
                bike.Transform.SetPositionAndRotation(place + new Vector3(1f, 0.3f, 0), Quaternion.Identity);
                frame.Frames(20);
                var enter = Component.FindObjectsByType<Button>().Single(b => b.Name == WorkshopPlace.EnterButtonName);
                window.Input.Click(enter.GetComponent<RectTransform>()!.ScreenRect.Center);
                frame.Frames(40);
                break;
            }
            default:
                frame.Frames(30);
                break;
        }
    }
}
