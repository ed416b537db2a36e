using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>The heavy bike in the play scene with its siren on and its exhaust hot, as drawn in the window.</summary>
[Collection(GameWindowCollection.Name)]
public class SirenWindowTests(GameWindowFixture window)
{
    /// <summary>Share of the pixels in a box around a screen point that differ between two pictures.</summary>
    private static float Differing(Texture a, Texture b, Vector3 at, int half)
    {
        int n = 0, total = 0;
        for (int y = Math.Max(0, (int)at.Y - half); y < Math.Min(a.Height, (int)at.Y + half); y++)
        for (int x = Math.Max(0, (int)at.X - half); x < Math.Min(a.Width, (int)at.X + half); x++, total++)
            if (Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.08f) n++;
        return total == 0 ? 0f : n / (float)total;
    }

    /// <summary>The reddest pixel in a box around a screen point: its red minus the larger of green and blue.</summary>
    private static float Reddest(Texture shot, Vector3 at, int half)
    {
        float best = -1f;
        for (int y = Math.Max(0, (int)at.Y - half); y < Math.Min(shot.Height, (int)at.Y + half); y++)
        for (int x = Math.Max(0, (int)at.X - half); x < Math.Min(shot.Width, (int)at.X + half); x++)
        {
            var c = shot.GetPixel(x, y);
            best = Math.Max(best, c.X - Math.Max(c.Y, c.Z));
        }
        return best;
    }

    private static Vector3 Centre(MeshRenderer r)
    {
        var (min, max) = r.Mesh!.Bounds;
        return r.Transform.TransformPoint((min + max) / 2f);
    }

    [Fact]
    public void The_heavy_bike_shows_its_siren_lamps_lit_and_its_exhaust_glowing()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        PrefKeys.Mode.Set(2);
        PrefKeys.IdBike.Set(2);
        host.Load(GameScenes.Play);
        for (int i = 0; i < 10 && !Controladordamoto.Owner.Exists(); i++) host.Frame(1f / 60f);
        var bike = Controladordamoto.Owner!;
        bike.Transform.Position = new Vector3(3f, 0.2f, -115f);
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);

        var siren = bike.GetComponent<SirenSystem>();
        Assert.NotNull(siren);
        var sirenButton = GameObject.Find(SirenHud.SirenName)!;
        Assert.True(sirenButton.ActiveInHierarchy, "no siren button for a bike with a siren");
        siren.StartStopSiren();
        var exhaust = bike.GetComponentsInChildren<corteEscapamento>().Single();
        exhaust.Heat(exhaust.inicioAquecimento);
        for (int i = 0; i < 27; i++) host.Frame(1f / 60f); // lamp 1 lights 0.4 s after switching on; the smoke builds up
        Assert.True(siren.Lamp1Lit && !siren.Lamp2Lit && exhaust.IsHot);

        // A camera at the bike's rear left quarter, drawn over the chase camera.
        var cameraObject = new GameObject("Câmera do retrato");
        var cam = cameraObject.AddComponent<Camera>();
        cam.Depth = 10f;
        cam.FieldOfView = 45f;
        var target = bike.Transform.TransformPoint(new Vector3(0f, 0.75f, -0.3f));
        cameraObject.Transform.Position = bike.Transform.TransformPoint(new Vector3(-2.3f, 1.7f, -2.6f));
        cameraObject.Transform.Rotation = Mathx.LookRotation(target - cameraObject.Transform.Position, Vector3.UnitY);
        host.Frame(1f / 60f);
        var shot = host.Screenshot();
        shot.SavePng(WindowHostFixture.ScreenshotPath("siren-exhaust"));
        Assert.Equal(SirenHud.SirenOnColor, sirenButton.GetComponent<Empinada.Platform.UI.Image>()!.Color);

        // The lit lamp is drawn bright red, and darkening it changes the picture there.
        var lamp = MaterialSlots.Renderer(siren.sirenMesh!.GameObject, siren.siren1Index)!;
        var lampAt = cam.WorldToScreenPoint(Centre(lamp));
        Assert.True(Reddest(shot, lampAt, 8) > 0.6f, $"the lit lamp is not bright red at {lampAt}");
        lamp.Material!.DisableKeyword(Material.EmissionKeyword);
        var dark = host.Screenshot();
        lamp.Material.EnableKeyword(Material.EmissionKeyword);
        Assert.True(Differing(shot, dark, lampAt, 10) > 0.2f, $"lighting the lamp changes little around {lampAt}");

        // The hot exhaust glows red; cooled, the picture changes there.
        var pipe = MaterialSlots.Renderer(exhaust.escapamento, exhaust.Slot)!;
        var pipeAt = cam.WorldToScreenPoint(Centre(pipe));
        Assert.True(Reddest(shot, pipeAt, 12) > 0.6f, $"the hot exhaust is not glowing red at {pipeAt}");
        exhaust.resetEscape();
        var cool = host.Screenshot();
        Assert.True(Differing(shot, cool, pipeAt, 14) > 0.1f, $"the glow changes little around {pipeAt}");
        EngineObject.Destroy(cameraObject);
        host.Frame(1f / 60f);
    }
}
