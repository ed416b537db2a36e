using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Online;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Networking;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Window;

/// <summary>Riding online in the real window: solo play from the menu, and another rider's bike seen from the window.</summary>
[Collection(GameWindowCollection.Name)]
public class OnlineWindowTests(GameWindowFixture window)
{
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) window.Host!.Frame(1f / 60f);
    }

    private void Click(string name)
    {
        var target = Component.FindObjectsByType<Selectable>().Single(b => b.Name == name);
        window.Input.Click(target.GetComponent<RectTransform>()!.ScreenRect.Center);
        Frames(3);
    }

    /// <summary>Share of the pixels in a screen box that are near white (text), and the brightest one.</summary>
    private static (float Share, float Brightest) WhiteIn(Texture shot, Vector2 centre, int halfWidth, int halfHeight)
    {
        int hits = 0, total = 0;
        float brightest = 0f;
        for (int y = (int)centre.Y - halfHeight; y <= (int)centre.Y + halfHeight; y++)
        for (int x = (int)centre.X - halfWidth; x <= (int)centre.X + halfWidth; x++)
        {
            if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
            total++;
            var c = shot.GetPixel(x, y);
            float low = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
            brightest = MathF.Max(brightest, low);
            if (low > 0.75f) hits++;
        }
        return (total == 0 ? 0 : hits / (float)total, brightest);
    }

    /// <summary>Share of the pixels in a screen box that differ between two pictures.</summary>
    private static float Differing(Texture a, Texture b, Vector3 centre, int halfWidth, int halfHeight)
    {
        int hits = 0, total = 0;
        for (int y = (int)centre.Y - halfHeight; y <= (int)centre.Y + halfHeight; y++)
        for (int x = (int)centre.X - halfWidth; x <= (int)centre.X + halfWidth; x++)
        {
            if (x < 0 || y < 0 || x >= a.Width || y >= a.Height) continue;
            total++;
            if (Vector4.Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 0.08f) hits++;
        }
        return total == 0 ? 0 : hits / (float)total;
    }

    [Fact]
    public void Solo_play_from_the_menu_rides_a_spawned_owned_bike_with_the_chat_and_the_respawn_button()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        host.Load(GameScenes.Menu);
        Frames(3);
        Click("GarageButton");
        Click("PlayButton");
        Assert.Equal(GameScenes.Play, SceneManager.ActiveScene.Name);
        for (int i = 0; i < 30 && !Controladordamoto.Owner.Exists(); i++) Frames(1);
        var bike = Controladordamoto.Owner!;
        var nm = NetworkManager.For(host.Runtime);
        Assert.True(nm.IsHost);
        Assert.True(bike.IsOwner && bike.NetworkObject!.IsPlayerObject);
        Assert.Same(bike.NetworkObject, nm.GetPlayerObject(0));

        // Ride up the street.
        Frames(30);
        var start = bike.Transform.Position;
        window.Input.Hold(Key.W);
        Frames(120);
        window.Input.Release(Key.W);
        Assert.True((bike.Transform.Position - start).Z > 4f, $"the bike moved only {bike.Transform.Position - start}");

        // A chat line typed in the window shows there.
        var field = Component.FindObjectsByType<InputField>().Single(f => f.Name == OnlinePlay.MessageFieldName);
        window.Input.Click(field.GetComponent<RectTransform>()!.ScreenRect.Center);
        Frames(2);
        window.Input.TypeText("Partiu!");
        Frames(2);
        Click(OnlinePlay.SendButtonName);
        var console = Component.FindFirstObjectByType<OrvoScripts.Console>()!;
        Assert.Equal([PrefKeys.PlayerName.Get() + ": Partiu!"], console.Lines);
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("online-solo-chat"));
        var chatBox = console.scroll!.GetComponent<RectTransform>()!.ScreenRect;
        var text = WhiteIn(shot, new Vector2(chatBox.X + 70, chatBox.Y + 12), 60, 10);
        Assert.True(text.Share > 0.02f, $"no chat text drawn in the chat window at {chatBox} ({text})");

        // Thrown off, then the respawn button puts the rider back.
        var state = bike.GetComponent<DadosdaMoto>()!;
        state.dislodged.Value = true;
        Frames(20);
        Click(OnlinePlay.RespawnButtonName);
        Frames(5);
        Assert.False(state.dislodged.Value);
        Assert.False(GameObject.Find(OnlinePlay.RespawnButtonName) is { ActiveInHierarchy: true }); // hidden again once back on the bike
        Assert.Equal(1, Component.FindFirstObjectByType<Respawn>(includeInactive: true)!.respawnCount);
        // Back to the menu through the options panel: the menu opens 4 s later.
        Click("OptionsButton");
        Click("MenuButton");
        for (int i = 0; i < 4 * 60 + 10 && SceneManager.ActiveScene.Name != GameScenes.Menu; i++) Frames(1);
        Assert.Equal(GameScenes.Menu, SceneManager.ActiveScene.Name);
        Assert.False(nm.IsListening);
        // Leaving shows the interstitial when one had loaded; the player closes it.
        if (Component.FindObjectsByType<Button>().Any(b => b.Name == HouseAdsProvider.CloseButtonName)) Click(HouseAdsProvider.CloseButtonName);
    }

    [Fact]
    public void Another_rider_joined_from_a_second_process_rides_in_front_of_the_window_with_its_name_plate()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        var nm = NetworkManager.For(host.Runtime);
        var memory = nm.DefaultInMemoryNetwork;
        // This game really listens on its local game's port, as a solo game does: a free one of this machine's.
        nm.DefaultInMemoryNetwork = null;
        ushort port = host.Runtime.LocalGamePort = FreePorts.Udp();
        string dir = Path.Combine(Path.GetTempPath(), "empinada-rider-" + Guid.NewGuid().ToString("N"));
        try
        {
            PrefKeys.Mode.Set(2);
            host.Load(GameScenes.Play);
            for (int i = 0; i < 30 && !Controladordamoto.Owner.Exists() && SceneManager.ActiveScene.Name == GameScenes.Play; i++) Frames(1);
            Assert.True(nm.IsHost, $"the solo game could not open 127.0.0.1:{port}");
            // The window's rider waits between the lanes, just behind the nearer spawn points.
            var own = Controladordamoto.Owner!;
            own.Transform.Position = new Vector3(0f, 0.2f, -28f);
            Frames(30);

            GameProcess.WritePrefs(dir, """{"playername": {"string": "Ana"}, "IdBike": {"int": 2}}""");
            using var rider = new GameProcess("rider", dir, ["--headless", "--join", $"127.0.0.1:{port}", "--hold", "W"]);
            Controladordamoto? other = null;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (other is null && watch.Elapsed.TotalSeconds < 30)
            {
                Frames(1);
                other = Component.FindObjectsByType<Controladordamoto>().FirstOrDefault(c => !c.IsOwner && c.NetworkObject is { IsSpawned: true });
            }
            Assert.True(other is not null, "the other rider's bike never appeared:\n" + string.Join("\n", rider.Lines.TakeLast(20)));

            // Wait until it rides 6 to 30 m ahead of the camera, its plate showing its name.
            var cam = Camera.Main!;
            WorldText? plate = null;
            bool ahead = false;
            while (!ahead && watch.Elapsed.TotalSeconds < 45)
            {
                Frames(1);
                plate = other.NamePlate?.GetComponentInChildren<WorldText>(true);
                var to = other.Transform.Position - cam.Transform.Position;
                float along = Vector3.Dot(to, cam.Transform.Forward);
                // Clear of the chat window, the minimap and the buttons, which are drawn over the world.
                var onScreen = plate is null ? Vector3.Zero : cam.WorldToScreenPoint(plate.Transform.Position);
                ahead = plate?.Text == "Ana" && along > 6f && along < 30f && onScreen.X > 450f && onScreen.X < 770f && onScreen.Y > 20f;
            }
            Assert.True(ahead, $"the other bike never rode in front of the window (at {other.Transform.Position}, plate '{plate?.Text}')");
            var shot = host.Screenshot();
            shot.SavePng(GameWindowFixture.ScreenshotPath("online-other-rider"));

            // What the plate and the bike add to the picture: the same frame drawn again without each of them.
            var bikeOnScreen = cam.WorldToScreenPoint(other.Transform.Position + new Vector3(0, 0.8f, 0));
            var plateOnScreen = cam.WorldToScreenPoint(plate!.Transform.Position);
            Assert.True(plateOnScreen.Y < bikeOnScreen.Y, "the plate is drawn above the bike");
            plate.Enabled = false;
            var withoutPlate = host.Screenshot();
            plate.Enabled = true;
            var renderers = other.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToArray();
            foreach (var r in renderers) r.Enabled = false;
            var withoutBike = host.Screenshot();
            foreach (var r in renderers) r.Enabled = true;
            float plateShare = Differing(shot, withoutPlate, plateOnScreen, 90, 45);
            float bikeShare = Differing(shot, withoutBike, bikeOnScreen, 60, 60);
            Assert.True(plateShare > 0.05f, $"the name plate adds {plateShare:P1} around {plateOnScreen}");
            Assert.True(bikeShare > 0.05f, $"the bike adds {bikeShare:P1} around {bikeOnScreen}");
        }
        finally
        {
            if (NetworkManager.For(host.Runtime).IsListening) host.Load(GameScenes.Menu);
            nm.DefaultInMemoryNetwork = memory;
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
