/*
 * Checks the night look of the play scene by reading pixels out of one screenshot. The test stores
 * the night choice, loads the scene, steps frames until the player's bike exists, then uses
 * simulated keys to start the hazard lights and hold the brake. It takes the picture at a moment
 * when the lamps report themselves lit, so component state and pixels describe the same instant.
 * World positions are then projected into the picture, and the small helpers sample the pixels
 * around them.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class NightWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// The weights add up to 1, so white gives 1, pure green 0.7152 and pure blue only 0.0722.
    /// Alpha plays no part.
    /// </summary>
    private static float Luma(Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>The brightest pixel (by luma) within a few pixels of a screen point.</summary>
    private static Vector4 Brightest(Texture shot, Vector3 at, int radius = 4)
    {
        // Starting from zero means a point wholly outside the picture returns black with zero
        // alpha, which fails the brightness checks made on it.
        var best = Vector4.Zero;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
        {
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
            var c = shot.GetPixel(x, y);
            if (Luma(c) > Luma(best)) best = c;
        }
        return best;
    }

    /// <summary>True when some pixel within a few pixels of a screen point matches.</summary>
    private static bool AnyNear(Texture shot, Vector3 at, int radius, Func<Vector4, bool> match)
    {
        // A radius of 3 covers 7 by 7 pixels. A point off the picture matches nothing, so a lamp
        // out of the camera's view fails the assertion just as an unlit one does.
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && match(shot.GetPixel(x, y))) return true;
        return false;
    }

    [Fact]
    public void The_city_at_night_is_dark_with_the_bike_signals_and_brake_lamp_and_the_street_lamps_lit()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var frame = new DesktopFrame(host);
        host.Load(GameScenes.Menu);
        PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        // The night sky chosen in an earlier ride.
        PlayerPrefs.SetInt(PrefKeys.ModoSkybox, (int)ModoJogo.SempreNoite);
        try
        {
            host.Load(GameScenes.Play);
            // Gives the bike up to 30 frames to appear and stops as soon as it does.
            for (int i = 0; i < 30 && !Controladordamoto.Owner.Exists(); i++) frame.Frames(1);
            var bike = Controladordamoto.Owner!;
            frame.Frames(60);
            var lights = bike.GetComponent<PiscaAlertaSetasSystem>()!;
            // Hazard on (both sides flash) and the brake held.
            window.Input.Tap(PiscaAlertaSetasSystem.HazardKey);
            window.Input.Hold(Key.S);
            // A missing material counts as unlit, so a lamp without one cannot pass.
            bool Lit(Material? m) => m?.IsKeywordEnabled(Material.EmissionKeyword) ?? false;
            // The signals blink, so this steps up to 120 frames until both sides and the brake
            // lamp are lit together. The test steps no further frame before the screenshot; adding
            // one here could let the phase turn dark.
            for (int i = 0; i < 120 && !(lights.setasConfig.All(c => Lit(c.setaEsquerda) && Lit(c.setaDireita)) && lights.BrakeLampLit); i++) frame.Frames(1);
            Assert.True(lights.BrakeLampLit, "the brake lamp is lit");
            Assert.All(lights.setasConfig, c => Assert.True(Lit(c.setaEsquerda) && Lit(c.setaDireita)));
            // Shoot within the lit half of the phase.
            var shot = host.Screenshot();
            window.Input.Release(Key.S);
            shot.SavePng(GameWindowFixture.ScreenshotPath("night-city"));

            var sky = Component.FindFirstObjectByType<TrocaSkybox>()!;
            Assert.Equal(Ceu.Noite, sky.CeuAtual);
            var lamps = Component.FindFirstObjectByType<StreetLights>()!;
            Assert.True(lamps.Lit);
            Assert.InRange(host.Renderer!.LastFrame.PointLights, 3, RenderFrame.MaxPointLights);

            // Dark overall: most of the picture (HUD buttons aside) is the night.
            var lumas = new List<float>();
            // Samples one pixel in 36; a 1280 by 720 picture gives 214 by 120 samples. The median
            // is used because a few very bright lamps would pull a mean upwards.
            for (int y = 0; y < shot.Height; y += 6)
            for (int x = 0; x < shot.Width; x += 6) lumas.Add(Luma(shot.GetPixel(x, y)));
            lumas.Sort();
            float median = lumas[lumas.Count / 2];
            Assert.True(median < 0.12f, $"median brightness {median}");

            var cam = Camera.Main!;
            Vector3 Screen(Vector3 world) => cam.WorldToScreenPoint(world, shot.Width, shot.Height);
            // The rear signal lamps glow amber, the brake lamp red, where the camera sees them.
            var rear = lights.setasConfig.Single(c => c.Name == "Setas traseiras");
            // Amber needs strong red, middling green and limited blue: (1, 0.6, 0.1) passes, while
            // pure red fails on green. The brake lamp test below instead requires green under 0.3,
            // so the two colours cannot be confused.
            foreach (var lamp in new[] { rear.setaEsquerdaLamp!, rear.setaDireitaLamp! })
                Assert.True(AnyNear(shot, Screen(lamp.Transform.Position), 3, c => c.X > 0.85f && c.Y > 0.45f && c.Z < 0.5f), $"{lamp.Name} glows amber");
            var brakeAt = Screen(lights.TraseiraMesh!.Transform.Position);
            Assert.True(AnyNear(shot, brakeAt, 3, c => c.X > 0.7f && c.Y < 0.3f && c.Z < 0.3f), $"the brake lamp glows red near {Brightest(shot, brakeAt, 3)}");

            // The street lamps in view shine: their heads are near white, and the road under the nearest is lit warm.
            var inView = lamps.lamps.Select(l => (Lamp: l, At: Screen(l.Transform.Position + new Vector3(0, 0.22f, 0))))
                .Where(p => p.At.Z > 2f && p.At.Z < 60f && p.At.X > 20 && p.At.X < shot.Width - 20 && p.At.Y > 140 && p.At.Y < shot.Height - 20).ToList();
            // The filter has dropped lamps too near, too far or close to the picture's edges, with
            // a wider margin of 140 pixels at the top. An empty list must stop here, because MinBy
            // below throws on one.
            Assert.NotEmpty(inView);
            Assert.Contains(inView, p => Luma(Brightest(shot, p.At, 3)) > 0.8f);
            var (nearest, _) = inView.MinBy(p => p.At.Z);
            var under = Screen(nearest.Transform.Position with { Y = 0.05f });
            // The road point can fall below the picture even when the lamp's head is in view, so
            // the pool of light is checked only if it can be seen.
            if (under.Y < shot.Height - 20)
            {
                // Measured against the scene's own darkness: with a median of 0.05 the red must
                // exceed 0.15. Red no lower than blue is what counts as warm.
                var pool = Brightest(shot, under, 6);
                Assert.True(pool.X > median + 0.1f && pool.X >= pool.Z, $"road under the lamp {pool}");
            }
            Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // Runs after a failed assertion too, so the night choice does not carry over into
            // later tests.
            PlayerPrefs.DeleteKey(PrefKeys.ModoSkybox);
            PlayerPrefs.DeleteKey(PrefKeys.HoraAtual);
        }
    }
}
