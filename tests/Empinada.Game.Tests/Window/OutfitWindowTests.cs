/*
 * Checks how the rider looks, once on the bike and once in the skin shop. The trick test holds the
 * bike in a raised pose, takes pictures before and after the trick, and compares them around each
 * hand. The shop test stores outfit choices and a shirt picture, builds the menu scene, opens the
 * shop with a click and reads colours at points on the mannequin. Both project bone positions onto
 * the screen, so the bones must not move between the screenshot and the projection.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class OutfitWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// Projects through the camera in Camera.Drawn and keeps only X and Y, which are then used as
    /// pixel coordinates in the screenshot.
    /// </summary>
    private static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Drawn!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The mean colour of a small square of the picture around a point.</summary>
    private static Vector4 Around(Texture shot, Vector2 at, int half = 3)
    {
        // Only pixels inside the picture enter the mean, so a square cut by the edge is not
        // darkened. A square wholly outside gives zero, which fails the colour checks.
        var sum = Vector4.Zero;
        int n = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
        for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
        {
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
            sum += shot.GetPixel(x, y);
            n++;
        }
        return n == 0 ? Vector4.Zero : sum / n;
    }

    /// <summary>
    /// Share of sampled pixels whose colour moved by more than 0.1 in distance; 0.06 in each of
    /// three channels is just enough. Both pictures must have the same size, since bounds are taken
    /// from the first.
    /// </summary>
    private static float Differing(Texture a, Texture b, Vector2 centre, int half)
    {
        int differing = 0, total = 0;
        for (int y = (int)centre.Y - half; y <= (int)centre.Y + half; y += 2)
        for (int x = (int)centre.X - half; x <= (int)centre.X + half; x += 2)
        {
            if (x < 0 || y < 0 || x >= a.Width || y >= a.Height) continue;
            total++;
            if (Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.1f) differing++;
        }
        return total == 0 ? 0f : differing / (float)total;
    }

    /// <summary>
    /// Each step is a sixtieth of a second of game time, so 60 frames make one second.
    /// </summary>
    private static void Frames(Empinada.Platform.Hosting.DesktopHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Frame(1f / 60f);
    }

    [Fact]
    public void Both_hands_up_mid_wheelie_read_clearly_from_the_chase_camera()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        host.LoadScene(RiderTestScene.Name, s => RiderTestScene.Build(s, 0));
        Frames(host, 60);
        var bike = Controladordamoto.Owner!;
        // Kinematic bodies are not moved by forces or gravity, so the pose set by hand below holds
        // for both pictures.
        foreach (var body in bike.GetComponentsInChildren<Empinada.Platform.Physics.Rigidbody>(true)) body.IsKinematic = true;
        bike.GetComponent<DadosdaMoto>()!.safeTime = 1e6f;
        var rear = bike.motoGeometry.rPhysicsWheel!.Transform;
        // Raises the bike by an angle of 1 per frame, 22 times, about a point 0.3 below the rear
        // wheel's centre. The pivot and axis are read again at each step because the turn itself
        // moves them.
        for (int i = 0; i < 22; i++)
        {
            bike.Transform.RotateAround(rear.Position - new Vector3(0f, 0.3f, 0f), -bike.Transform.Right, 1f);
            host.Frame(1f / 60f);
        }
        Frames(host, 40);
        // The reference picture, taken after 40 settling frames as the trick picture is, so that
        // the trick is the main difference between them.
        var plain = host.Screenshot();

        var selector = bike.GetComponentInChildren<TricksController>(true)!;
        selector.Active.Value = 3; // "SEM MÃOS": both hands thrown up, the bar turned
        Frames(host, 40);
        var trick = selector.tricks[3];
        Assert.True(trick.onTrick);
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("trick-wheelie"));

        var caption = Component.FindObjectsByType<Label>().Single(l => l.Transform.Parent?.Name == TrickMenu.OpenButtonName);
        Assert.Equal("MANOBRA: SEM MÃOS", caption.Text);
        // Where the raised hands are now, the picture changed; the rest of the frame is the same ride.
        foreach (var hand in new[] { LeftHand, RightHand })
        {
            var at = OnScreen(bike.Transform.FindDeep(hand)!.Position);
            Assert.InRange(at.X, 0, 1280);
            Assert.InRange(at.Y, 0, 720);
            // A half size of 14 gives 15 by 15 samples, so at least 46 of the 225 must have
            // changed around each hand.
            Assert.True(Differing(plain, shot, at, 14) > 0.2f, $"the {hand} is not seen raised at {at}");
        }
        // The control for the checks above: a patch at the lower left must stay nearly unchanged,
        // which rules out a shift of the whole picture.
        Assert.True(Differing(plain, shot, new Vector2(80, 650), 40) < 0.05f);
        window.AssertCleanLog();
    }

    [Fact]
    public void The_skin_shop_shows_the_rider_in_the_chosen_outfit_and_a_custom_shirt_picture()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        // Chosen earlier: the golden helmet (bought), the blue backpack, shorts; and a saved shirt picture to restore.
        PrefKeys.Skin(0).Set("active");
        PrefKeys.IdCapacetes.Set(3);
        PrefKeys.IdMochilas.Set(2);
        PrefKeys.BermudasCalcas.Set(0);
        var picture = new Texture(512, 512);
        // Squares of 64 pixels, chosen by the parity of column plus row: (70, 10) gives 1 and is
        // yellow, (70, 70) gives 2 and is magenta. Both have full red, so the red check holds
        // wherever the sample falls.
        for (int y = 0; y < 512; y++)
        for (int x = 0; x < 512; x++)
            picture.SetPixel(x, y, ((x / 64) + (y / 64)) % 2 == 0 ? new Vector4(1f, 0.1f, 0.8f, 1f) : new Vector4(1f, 0.95f, 0.1f, 1f));
        picture.SavePng(Path.Combine(Application.PersistentDataPath, "camisaSkin.png"));
        // The file and this setting are both in place before the menu scene is built.
        PrefKeys.TexturaCamisa.Set(1);
        try
        {
            host.LoadScene(GameScenes.Menu, MenuScene.Build);
            Frames(host, 5);
            var open = Component.FindObjectsByType<Button>().Single(b => b.Name == "SkinShopButton");
            window.Input.Click(open.GetComponent<RectTransform>()!.ScreenRect.Center);
            Frames(host, 150);
            var uploader = Component.FindFirstObjectByType<SkinUploader>()!;
            // Waits for the uploader to have nothing pending, for at most 600 rounds. The sleep
            // leaves real time for the work between frames.
            for (int i = 0; i < 600 && uploader.Pending > 0; i++) { Thread.Sleep(2); host.Frame(1f / 60f); }
            Frames(host, 5);
            Assert.NotNull(RiderMaterials.Current.Camisa.GetTexture("_BaseMap"));
            var shot = host.Screenshot();
            shot.SavePng(GameWindowFixture.ScreenshotPath("skin-shop"));

            var mannequin = GameObject.Find("Manequim")!;
            var helmetColour = Around(shot, OnScreen(mannequin.Transform.FindDeep(Head)!.Position + new Vector3(0f, 0.2f, 0f)));
            Assert.True(helmetColour.X > 0.5f && helmetColour.Y > 0.35f && helmetColour.Z < 0.35f, $"the helmet is not golden: {helmetColour}");
            var chest = mannequin.Transform.FindDeep(Spine1)!;
            // The bone lies inside the body, so the point is moved 0.18 forward to land on the
            // shirt's front.
            var chestAt = OnScreen(chest.Position + mannequin.Transform.Forward * 0.18f);
            var shirt = Around(shot, chestAt, 10);
            // The checked picture: magenta and yellow squares, both with a strong red.
            Assert.True(shirt.X > 0.45f, $"the shirt does not show the picture: {shirt}");
            var item = Component.FindObjectsByType<Label>().First(l => l.Name == "Item" && l.GameObject.ActiveInHierarchy);
            Assert.Equal("Dourado", item.Text);

            // The photo tab: the same rider, its shirt the player's picture.
            var tab = Component.FindObjectsByType<Button>().Single(b => b.Name == "Aba FOTOS");
            window.Input.Click(tab.GetComponent<RectTransform>()!.ScreenRect.Center);
            Frames(host, 5);
            var photos = host.Screenshot();
            photos.SavePng(GameWindowFixture.ScreenshotPath("custom-skin"));
            // Reuses the chest position from the shop picture, so it relies on the mannequin
            // standing in the same place on this tab.
            Assert.True(Around(photos, chestAt, 10).X > 0.45f);
            window.AssertCleanLog();
        }
        finally
        {
            // The rider materials are reached through a static and outlive the test, so the
            // shirt's texture and colour are put back by hand along with the stored choices.
            foreach (var k in new PrefKey[] { PrefKeys.IdCapacetes, PrefKeys.IdMochilas, PrefKeys.BermudasCalcas, PrefKeys.TexturaCamisa, PrefKeys.Skin(0) }) k.Delete();
            RiderMaterials.Current.Camisa.SetTexture("_BaseMap", null);
            RiderMaterials.Current.Camisa.Color = Material.Rgba32(40, 90, 170);
        }
    }
}
