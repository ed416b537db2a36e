// The window's frames run on the test thread; service calls made between frames are waited for there.
#pragma warning disable xUnit1031
using System.Numerics;
using Empinada.Game.Menu;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Services;
using Empinada.Platform.UI;
using Empinada.Services;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class RoomBrowserWindowTests(GameWindowFixture window)
{
    [Fact]
    public void The_room_browser_lists_the_services_rooms_with_fill_and_a_red_row_for_another_version()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        // Synchronous on purpose: the window's frames must stay on the thread that owns the GL context.
        var server = ServicesServer.StartEmbeddedAsync().GetAwaiter().GetResult();
        // Every call makes a new backend with its own anonymous sign-in, so each one acts as a
        // separate player to the server.
        async Task<HttpServicesBackend> Player()
        {
            var b = new HttpServicesBackend(server.BaseAddress);
            await b.InitializeAsync();
            await b.SignInAnonymouslyAsync();
            return b;
        }
        // The creator takes a place too, so a room holds others + 1 players. The version is stored
        // as public data, where players outside the room can read it.
        async Task Room(string name, int max, string version, int others)
        {
            var owner = await Player();
            var lobby = await owner.CreateLobbyAsync(name, max, new CreateLobbyOptions(Data: new Dictionary<string, DataObject>
            {
                [OmniRelay.VersionKey] = new(DataVisibility.Public, version),
            }));
            for (int i = 0; i < others; i++) await (await Player()).JoinLobbyByIdAsync(lobby.Id);
        }
        // Each room is finished before the next begins, because the creation order decides the row
        // order expected below.
        Room("PracaDoGrau", 8, Application.Version, 0).GetAwaiter().GetResult();
        Room("Entregas", 4, Application.Version, 3).GetAwaiter().GetResult();
        Room("Futuro", 8, "99.0.0", 1).GetAwaiter().GetResult();
        Room("GrauNoPonto", 8, Application.Version, 2).GetAwaiter().GetResult();

        var hub = new OnlineServicesHub(new HttpServicesBackend(server.BaseAddress));
        // The hub must be set before the menu loads, so that the room browser talks to the
        // embedded server.
        host.Runtime.SetService(hub);
        try
        {
            hub.InitializeAsync().GetAwaiter().GetResult();
            hub.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
            var frame = new DesktopFrame(host);
            host.Load(GameScenes.Menu);
            frame.Frames(3);
            var open = Component.FindObjectsByType<Button>().Single(b => b.Name == RoomsMenuPart.OpenButtonName);
            window.Input.Click(open.GetComponent<RectTransform>()!.ScreenRect.Center);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Looks the browser up again on each call instead of keeping a reference across
            // frames.
            MultiplayerManager Browser() => Component.FindFirstObjectByType<MultiplayerManager>()!;
            while (Browser().Rows.Count() < 4 && DateTime.UtcNow < deadline)
            {
                frame.Frames(1);
                // The short sleep gives the server's replies real time to arrive between frames;
                // the loop ends at four rows or after 10 seconds.
                Thread.Sleep(5);
            }
            frame.Frames(10);
            var rows = Browser().Rows.ToArray();
            // Newest room first, the reverse of the order in which they were created. The row
            // indexes used below rest on this: 0 is GrauNoPonto, 1 is Futuro with version 99.0.0,
            // 2 is Entregas.
            Assert.Equal(["GrauNoPonto", "Futuro", "Entregas", "PracaDoGrau"], rows.Select(r => r.lobby!.Name));
            var shot = host.Screenshot();
            shot.SavePng(GameWindowFixture.ScreenshotPath("room-browser"));

            // The other version's row is drawn red; a row of this version is not.
            Vector4 Middle(ServerPanelManager row)
            {
                var r = row.GetComponent<RectTransform>()!.ScreenRect;
                // Reads one pixel 62% across the row and 6 pixels below its top edge; both rows
                // are sampled at the same relative place, so their colours can be compared.
                return shot.GetPixel((int)(r.X + r.Width * 0.62f), (int)(r.Y + 6));
            }
            var red = Middle(rows[1]);
            var plain = Middle(rows[0]);
            Assert.True(red.X > 0.7f && red.Y < 0.3f && red.Z < 0.3f, $"the other version's row is not red: {red}");
            Assert.False(plain.X > 0.7f && plain.Y < 0.3f, $"a row of this version is red: {plain}");
            // Entregas has a limit of 4 and holds its creator plus three who joined, so it is
            // full.
            Assert.Equal("4/4", rows[2].PlayerCount!.GetComponent<Label>()!.Text);
            // The newer room's version shows the out-of-date notice.
            Assert.True(GameObject.Find(RoomsMenuPart.OutOfDateName)!.ActiveInHierarchy);
            // The list is drawn: white text pixels on the first (dark) row.
            var first = rows[0].GetComponent<RectTransform>()!.ScreenRect;
            // The predicate describes the background, here anything that is not near white, and
            // the result is read as the share of the remaining pixels, the white text.
            float text = MenuWindowTests.Coverage(shot, (int)first.X, (int)first.Y, (int)(first.X + first.Width), (int)(first.Y + first.Height),
                c => !(c.X > 0.85f && c.Y > 0.85f && c.Z > 0.85f));
            Assert.True(text > 0.005f, $"no text drawn in the first row ({text:P1} white)");
            Assert.DoesNotContain(window.LogSink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // The shared host gets a hub with a local backend before the server is disposed, so
            // later tests in this window do not call a stopped server.
            host.Runtime.SetService(new OnlineServicesHub(new LocalServicesBackend()));
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
