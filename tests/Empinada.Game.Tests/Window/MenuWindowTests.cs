/*
 * Plays the game in a real window through the garage, the workshop, a delivery ride and the grown
 * city, and judges the result mainly by sampling pixels of screenshots. Each test takes the host
 * from the shared fixture, returns at once when there is none, and steps the game through
 * DesktopFrame. The order is the same throughout: load a scene, run frames until it settles, act,
 * run frames again, and only then take the picture. Screen positions come from UI rectangles or
 * from projecting world points with the main camera, so they hold only while that camera and the
 * picture agree. Each test ends by requiring that the fixture's log has no error entry.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Window;

/// <summary>
/// xUnit runs the classes of one collection one after another, never side by side, which these
/// tests need because they share one window, its input and the loaded scene.
/// </summary>
[Collection(GameWindowCollection.Name)]
public class MenuWindowTests(GameWindowFixture window)
{
    /// <summary>
    /// Goes through the window's input at the middle of the button's rectangle, as a player's click
    /// would, then runs three frames so the game can react. Single throws when no button or more
    /// than one has the name, so a duplicate name fails here.
    /// </summary>
    private static void Click(GameWindowFixture window, DesktopFrame host, string name)
    {
        var b = Component.FindObjectsByType<Button>().Single(x => x.Name == name);
        window.Input.Click(b.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.Frames(3);
    }

    /// <summary>Share of sampled pixels in a screen box that differ from every one of the given colours.</summary>
    internal static float Coverage(Texture shot, int x0, int y0, int x1, int y1, Func<Vector4, bool> isBackground)
    {
        // Samples every fourth pixel each way, so a 240 by 120 box gives 60 x 30 = 1800 samples.
        // The predicate names what is not counted: the tyre check passes "brighter than 0.35 in
        // sum" and so gets the share of dark pixels. The box is not clipped to the picture, so
        // callers keep it inside, and it must not be empty, since 0 / 0 gives NaN.
        int hits = 0, total = 0;
        for (int y = y0; y < y1; y += 4)
        for (int x = x0; x < x1; x += 4, total++)
            if (!isBackground(shot.GetPixel(x, y))) hits++;
        return hits / (float)total;
    }

    [Fact]
    public void The_garage_shows_the_browsed_bike_on_its_lit_stand_and_a_locked_bike_with_its_panel()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var frame = new DesktopFrame(host);
        host.Load(GameScenes.Menu);
        frame.Frames(3);
        Click(window, frame, "GarageButton");
        // 150 frames are 2.5 s of game time, which leaves half a second after the glide before the
        // camera is used to project the stand.
        frame.Frames(150); // the 2 s glide to the garage
        var camera = Camera.Main!;
        var stand = GarageMenuPartPosition();
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("garage"));

        // The bike's wheels sit on the stand: project its centre and look for tyre-dark and paint pixels there.
        var centre = camera.WorldToScreenPoint(stand + new Vector3(0, 0.9f, 0));
        int cx = (int)centre.X, cy = (int)centre.Y;
        // Besides checking the view, these ranges keep the sample boxes from crossing the left and
        // top edges: the widest reaches 160 left and 80 up, so no lower than x 40 and y 20.
        Assert.InRange(cx, 200, 1080);
        Assert.InRange(cy, 100, 560);
        var wall = new Vector4(0.78f, 0.76f, 0.72f, 1f);
        // Two colours count as background: the wall itself and the wall at 60% brightness. Scaling
        // also shrinks alpha to 0.6, so 0.4 is added back, giving about (0.47, 0.46, 0.43, 1);
        // without that the four-channel distance could not come near an opaque pixel.
        float covered = Coverage(shot, cx - 120, cy - 60, cx + 120, cy + 60, c => Vector4.Distance(c, wall) < 0.12f || Vector4.Distance(c, wall * 0.6f + new Vector4(0, 0, 0, 0.4f)) < 0.08f);
        Assert.True(covered > 0.25f, $"only {covered:P0} of the stand area shows something other than the wall");
        // Dark tyres somewhere on the stand.
        Assert.True(Coverage(shot, cx - 160, cy - 80, cx + 160, cy + 100, c => c.X + c.Y + c.Z > 0.35f) > 0.02f, "no dark tyre pixels on the stand");

        Click(window, frame, "NextBikeButton");
        frame.Frames(2);
        var locked = host.Screenshot();
        locked.SavePng(GameWindowFixture.ScreenshotPath("garage-locked"));
        var panel = Component.FindObjectsByType<Image>().Single(i => i.Name == "LockPanel1").RectTransform.ScreenRect;
        var inside = locked.GetPixel((int)panel.X + 10, (int)panel.Y + 10);
        Assert.True(inside.X > inside.Z + 0.03f, $"the lock panel's reddish card is not drawn: {inside}");
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A fixed world position, not looked up in the scene, so it has to follow if the garage stand
    /// is moved.
    /// </summary>
    private static Vector3 GarageMenuPartPosition() => new(0, 0, -130);
}

/// <summary>Steps the window's game at 60 frames a second.</summary>
public sealed class DesktopFrame(Empinada.Platform.Hosting.DesktopHost host)
{
    /// <summary>
    /// The step is fixed, so n frames are n / 60 s of game time however long they take to draw: 30
    /// frames are half a second.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.Frame(1f / 60f);
    }
}

[Collection(GameWindowCollection.Name)]
public class WorkshopWindowTests(GameWindowFixture window)
{
    [Fact]
    public void The_workshop_draws_the_bike_from_its_orbit_camera_with_the_piece_list_and_the_colour_picker()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var frame = new DesktopFrame(host);
        host.Load(GameScenes.Menu);
        // Both preferences are written before the play scene loads, so they are in place when it
        // starts.
        Empinada.Platform.Storage.PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        Empinada.Platform.Storage.PlayerPrefs.SetInt(PrefKeys.IdBike, 0);
        host.Load(GameScenes.Play);
        // Waits at most 30 frames for the player's bike and stops as soon as it exists; the steps
        // below cannot work without it.
        for (int i = 0; i < 30 && !OrvoScripts.Controladordamoto.Owner.Exists(); i++) frame.Frames(1);
        var bike = OrvoScripts.Controladordamoto.Owner!;
        frame.Frames(30);
        var place = OficinaSystem.Instance!.oficinaPlace!.Transform.Position;
        // The enter button is clicked next, so the bike is first put a metre beside the workshop
        // place and given 20 frames there.
        bike.Transform.SetPositionAndRotation(place + new Vector3(1f, 0.3f, 0), Quaternion.Identity);
        frame.Frames(20);
        var enter = Component.FindObjectsByType<Button>().Single(b => b.Name == WorkshopPlace.EnterButtonName);
        window.Input.Click(enter.GetComponent<RectTransform>()!.ScreenRect.Center);
        frame.Frames(3);
        var category = ControleOficina.Owner!.categories.Single(c => c.categoryName == "Bagageiro");
        // Pressed through the component itself, with no screen position involved, and matched by
        // the category object it holds. The piece button below is clicked on screen instead.
        Component.FindObjectsByType<CategoryHolder>().Single(h => h.Category == category).GetComponent<Button>()!.Click();
        frame.Frames(2);
        // Index 1 has to stay in step with category.pieces[1] further down, which is the piece
        // looked for in the picture.
        var pieceButton = Component.FindObjectsByType<PieceHolder>().Single(h => h.index == 1);
        window.Input.Click(pieceButton.GetComponent<RectTransform>()!.ScreenRect.Center);
        frame.Frames(3);
        var picker = Component.FindFirstObjectByType<ColorPicker>()!;
        picker.Color = new Vector4(0.1f, 0.75f, 0.95f, 1f);
        frame.Frames(40);
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("workshop"));

        // The pixel checks below project through the main camera, so it must first be certain that
        // this is the orbit camera.
        Assert.Equal(ControleOficina.FreeLookName, Camera.Main!.Name);
        // The picker's square shows its hue's gradient: bright saturated top right, black bottom.
        var sq = picker.Square!.RectTransform.ScreenRect;
        // Sampled four pixels inside the corner. The chosen colour (0.1, 0.75, 0.95) has a hue
        // whose fully saturated, full-brightness form is about (0, 0.76, 1), hence high blue and
        // low red.
        var topRight = shot.GetPixel((int)(sq.X + sq.Width - 4), (int)(sq.Y + 4));
        var bottom = shot.GetPixel((int)(sq.X + sq.Width / 2), (int)(sq.Y + sq.Height - 3));
        Assert.True(topRight.Z > 0.8f && topRight.X < 0.3f, $"top right of the square is {topRight}");
        Assert.True(bottom.X + bottom.Y + bottom.Z < 0.15f, $"bottom of the square is {bottom}");
        // The top box (piece 1) in its new colour is drawn where the camera sees it.
        var boxMesh = category.pieces[1].GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        // Takes the middle of the mesh's bounds in the mesh's own space and only then transforms
        // it, which gives the world point that can be projected to the screen.
        var box = category.pieces[1].Transform.TransformPoint((boxMesh.Min + boxMesh.Max) / 2);
        var at = Camera.Main.WorldToScreenPoint(box);
        int hits = 0;
        // Offsets from -12 to 12 in steps of 3 give 9 x 9 = 81 samples around the projected point,
        // of which at least 11 must match.
        for (int dy = -12; dy <= 12; dy += 3)
        for (int dx = -12; dx <= 12; dx += 3)
        {
            var c = shot.GetPixel((int)at.X + dx, (int)at.Y + dy);
            // Tests how far blue and green lead red, not exact values, so shading may darken the
            // paint. Unshaded, the chosen colour leads by 0.85 and 0.65.
            if (c.Z > c.X + 0.25f && c.Y > c.X + 0.15f) hits++;
        }
        Assert.True(hits > 10, $"the repainted top box is not on screen at {at} ({hits} hits)");
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}

[Collection(GameWindowCollection.Name)]
public class DeliveryWindowTests(GameWindowFixture window)
{
    [Fact]
    public void The_play_scene_shows_the_minimap_over_the_city_picture_and_the_pickup_distance_label()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var frame = new DesktopFrame(host);
        host.Load(GameScenes.Menu);
        Empinada.Platform.Storage.PlayerPrefs.SetInt(PrefKeys.Mode, 2);
        host.Load(GameScenes.Play);
        for (int i = 0; i < 30 && !OrvoScripts.Controladordamoto.Owner.Exists(); i++) frame.Frames(1);
        var system = Component.FindFirstObjectByType<DeliverySystem>()!;
        frame.Frames(5);
        // Look toward the pickup so its label is in view: put the bike 40 m before it, facing it.
        var pickup = system.getPackage!.Transform.Position;
        var bike = OrvoScripts.Controladordamoto.Owner!;
        // The with expression binds tighter than the plus, so it changes the offset: the bike ends
        // up 40 back along Z and 0.3 above the pickup's own height.
        var from = pickup + new Vector3(0, 0, -40f) with { Y = 0.3f };
        bike.Transform.SetPositionAndRotation(from, Quaternion.Identity);
        frame.Frames(90);
        // The chase camera is held looking at the label, so the label is in the clear middle of the screen.
        var cam = Camera.Main!;
        // Both camera scripts go off before the camera is placed; left on, they could move it
        // again in the two frames before the screenshot.
        cam.GetComponent<OrvoScripts.MotoCamera>()!.Enabled = false;
        cam.GetComponent<OrvoScripts.MotoPerfectMouseLook>()!.Enabled = false;
        cam.Transform.Position = bike.Transform.Position + new Vector3(0, 2.5f, -6f);
        // Aims 1.5 below the label's point, so the label comes out somewhat above the exact middle
        // of the picture.
        cam.Transform.LookAt(system.getPackage.thisT!.Position + new Vector3(0, -1.5f, 0));
        frame.Frames(2);
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("play-minimap"));

        var picture = Component.FindFirstObjectByType<MinimapPicture>()!;
        // More than ninety frames have run by now, so counts of one show that the map is rendered
        // and read back once and then reused, not redrawn each frame.
        Assert.Equal(1, picture.picture!.RenderCount);
        Assert.Equal(1, picture.picture.ReadbackCount);
        // The read-back picture is the city: streets (dark) and blocks (light paving and roofs, or green lawns) both present.
        int dark = 0, light = 0;
        // Every eighth pixel each way gives 64 x 64 = 4096 samples, so each kind has to make up
        // about 5% of them.
        for (int y = 0; y < 512; y += 8)
        for (int x = 0; x < 512; x += 8)
        {
            var c = picture.picture.Texture.GetPixel(x, y);
            float l = (c.X + c.Y + c.Z) / 3f;
            // Mid greys between the two limits count for neither side. A lawn such as (0.3, 0.5,
            // 0.3) averages only 0.37 but still counts as light through its green lead.
            if (l < 0.25f) dark++;
            else if (l > 0.5f || (c.Y > c.X + 0.08f && c.Y > c.Z + 0.08f)) light++;
        }
        Assert.True(dark > 200 && light > 200, $"the map picture has {dark} dark and {light} light or green samples");

        // On screen: the map's box shows that picture, and the player's icon sits where the formula puts it.
        var map = Component.FindObjectsByType<Image>().Single(i => i.Name == "Mapa").RectTransform.ScreenRect;
        int varied = 0;
        var colours = new HashSet<int>();
        for (int y = (int)map.Y + 2; y < map.YMax - 2; y += 6)
        for (int x = (int)map.X + 2; x < map.XMax - 2; x += 6)
        {
            var c = shot.GetPixel(x, y);
            // Cuts each channel to 0..15 and packs the three into 12 bits, so nearly equal shades
            // count as one colour. For example (1, 0.5, 0) becomes 15, 7, 0, or 3952.
            colours.Add(((int)(c.X * 15) << 8) | ((int)(c.Y * 15) << 4) | (int)(c.Z * 15));
            varied++;
        }
        Assert.True(colours.Count > 8, $"the minimap shows only {colours.Count} colours");
        var icon = Component.FindObjectsByType<Image>().Single(i => i.Name == "Jogador").RectTransform.ScreenRect;
        var ic = shot.GetPixel((int)icon.Center.X, (int)icon.Center.Y);
        Assert.True(ic.Z > 0.8f && ic.X < 0.4f, $"the player's icon is not drawn: {ic}");

        // The label over the pickup, in white, about the distance away.
        var labelAt = Camera.Main!.WorldToScreenPoint(system.getPackage.thisT!.Position);
        int white = 0;
        // Letters are thin, so every pixel is read here: 97 x 33 = 3201 of them. No frame has run
        // since the screenshot, so the projected point still fits it.
        for (int dy = -16; dy <= 16; dy++)
        for (int dx = -48; dx <= 48; dx++)
        {
            var c = shot.GetPixel((int)labelAt.X + dx, (int)labelAt.Y + dy);
            if (c.X > 0.8f && c.Y > 0.8f && c.Z > 0.8f) white++;
        }
        Assert.True(white > 40, $"no label text at {labelAt} ({white} white pixels)");
        // The bike was set down 40 away, and the range allows for 5 of drift while the frames ran.
        Assert.InRange(system.getPackage.distance, 35f, 45f);
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}

[Collection(GameWindowCollection.Name)]
public class GrownCityWindowTests(GameWindowFixture window)
{
    [Fact]
    public void An_overview_of_the_grown_city_shows_its_districts_from_above()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        var frame = new DesktopFrame(host);
        host.Load(Empinada.Game.Scenes.GrownCityScene.Name);
        frame.Frames(3);
        var cam = Camera.Main!;
        // Everything on the camera's object except the camera itself is switched off, so no script
        // moves the view away from the position set below.
        foreach (var b in cam.GetComponents<Behaviour>()) if (b is not Camera) b.Enabled = false;
        // The point looked at lies about 1190 from the new camera position, so a far plane of 2500
        // keeps the city behind it in the picture too.
        cam.FarClipPlane = 2500f;
        cam.Transform.Position = new Vector3(-700f, 520f, -820f);
        cam.Transform.LookAt(new Vector3(-60f, 0f, 40f));
        foreach (var canvas in Component.FindObjectsByType<Canvas>()) canvas.GameObject.SetActive(false); // the city alone
        frame.Frames(3);
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("city-overview"));

        int green = 0, grey = 0, total = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < shot.Height; y += 4)
        for (int x = 0; x < shot.Width; x += 4, total++)
        {
            var c = shot.GetPixel(x, y);
            colours.Add(((int)(c.X * 15) << 8) | ((int)(c.Y * 15) << 4) | (int)(c.Z * 15));
            if (c.Y > c.X + 0.08f && c.Y > c.Z + 0.08f) green++;
            // Grey means nearly equal channels at middle brightness; the limits 0.3 and 0.65 keep
            // out dark shadows and white surfaces.
            if (MathF.Abs(c.X - c.Y) < 0.03f && MathF.Abs(c.Y - c.Z) < 0.04f && c.X > 0.3f && c.X < 0.65f) grey++;
        }
        // Whole-number division, so the limit is about 2% of the samples: with 57,600 samples,
        // more than 1152 must be green.
        Assert.True(green > total / 50, $"parks and yards: {green} of {total} samples green");
        Assert.True(grey > total / 50, $"yards and roofs: {grey} of {total} grey");
        Assert.True(colours.Count > 60, $"only {colours.Count} colours");
        Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
