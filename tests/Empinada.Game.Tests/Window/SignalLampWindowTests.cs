using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>The turn-signal lamps as a rider sees them from the chase camera by day.</summary>
[Collection(GameWindowCollection.Name)]
public class SignalLampWindowTests(GameWindowFixture window)
{
    /// <summary>Amber: strong red, green about half to three quarters of it, little blue (pure yellow has green as strong as red).</summary>
    private static bool Amber(Vector4 c) => c.X > 0.8f && c.Y > 0.42f * c.X && c.Y < 0.78f * c.X && c.Z < 0.35f * c.X;

    [Fact]
    public void Lit_signal_lamps_read_as_amber_lamps_from_the_chase_camera_by_day()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var frame = new DesktopFrame(host);
        window.Input.ReleaseAll();
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        PlayerPrefs.SetInt(PrefKeys.IdBike, 0);
        PlayerPrefs.SetInt(PrefKeys.ModoSkybox, (int)ModoJogo.SempreDia);
        try
        {
            host.Load(GameScenes.Menu);
            host.Load(GameScenes.Play);
            for (int i = 0; i < 30 && !Controladordamoto.Owner.Exists(); i++) frame.Frames(1);
            var bike = Controladordamoto.Owner!;
            frame.Frames(60);
            var lights = bike.GetComponent<PiscaAlertaSetasSystem>()!;
            window.Input.Tap(PiscaAlertaSetasSystem.HazardKey);
            var rear = lights.setasConfig.Single(c => c.Name == "Setas traseiras");
            bool Lit(Material? m) => m?.IsKeywordEnabled(Material.EmissionKeyword) ?? false;
            for (int i = 0; i < 120 && !(Lit(rear.setaEsquerda) && Lit(rear.setaDireita)); i++) frame.Frames(1);
            Assert.True(Lit(rear.setaEsquerda) && Lit(rear.setaDireita), "the hazard lights the rear lamps");
            var shot = host.Screenshot();
            shot.SavePng(GameWindowFixture.ScreenshotPath("signal-lamps-day"));

            var cam = Camera.Main!;
            foreach (var lamp in new[] { rear.setaEsquerdaLamp!, rear.setaDireitaLamp! })
            {
                var at = cam.WorldToScreenPoint(lamp.Transform.Position, shot.Width, shot.Height);
                Assert.InRange(at.Z, 2f, 30f);
                int amber = 0, core = 0, amberCore = 0;
                for (int y = (int)at.Y - 14; y <= (int)at.Y + 14; y++)
                for (int x = (int)at.X - 14; x <= (int)at.X + 14; x++)
                {
                    if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                    var c = shot.GetPixel(x, y);
                    if (Amber(c)) amber++;
                    if (MathF.Abs(x - at.X) > 2f || MathF.Abs(y - at.Y) > 2f) continue;
                    core++;
                    if (Amber(c)) amberCore++;
                }
                // The lens itself is amber, not yellow clipped from an over-bright colour, and the lamp covers a patch
                // a player sees at a glance (a 6 cm cube showed as a few pixels).
                Assert.True(amberCore * 10 >= core * 6, $"{lamp.Name}: {amberCore} of the {core} pixels on the lens are amber (round {at}: {shot.GetPixel((int)at.X, (int)at.Y)})");
                Assert.True(amber >= 40, $"{lamp.Name} shows {amber} amber pixels round {at}");
            }
            Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            window.Input.ReleaseAll();
            PlayerPrefs.DeleteKey(PrefKeys.ModoSkybox);
        }
    }
}
