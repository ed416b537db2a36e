/*
 * Checks the skin shop's cards, the workshop's orbit camera and the minimap near a pickup, by the
 * pixels of screenshots and by the state of a few objects. The second test is one long ride
 * through the game: it enters the workshop, compares pictures from before and after the camera
 * turns, leaves again and moves the bike to the pickup. Its steps build on each other, so one left
 * out or moved breaks those after it. DesktopFrame runs the frames between steps, and Differing
 * compares two pictures.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Window;

/// <summary>The mended screens in the real window, as a player sees them (each kept as a screenshot).</summary>
[Collection(GameWindowCollection.Name)]
public class ScreensWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// Returns a count of changed samples, not a share, so a limit only makes sense together with
    /// the box: 500 by 400 at every fourth pixel is 12,500 samples. Both pictures must contain the
    /// whole box.
    /// </summary>
    private static int Differing(Texture a, Texture b, Rect box)
    {
        int n = 0;
        for (int y = (int)box.Y; y < (int)box.YMax; y += 4)
        for (int x = (int)box.X; x < (int)box.XMax; x += 4)
            if (Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.15f) n++;
        return n;
    }

    [Fact]
    public void The_skin_cards_read_clearly_in_the_window()
    {
        if (window.HostOrSkip() is not { } host) return;
        var frame = new DesktopFrame(host);
        host.Load(GameScenes.Menu);
        frame.Frames(3);
        Component.FindObjectsByType<Button>().Single(b => b.Name == "SkinShopButton").Click();
        frame.Frames(2);
        Component.FindObjectsByType<Button>().Single(b => b.Name == "Aba SKINS").Click();
        // 130 frames are a little over 2 s of game time.
        frame.Frames(130); // the camera's glide to the shop
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("skin-shop-skins"));
        // The name of each card is drawn in light letters on its dark card, left of the buy button.
        foreach (var card in Enumerable.Range(0, 4))
        {
            // Takes the labels named Nome in the order the search returns them, and needs at least
            // four, or ElementAt throws.
            var name = Component.FindObjectsByType<Label>().Where(l => l.Name == "Nome").ElementAt(card).RectTransform.ScreenRect;
            int light = 0;
            for (int y = (int)name.Y; y < (int)name.YMax; y += 2)
            for (int x = (int)name.X; x < (int)name.XMax; x += 2)
                if (shot.GetPixel(x, y) is { X: > 0.7f, Y: > 0.7f, Z: > 0.7f }) light++;
            Assert.True(light > 10, $"card {card}'s name is not drawn ({light})");
        }
    }

    [Fact]
    public void The_workshop_orbit_turns_the_picture_with_the_arrow_keys_and_the_minimap_shows_the_rider_near_the_pickup()
    {
        if (window.HostOrSkip() is not { } host) return;
        var frame = new DesktopFrame(host);
        host.Load(GameScenes.Menu);
        Empinada.Platform.Storage.PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        host.Load(GameScenes.Play);
        for (int i = 0; i < 30 && !OrvoScripts.Controladordamoto.Owner.Exists(); i++) frame.Frames(1);
        var bike = OrvoScripts.Controladordamoto.Owner!;
        frame.Frames(30);

        var place = OficinaSystem.Instance!.oficinaPlace!.Transform.Position;
        bike.Transform.SetPositionAndRotation(place + new Vector3(1f, 0.3f, 0), Quaternion.Identity);
        frame.Frames(20);
        var enter = Component.FindObjectsByType<Button>().Single(b => b.Name == WorkshopPlace.EnterButtonName);
        window.Input.Click(enter.GetComponent<RectTransform>()!.ScreenRect.Center);
        frame.Frames(3);
        var category = ControleOficina.Owner!.categories.Single(c => c.categoryName == "Escapamento");
        Component.FindObjectsByType<CategoryHolder>().Single(h => h.Category == category).GetComponent<Button>()!.Click();
        frame.Frames(30);
        var first = host.Screenshot();
        first.SavePng(GameWindowFixture.ScreenshotPath("workshop-orbit-a"));
        // Each piece button shows its piece's picture, not a plain square.
        foreach (var holder in Component.FindObjectsByType<PieceHolder>())
        {
            // The picture is found by position as the holder's second child, so reordering the
            // button's children would break this step.
            var pic = holder.Transform.GetChild(1).GameObject.GetComponent<Image>()!;
            Assert.NotNull(pic.Texture);
            var box = pic.RectTransform.ScreenRect;
            var colours = new HashSet<(int, int, int)>();
            for (int y = (int)box.Y + 2; y < (int)box.YMax - 2; y += 3)
            for (int x = (int)box.X + 2; x < (int)box.XMax - 2; x += 3)
            {
                var c = first.GetPixel(x, y);
                // Cuts each channel into coarse steps, so (0.9, 0.5, 0.1) becomes (7, 4, 0). A
                // plain square would give one such colour; four are required.
                colours.Add(((int)(c.X * 8), (int)(c.Y * 8), (int)(c.Z * 8)));
            }
            Assert.True(colours.Count >= 4, $"piece {holder.index}'s picture shows {colours.Count} colours");
        }
        // Holds the key for one second of game time; the five frames after the release come before
        // the second picture.
        window.Input.Hold(Key.RightArrow);
        frame.Frames(60);
        window.Input.Release(Key.RightArrow);
        frame.Frames(5);
        var second = host.Screenshot();
        second.SavePng(GameWindowFixture.ScreenshotPath("workshop-orbit-b"));
        // Right of the panel the picture changed as the camera went round; the panel itself stayed.
        Assert.True(Differing(first, second, new Rect(320, 120, 500, 400)) > 200, "the orbit did not turn the picture");
        // The back button serves as the control: it must look the same in both pictures, which
        // shows that the change came from the camera and not from the whole screen.
        var back = Component.FindObjectsByType<Button>().Single(b => b.Name == WorkshopPlace.BackButtonName).GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(Differing(first, second, back) < 3, "the panel's button changed");
        // Inside, the riding HUD is gone: no signal buttons at the bottom.
        Assert.False(GameObject.Find(OrvoScripts.SignalHud.CanvasName) is { ActiveInHierarchy: true });

        // Out again and by the pickup: the zoomed minimap with the rider's arrow and the target's square.
        Component.FindObjectsByType<Button>().Single(b => b.Name == WorkshopPlace.BackButtonName).Click();
        frame.Frames(2);
        // Getting out takes a second press, and the button is looked up afresh for it after two
        // frames.
        Component.FindObjectsByType<Button>().Single(b => b.Name == WorkshopPlace.BackButtonName).Click();
        frame.Frames(10);
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        var pickup = system.getPackage!.Transform.Position;
        var rb = bike.GetComponent<Empinada.Platform.Physics.Rigidbody>()!;
        // Moving the transform does not by itself stop a moving body, so the speed is cleared
        // first to keep the bike from rolling on from its new place.
        rb.Velocity = Vector3.Zero;
        // As with binds before the plus, the offset is (-25, 0.3, 0): 25 to the side of the pickup
        // and 0.3 above its height.
        bike.Transform.SetPositionAndRotation(pickup + new Vector3(-25f, 0, 0) with { Y = 0.3f }, Mathx.Euler(0, 90, 0));
        frame.Frames(60);
        host.Screenshot().SavePng(GameWindowFixture.ScreenshotPath("minimap-delivery"));
        var view = Component.FindFirstObjectByType<MinimapView>()!;
        // At 25 from the pickup the map must be the zoomed one, not the whole city, and the target
        // must lie within it instead of being held at its edge.
        Assert.False(view.wholeCity);
        Assert.False(view.TargetAtEdge);

    }
}
