/*
 * Serves a list of game links and their icons from a local web server, opens the recommended games
 * screen from the menu, and checks that each slot draws a downloaded icon and that a click opens
 * the matching link. The test method sets up the server and the reachability and puts the latter
 * back in finally, while Browse does the steps in the window. Browse has to replace the addresses
 * before it clicks the home button, so that the screen loads from the local server.
 */
using System.Numerics;
using Empinada.Game.Menu;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Social;
using Empinada.Platform.Core;
using Empinada.Platform.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Empinada.Game.Tests.Window;

[Collection(GameWindowCollection.Name)]
public class RecommendedGamesWindowTests(GameWindowFixture window)
{
    [Fact]
    public void The_recommended_games_screen_draws_the_icons_downloaded_from_the_games_server()
    {
        var host = window.HostOrSkip();
        if (host is null) return;
        window.Input.ReleaseAll();
        using var server = LocalWebServer.Start(app =>
        {
            // Four links, one to a line, numbered 0 to 3 like the four icon addresses that Browse
            // sets.
            app.MapGet("/jogos.txt", () => Results.Text(string.Join("\n", Enumerable.Range(0, 4).Select(i => $"https://loja.example/jogo/{i}"))));
            app.MapGet("/icones/{n:int}.png", (int n) => Results.Bytes(GameIconArt.IconPng(n), "image/png"));
        });
        var frame = new DesktopFrame(host);
        // Remembers how long the log is now, so that the last check skips earlier entries.
        int logged = window.LogSink.Entries.Count;
        var reachability = host.Runtime.Reachability;
        host.Runtime.Reachability = NetworkReachability.Reachable; // the server is on this machine
        try
        {
            Browse(host, frame, server, logged);
        }
        finally
        {
            host.Runtime.Reachability = reachability;
        }
    }

    private void Browse(Empinada.Platform.Hosting.DesktopHost host, DesktopFrame frame, LocalWebServer server, int logged)
    {
        host.Load(GameScenes.Menu);
        frame.Frames(3);
        // Inactive objects are included because the screen has not been opened yet.
        var games = Component.FindFirstObjectByType<recomendacaojogos>(includeInactive: true)!;
        games.gameLinks = server.Url("/jogos.txt");
        games.ImagesURL = Enumerable.Range(0, 4).Select(i => server.Url($"/icones/{i}.png")).ToArray();

        var open = Component.FindObjectsByType<Button>().Single(b => b.Name == RecommendedGamesMenuPart.HomeButtonName);
        var place = open.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(place.Y > 0 && place.Y + place.Height <= 720, $"the home button is off the screen: {place}");
        window.Input.Click(open.GetComponent<RectTransform>()!.ScreenRect.Center);
        // Downloads take real time, so the limit is 20 s on the clock, not a number of frames. If
        // it runs out the loop just ends, and the checks below decide.
        var until = DateTime.UtcNow.AddSeconds(20);
        do frame.Frames(1);
        while (!games.Settled && DateTime.UtcNow < until); // every icon tried (the loading text goes with the first)
        frame.Frames(2);
        Assert.All(games.targetSprite, s => Assert.True(s.GameObject.ActiveInHierarchy));
        var shot = host.Screenshot();
        shot.SavePng(GameWindowFixture.ScreenshotPath("recommended-games"));

        // Each slot shows its own icon where the shuffle put it: the icon's colour around its wheel, white on the wheel.
        foreach (var slot in games.targetSprite)
        {
            var box = slot.RectTransform.ScreenRect;
            // Finds out which icon the slot received from one pixel of its texture; First throws
            // when that pixel matches none of the known colours.
            int index = Array.IndexOf(GameIconArt.Colors, GameIconArt.Colors.First(c => Near(slot.Texture!.GetPixel(10, 10), c)));
            var corner = shot.GetPixel((int)(box.X + box.Width * 0.12f), (int)(box.Y + box.Height * 0.12f));
            Assert.True(Near(corner, GameIconArt.Colors[index]), $"slot at {box} does not show icon {index}'s colour: {corner}");
            // Halfway across and (56 - 27) / 128, about 23%, down the slot: 29 pixels from the top
            // if it is 128 tall.
            var rim = shot.GetPixel((int)(box.X + box.Width * 0.5f), (int)(box.Y + box.Height * (56f - 27f) / 128f));
            Assert.True(rim.X > 0.9f && rim.Y > 0.9f && rim.Z > 0.9f, $"no white wheel in the slot at {box}: {rim}");
        }
        // Clicking an icon opens its game's page (recorded here, not handed to the system's browser).
        var opener = host.Runtime.UrlOpener;
        var recorded = new RecordingUrlOpener();
        host.Runtime.UrlOpener = recorded;
        try
        {
            window.Input.Click(games.targetSprite[2].RectTransform.ScreenRect.Center);
            frame.Frames(3);
        }
        finally
        {
            host.Runtime.UrlOpener = opener;
        }
        // The slot was picked by its index in targetSprite, and index 2 must open the link
        // numbered 2.
        Assert.Equal(["https://loja.example/jogo/2"], recorded.Opened);
        // Stricter than looking for errors: a warning logged since the start fails the test too.
        Assert.DoesNotContain(window.LogSink.Entries.Skip(logged), e => e.Level != LogLevel.Message);
    }

    private static bool Near(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 0.06f;
}
