// The frame loop runs on the test thread; service calls made between frames are waited for there (they resume on no context).
#pragma warning disable xUnit1031
using Empinada.Game.Menu;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Networking.Transport;
using Empinada.Platform.Services;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Online;

public sealed class RoomNameAndVersionRules
{
    [Theory]
    [InlineData("a", false)]              // too short
    [InlineData("abcdefghij123", false)]  // 13: too long
    [InlineData("abcdefghij12", true)]    // 12
    [InlineData("minha sala", false)]     // a space is 32
    [InlineData("grau_forte", true)]      // an underscore is 95
    [InlineData("são", false)]            // ã's low byte is 227
    [InlineData("ab\u200bç ", true)]      // the widget's invisible U+200B (low byte 11) ends the check
    [InlineData("Sala:1", true)]          // 58 lies in the range
    public void Room_names(string name, bool accepted) => Assert.Equal(accepted, MultiplayerManager.IsValidRoomName(name));

    [Theory]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.4", "1.2.3", true)]
    [InlineData("1.2", "1.2.3", false)]
    [InlineData("dev", "1.2.3", false)]
    [InlineData("DEV", "1.2.3", false)]
    [InlineData("2.0", "1.9.9", false)]    // 20 against 199: compared with the dots removed
    [InlineData("1.2.4", "Dev", false)]
    [InlineData("1.2.x", "1.2.3", false)]  // not digits and dots: no notice rather than a broken row
    public void Out_of_date_notice(string room, string app, bool newer) => Assert.Equal(newer, ServerPanelManager.IsNewer(room, app));
}

public sealed partial class RoomTests
{
    private static MultiplayerManager Browser(TestHost peer) => PlayPeers.In(peer, () => Component.FindFirstObjectByType<MultiplayerManager>()!);

    private static ServerPanelManager[] Rows(TestHost peer) => PlayPeers.In(peer, () => Browser(peer).Rows.ToArray());

    private Lobby MakeRoom(string name, int max, string version, int extraPlayers = 0)
    {
        var host = Outsider();
        var lobby = host.CreateLobbyAsync(name, max, new CreateLobbyOptions(Data: new Dictionary<string, DataObject>
        {
            [OmniRelay.StartKey] = new(DataVisibility.Member, "ACDEFG"),
            [OmniRelay.VersionKey] = new(DataVisibility.Public, version),
        })).GetAwaiter().GetResult();
        for (int i = 0; i < extraPlayers; i++) Outsider().JoinLobbyByIdAsync(lobby.Id).GetAwaiter().GetResult();
        // Rooms made in the same millisecond tie on their creation time and the list orders those by id: keep the
        // test's rooms a few milliseconds apart, so "newest first" is the order they were made in.
        Thread.Sleep(3);
        return lobby;
    }

    private (TestHost Peer, HttpServicesBackend Services) OpenBrowser(string? appVersion = null)
    {
        var (peer, services) = Peer("browser");
        PlayPeers.In(peer, () =>
        {
            if (appVersion is not null) ServerPanelManager.AppVersionOverride.Value = appVersion;
            // Opening the screen starts the first query. A player opens it during a frame, where the query's
            // continuation comes back on the game's thread; opening it between frames must do the same, or the rows
            // are built on a worker thread while the test steps the game.
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(peer.Host.Runtime.SyncContext);
            try
            {
                Component.FindFirstObjectByType<MenuNavigator>()!.Show(RoomsMenuPart.ScreenId);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previous);
            }
        });
        return (peer, services);
    }

    [Fact]
    public void The_browser_lists_rooms_newest_first_with_fill_version_and_icon_red_for_other_versions()
    {
        MakeRoom("Velha", 8, "1.2.3");
        MakeRoom("Cheia", 2, "1.2.3", extraPlayers: 1);
        MakeRoom("Nova", 8, "1.2.4");
        MakeRoom("Tres", 8, "1.2.3", extraPlayers: 2);
        var (peer, _) = OpenBrowser("1.2.3");
        Assert.True(StepUntil(() => Rows(peer).Length == 4));
        peer.Step(2);
        var rows = Rows(peer);
        string Text(GameObject? o) => o!.GetComponent<Label>()!.Text;
        Assert.Equal(["Tres", "Nova", "Cheia", "Velha"], PlayPeers.In(peer, () => rows.Select(r => Text(r.ServerName)).ToArray()));
        Assert.Equal(["3/8", "1/8", "2/2", "1/8"], PlayPeers.In(peer, () => rows.Select(r => Text(r.PlayerCount)).ToArray()));
        Assert.Equal("v1.2.4", rows[1].Version!.Text);
        Assert.Equal(ServerPanelManager.OtherVersionColor, rows[1].GetComponent<Image>()!.Color);
        Assert.NotEqual(ServerPanelManager.OtherVersionColor, rows[0].GetComponent<Image>()!.Color);
        // 3/8 = 0.375 picks the first icon; a full room the last.
        Assert.Same(rows[0].Indicators[0].img, rows[0].Indicator!.Texture);
        Assert.Same(rows[2].Indicators[2].img, rows[2].Indicator!.Texture);
        // A room of a newer version shows the out-of-date notice.
        Assert.True(PlayPeers.In(peer, () => GameObject.Find(RoomsMenuPart.OutOfDateName)!.ActiveSelf));
        // Another version's row does nothing when clicked.
        PlayPeers.In(peer, rows[1].Join);
        peer.Step(2);
        Assert.Equal(GameScenes.Menu, PlayPeers.In(peer, () => SceneManager.ActiveScene.Name));
    }

    [Fact]
    public void Scrolling_to_the_end_fetches_one_more_page_after_1_2_s_and_ignores_scrolls_meanwhile()
    {
        for (int i = 0; i < 12; i++) MakeRoom("Sala" + i, 4, Application.Version);
        var (peer, _) = OpenBrowser();
        Assert.True(StepUntil(() => Rows(peer).Length == 10));
        var browser = Browser(peer);
        PlayPeers.In(peer, () => browser.Continue(0.05f));
        PlayPeers.In(peer, () => browser.Continue(0f)); // ignored: a page is on its way
        for (int i = 0; i < 60; i++) peer.Step(); // 1.0 s
        Assert.Equal(10, Rows(peer).Length);
        Assert.True(StepUntil(() => Rows(peer).Length == 12));
        peer.Step(30);
        Assert.Equal(12, Rows(peer).Length);
        Assert.Equal(Enumerable.Range(0, 12).Reverse().Select(i => "Sala" + i), Rows(peer).Select(r => r.lobby!.Name));
        Assert.Single(peer.Host.Messages, m => m == "Completing");
        // The last page had rooms, so one more scroll asks again and gets an empty page; then paging stops.
        PlayPeers.In(peer, () => browser.Continue(0f));
        Assert.True(StepUntil(() => peer.Host.Messages.Count(m => m == "Complete") == 2 && !browser.refreshing));
        PlayPeers.In(peer, () => browser.Continue(0f));
        Assert.False(browser.refreshing);
        Assert.Equal(12, Rows(peer).Length);
    }

    [Fact]
    public void At_start_the_browser_leaves_the_lobbies_this_player_is_still_in_once_signed_in()
    {
        var stale = MakeRoom("Antiga", 4, Application.Version);
        var (peer, services) = Peer("browser", signIn: false);
        var hub = PlayPeers.In(peer, () => OnlineServices.Hub);
        hub.InitializeAsync().GetAwaiter().GetResult();
        hub.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        services.JoinLobbyByIdAsync(stale.Id).GetAwaiter().GetResult();
        Assert.Single(services.GetJoinedLobbiesAsync().GetAwaiter().GetResult());
        // Back at the menu, the browser cleans up.
        PlayPeers.In(peer, () => peer.Host.Load(GameScenes.Menu));
        Assert.True(StepUntil(() => Browser(peer).CleanUp is { IsCompleted: true }));
        Assert.Empty(services.GetJoinedLobbiesAsync().GetAwaiter().GetResult());
    }

    [Fact]
    public void Creating_a_room_in_the_browser_hosts_it_and_another_player_joins_it_from_the_list()
    {
        var (host, _) = OpenBrowser();
        PlayPeers.In(host, () =>
        {
            Component.FindObjectsByType<InputField>().Single(f => f.Name == RoomsMenuPart.NameFieldName).Text = "a";
            Browser(host).Host();
        });
        Assert.True(PlayPeers.In(host, () => GameObject.Find(RoomsMenuPart.WarningName)!.ActiveSelf));
        PlayPeers.In(host, () =>
        {
            Component.FindObjectsByType<InputField>().Single(f => f.Name == RoomsMenuPart.NameFieldName).Text = "GrauForte";
            Browser(host).Host();
        });
        Assert.True(StepUntil(() => Hosting(host) && Relay(host)?.lobby is not null), "the room did not open: " + Error(host));
        Assert.Equal("GrauForte", Relay(host)!.lobby!.Name);
        Assert.Equal(5, Relay(host)!.lobby!.MaxPlayers);

        var (rider, _) = OpenBrowser();
        Assert.True(StepUntil(() => Rows(rider).Length == 1));
        rider.Step(2);
        var row = Rows(rider)[0];
        PlayPeers.In(rider, () => peerClick(rider, row));
        Assert.True(StepUntil(() => PlayPeers.Bikes(rider).Count == 2 && PlayPeers.OwnBike(rider) is not null), "the rider did not get in: " + Error(rider));
        Assert.Contains("LobbyCode: " + Relay(host)!.lobby!.Id, rider.Host.Messages);
        Assert.IsType<RelayTransport>(PlayPeers.In(rider, () => Empinada.Platform.Networking.NetworkManager.For(rider.Host.Runtime).ActiveTransport));
    }

    private static void peerClick(TestHost peer, ServerPanelManager row)
        => peer.Host.Input.Click(row.GetComponent<RectTransform>()!.ScreenRect.Center);
}
