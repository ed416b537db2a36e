// The frame loop runs on the test thread; service calls made between frames are waited for there (they resume on no context).
#pragma warning disable xUnit1031
using System.Diagnostics;
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Networking.Transport;
using Empinada.Platform.Services;
using Empinada.Services;

namespace Empinada.Game.Tests.Online;

/// <summary>Rooms hosted and joined through the embedded services, over the real relay on loopback.</summary>
public sealed partial class RoomTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own server
    /// and starts with no lobbies left by another.
    /// </summary>
    private ServicesServer server = null!;
    /// <summary>
    /// The games StepUntil advances and DisposeAsync tears down. A game taken out of the list
    /// stands still and is no longer disposed here, unless it is put back.
    /// </summary>
    private readonly List<TestHost> peers = new();

    public async Task InitializeAsync() => server = await ServicesServer.StartEmbeddedAsync();

    public async Task DisposeAsync()
    {
        // Later games go first, so riders leave before their host, and the server goes last
        // because a game may still call it while closing. Enumerable.Reverse is named in full
        // since List's own Reverse works in place and returns nothing.
        foreach (var p in Enumerable.Reverse(peers)) p.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>A game at the menu, signed in to the services.</summary>
    private (TestHost Peer, HttpServicesBackend Services) Peer(string name, bool signIn = true, bool strict = true)
    {
        var peer = new TestHost(GameScenes.BuildList, strict: strict);
        peers.Add(peer);
        peer.Host.Runtime.Name = name;
        var backend = new HttpServicesBackend(server.BaseAddress);
        var hub = new OnlineServicesHub(backend);
        peer.Host.Runtime.SetService(hub);
        // Without sign-in the backend is left untouched, which lets a test count requests from
        // zero or swap in another hub before anything is called.
        if (signIn)
        {
            hub.InitializeAsync().GetAwaiter().GetResult();
            hub.Authentication.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        }
        PlayPeers.In(peer, () => peer.Host.Load(GameScenes.Menu));
        return (peer, backend);
    }

    /// <summary>
    /// Mode 0 hosts, 1 joins the lobby in PrefKeys.LobbyId and 2 plays locally. The preferences are
    /// set before the play scene loads, and the mode after the caller's own, so prefs cannot
    /// override it.
    /// </summary>
    private static void Play(TestHost peer, int mode, Action? prefs = null) => PlayPeers.In(peer, () =>
    {
        prefs?.Invoke();
        PrefKeys.Mode.Set(mode);
        peer.Host.Load(GameScenes.Play);
    });

    /// <summary>
    /// Advances all listed games in turn on the test thread until the condition holds or the real
    /// time runs out. It returns false on a timeout instead of throwing, so callers must assert the
    /// result. The condition is tested before the first frame and once more at the end.
    /// </summary>
    private bool StepUntil(Func<bool> done, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            // The copy keeps the loop valid if the list changes during a frame. The 1 ms sleep
            // gives network threads time to deliver between frames.
            foreach (var p in peers.ToArray()) p.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    private static OmniRelay? Relay(TestHost peer) => PlayPeers.In(peer, () => Component.FindFirstObjectByType<OmniRelay>());

    private static string Error(TestHost peer) => PlayPeers.In(peer, () => PrefKeys.Error.Get());

    private static int SceneIndex(TestHost peer) => PlayPeers.In(peer, () => SceneManager.ActiveScene.BuildIndex);

    private static bool Hosting(TestHost peer) => PlayPeers.In(peer, () => NetworkManager.For(peer.Host.Runtime).IsServer);

    /// <summary>
    /// Opens a room and returns once the game is a server and its relay object holds a lobby. Both
    /// are awaited, because hosting alone does not guarantee the lobby the tests read next. On
    /// failure the stored error text goes into the assertion message.
    /// </summary>
    private (TestHost Peer, HttpServicesBackend Services, Lobby Lobby) HostRoom(Action? prefs = null)
    {
        var (host, services) = Peer("host");
        Play(host, 0, prefs);
        Assert.True(StepUntil(() => Hosting(host) && Relay(host)?.lobby is not null), "the room did not open: " + Error(host));
        return (host, services, Relay(host)!.lobby!);
    }

    /// <summary>
    /// Checks the defaults of a room made without setting a preference, then compares three views
    /// of it: the host's own lobby, the list an outsider gets, and the lobby that outsider receives
    /// after joining.
    /// </summary>
    [Fact]
    public void A_room_with_no_preferences_is_Error_Name_null_for_5_and_only_members_read_its_join_code()
    {
        var (host, _, lobby) = HostRoom();
        Assert.Equal("Error.Name.null", lobby.Name);
        Assert.Equal(5, lobby.MaxPlayers);
        var relay = Relay(host)!;
        Assert.Equal(5, relay.lobbyAll is null ? 0 : 5);
        Assert.True(StepUntil(() => host.Host.Messages.Contains("Here")));
        Assert.Equal(1, relay.HeartbeatsSent);
        // The loading overlay is down once the room is open.
        Assert.False(PlayPeers.In(host, () => relay.loadingScreen!.ActiveSelf));

        // Signed in as another player, so what it lacks is due to membership and not to a missing
        // sign-in.
        using var outsider = Outsider();
        var listed = outsider.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 100 }).GetAwaiter().GetResult().Results.Single(l => l.Id == lobby.Id);
        Assert.False(listed.Data.ContainsKey(OmniRelay.StartKey));
        Assert.Equal(Application.Version, listed.Data[OmniRelay.VersionKey].Value);
        Assert.Equal(DataVisibility.Member, lobby.Data[OmniRelay.StartKey].Visibility);
        // Joining is what turns the outsider into a member; the same key that was absent from the
        // listing must now carry the host's value.
        var joined = outsider.JoinLobbyByIdAsync(lobby.Id).GetAwaiter().GetResult();
        Assert.Equal(lobby.Data[OmniRelay.StartKey].Value, joined.Data[OmniRelay.StartKey].Value);
        // The join code never reaches the log.
        Assert.DoesNotContain(host.Host.LogEntries, e => e.Text.Contains(joined.Data[OmniRelay.StartKey].Value));
    }

    /// <summary>
    /// Follows a rider through joining, seeing the host move and leaving. The player count is read
    /// straight from the server's store, so it does not depend on what either game believes.
    /// </summary>
    [Fact]
    public void A_rider_joins_the_room_through_the_relay_and_sees_the_hosts_bike_move()
    {
        var (host, _, lobby) = HostRoom(() => PrefKeys.LobbyName.Set("Grau na praça"));
        Assert.Equal("Grau na praça", lobby.Name);
        var (rider, _) = Peer("rider");
        Play(rider, 1, () => PrefKeys.LobbyId.Set(lobby.Id));
        Assert.True(StepUntil(() => PlayPeers.Bikes(rider).Count == 2 && PlayPeers.OwnBike(rider) is not null), "the rider did not get in: " + Error(rider));
        // The play scene's ad behaviours log as they start, in between the steps of the join.
        var log = rider.Host.Messages.Where(m => !m.StartsWith("ADS ", StringComparison.Ordinal) && !m.StartsWith("Carregando", StringComparison.Ordinal)).ToList();
        // The two messages directly after this one must be the given pair: with the entry at index
        // 3, those at 4 and 5 are compared. Any new log line in between breaks the test unless the
        // filter above drops it.
        int i = log.IndexOf("joining lobby: " + lobby.Id);
        Assert.True(i >= 0);
        Assert.Equal(["Joined lobby", "joining relay server: "], log.Skip(i + 1).Take(2));
        Assert.Contains("Joined Relay Server?: True", log);
        // Passes both when no object carries the tag and when one exists but is inactive.
        Assert.Null(PlayPeers.In(rider, () => GameObject.FindWithTag(OmniRelay.LoadingScreenTag)) is { ActiveInHierarchy: true } ? "shown" : null);
        Assert.IsType<RelayTransport>(PlayPeers.In(rider, () => NetworkManager.For(rider.Host.Runtime).ActiveTransport));

        // The host rides ahead; the rider sees its bike move.
        var seen = PlayPeers.Bikes(rider)[0];
        var start = PlayPeers.In(rider, () => seen.Transform.Position);
        var hostBike = PlayPeers.OwnBike(host)!;
        PlayPeers.In(host, () => hostBike.Transform.Position += new Vector3(0, 0, 6));
        // The host jumps 6 along z and the rider's copy has to get more than 4 from where it was,
        // so the test need not wait for it to arrive fully.
        Assert.True(StepUntil(() => Vector3.Distance(PlayPeers.In(rider, () => seen.Transform.Position), start) > 4), "the host's bike did not move on the rider's screen");
        Assert.Equal(2, server.Store.GetLobbyAsync(lobby.Id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).GetAwaiter().GetResult()!.Players.Count);

        // The rider leaves by its menu: it is out of the lobby; the room stays.
        PlayPeers.In(rider, () => SceneManager.LoadScene(OmniRelay.MenuBuildIndex));
        Assert.True(StepUntil(() => server.Store.GetLobbyAsync(lobby.Id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).GetAwaiter().GetResult()!.Players.Count == 1));
        Assert.Equal("", Error(rider));
    }

    /// <summary>
    /// The host holds one of the two places, so a single rider fills the room. The third game can
    /// get in only if the host frees the lost rider's place.
    /// </summary>
    [Fact]
    public void The_host_gives_back_the_seat_of_a_rider_whose_connection_ended_so_a_two_player_room_takes_another()
    {
        var (host, _, lobby) = HostRoom(() => PrefKeys.LobbyMaxPlayers.Set(2));
        var (rider, _) = Peer("rider");
        Play(rider, 1, () => PrefKeys.LobbyId.Set(lobby.Id));
        Assert.True(StepUntil(() => PlayPeers.Bikes(host).Count == 2), "the rider did not get in: " + Error(rider));
        // Asks the store afresh on each call, so it can be polled from StepUntil.
        int Players() => server.Store.GetLobbyAsync(lobby.Id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).GetAwaiter().GetResult()!.Players.Count;
        Assert.Equal(2, Players());

        // The rider's game dies: its network goes, and it never tells the lobby service.
        PlayPeers.In(rider, () => NetworkManager.For(rider.Host.Runtime).ActiveTransport!.Shutdown());
        // Once off the list the rider gets no more frames, so it cannot react to its dead network
        // by leaving the lobby itself. Only the host's frames can bring the count down to 1.
        peers.Remove(rider);
        Assert.True(StepUntil(() => Players() == 1), "the host kept the gone rider's slot");

        var (next, _) = Peer("next");
        Play(next, 1, () => PrefKeys.LobbyId.Set(lobby.Id));
        Assert.True(StepUntil(() => PlayPeers.Bikes(next).Count == 2 && PlayPeers.OwnBike(next) is not null), "the room stayed full: " + Error(next));
        peers.Add(rider); // disposed with the others
    }

    /// <summary>
    /// Removes the relay allocation behind the host's back and expects the next keep-alive to end
    /// the room: error stored, scene 1 loaded, lobby deleted.
    /// </summary>
    [Fact]
    public void A_failed_keep_alive_probe_ends_the_room_with_its_text_and_no_ping_follows()
    {
        var (host, services, lobby) = HostRoom();
        var relay = Relay(host)!;
        // The first ping must be out before the allocation goes, so that the probe which fails is
        // the second one.
        Assert.True(StepUntil(() => relay.HeartbeatsSent == 1));
        services.Http.SendAsync(ServiceKind.Relay, HttpMethod.Delete, $"v1/relay/allocations/{relay.lobbyAll!.AllocationId}").GetAwaiter().GetResult();
        // The next probe, 13 s of real time later, fails.
        Assert.True(StepUntil(() => SceneIndex(host) == 1, 30));
        // The failed probe is not counted, so the number stays at the one success.
        Assert.Equal(1, relay.HeartbeatsSent);
        Assert.True(relay.KeepAliveEnded);
        var error = Error(host);
        Assert.StartsWith(OmniRelay.KeepAliveErrorText, error);
        // Longer than the fixed text means a reason was appended. The part after the prefix is
        // what the game logged as an error, so it is cut off and handed to Expect: a prefix of 20
        // characters in a text of 50 leaves the last 30.
        Assert.True(error.Length > OmniRelay.KeepAliveErrorText.Length);
        host.Expect(LogLevel.Error, error[OmniRelay.KeepAliveErrorText.Length..]);
        Assert.Contains("Leaving", host.Host.Messages);
        Assert.True(StepUntil(() => LobbyGone(services, lobby.Id)), "the lobby was not deleted");
    }

    /// <summary>
    /// Creates a signed-in client with no game behind it. It is not added to peers, so the caller
    /// disposes it.
    /// </summary>
    private HttpServicesBackend Outsider()
    {
        var b = new HttpServicesBackend(server.BaseAddress);
        b.InitializeAsync().GetAwaiter().GetResult();
        b.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        return b;
    }

    /// <summary>
    /// Only a 404 counts as gone. Other failures pass through and fail the test, so a broken
    /// connection is not mistaken for a deleted lobby.
    /// </summary>
    private static bool LobbyGone(HttpServicesBackend services, string id)
    {
        try
        {
            services.GetLobbyAsync(id).GetAwaiter().GetResult();
            return false;
        }
        catch (LobbyServiceException e) when (e.Status == 404)
        {
            return true;
        }
    }

    /// <summary>
    /// Goes to the background twice: first with focus returning as soon as the keep-alive pauses,
    /// which must keep the room, then without returning, which must delete it and lead to scene 1
    /// with no stored error.
    /// </summary>
    [Fact]
    public void A_keep_alive_that_meets_the_background_pauses_and_resumes_with_focus_and_ten_seconds_away_delete_the_room()
    {
        var (host, services, lobby) = HostRoom();
        var relay = Relay(host)!;
        Assert.True(StepUntil(() => relay.HeartbeatsSent == 1));
        host.Host.Runtime.SetFocus(false);
        // The keep-alive's next cycle sees the background and waits; focus back before the watch decides keeps the
        // room, and the pings go on at once.
        Assert.True(StepUntil(() => relay.KeepAlivePaused, 30));
        host.Host.Runtime.SetFocus(true);
        Assert.True(StepUntil(() => relay.HeartbeatsSent == 2, 5), "the pings did not resume with focus");
        // 720 frames, or 12 s at 60 frames a second, outlast the ten-second limit. A countdown
        // still running from the first absence would close the room here.
        for (int i = 0; i < 60 * 12; i++) host.Step();
        Assert.Equal(2, SceneIndex(host));
        Assert.False(relay.KeepAliveEnded);
        Assert.False(LobbyGone(services, lobby.Id));

        host.Host.Runtime.SetFocus(false);
        // The wait covers both the time until the keep-alive's next cycle notices the background
        // and the ten seconds that follow.
        Assert.True(StepUntil(() => SceneIndex(host) == 1, 30));
        Assert.Contains("Waiting for 10 seconds;", host.Host.Messages);
        Assert.Contains("Leaving", host.Host.Messages);
        Assert.Equal("", Error(host));
        Assert.True(StepUntil(() => LobbyGone(services, lobby.Id)));
    }

    /// <summary>
    /// The lobby is deleted while the pings are paused, so the host can find out only once focus
    /// returns.
    /// </summary>
    [Fact]
    public void A_room_closed_while_the_host_was_in_the_background_sends_it_to_the_menu_with_the_reason_when_it_comes_back()
    {
        var (host, services, lobby) = HostRoom();
        var relay = Relay(host)!;
        Assert.True(StepUntil(() => relay.HeartbeatsSent == 1));
        host.Host.Runtime.SetFocus(false);
        // Deleting before the pause could let an ordinary ping meet the missing lobby, which would
        // test a different path.
        Assert.True(StepUntil(() => relay.KeepAlivePaused, 30));
        services.DeleteLobbyAsync(lobby.Id).GetAwaiter().GetResult();
        host.Host.Runtime.SetFocus(true);
        Assert.True(StepUntil(() => SceneIndex(host) == 1, 10));
        var error = Error(host);
        Assert.StartsWith(OmniRelay.KeepAliveErrorText, error);
        host.Expect(LogLevel.Error, error[OmniRelay.KeepAliveErrorText.Length..]);
        Assert.True(relay.KeepAliveEnded);
    }

    /// <summary>
    /// With a limit of 1 the host itself fills the room, so the first rider is refused. Its stored
    /// error is the joining text followed by the service's message.
    /// </summary>
    [Fact]
    public void A_full_room_sends_the_rider_back_with_the_joining_text_and_the_services_message()
    {
        var (_, _, lobby) = HostRoom(() => PrefKeys.LobbyMaxPlayers.Set(1));
        var (rider, _) = Peer("rider");
        Play(rider, 1, () => PrefKeys.LobbyId.Set(lobby.Id));
        Assert.True(StepUntil(() => SceneIndex(rider) == 1));
        var error = Error(rider);
        Assert.StartsWith(OmniRelay.JoiningErrorText, error);
        Assert.Contains("lobby is full", error);
        rider.Expect(LogLevel.Error, error[OmniRelay.JoiningErrorText.Length..]);
        // Two frames let the menu scene start and show its message before the text is read.
        rider.Step(2);
        Assert.Equal(DinheiroCarteira.LobbyFullText, PlayPeers.In(rider, () => Component.FindFirstObjectByType<DinheiroCarteira>()!.errorText!.Text));
    }

    /// <summary>
    /// Each case fails at a different step, the lobby's creation or the sign-in, yet both must end
    /// in scene 1 with the hosting text, no running server and no lobby listed.
    /// </summary>
    [Theory]
    [InlineData(500, false)] // a player limit the lobby refuses
    [InlineData(5, true)]    // the sign-in fails (no services at that address)
    public void A_room_that_cannot_be_hosted_goes_back_to_the_menu_with_the_hosting_text(int maxPlayers, bool unreachable)
    {
        var (host, _) = Peer("host", signIn: !unreachable);
        if (unreachable)
        {
            var nowhere = new HttpServicesBackend(new Uri("http://127.0.0.1:9/"));
            // A single attempt makes the failure arrive without retries.
            nowhere.Http.Attempts = 1;
            // Replaces the hub Peer installed, and must happen before Play, which starts the
            // hosting.
            host.Host.Runtime.SetService(new OnlineServicesHub(nowhere));
        }
        Play(host, 0, () => PrefKeys.LobbyMaxPlayers.Set(maxPlayers));
        Assert.True(StepUntil(() => SceneIndex(host) == 1));
        var error = Error(host);
        Assert.StartsWith(OmniRelay.HostingErrorText, error);
        host.Expect(LogLevel.Error, error[OmniRelay.HostingErrorText.Length..]);
        Assert.False(Hosting(host));
        // This client uses the real server in both cases, so the query works even when the host's
        // own services were unreachable.
        using var outsider = Outsider();
        Assert.Empty(outsider.QueryLobbiesAsync(new QueryLobbiesOptions()).GetAwaiter().GetResult().Results);
    }

    /// <summary>
    /// Requests counts the calls of the backend given to this game. It is read only after the menu
    /// has loaded and five frames have run, so that calls made while the play scene is torn down
    /// would show up too.
    /// </summary>
    [Fact]
    public void A_local_game_never_calls_a_service_not_even_at_teardown()
    {
        var (peer, services) = Peer("solo", signIn: false);
        Play(peer, 2);
        Assert.True(StepUntil(() => PlayPeers.OwnBike(peer) is not null));
        PlayPeers.In(peer, () => SceneManager.LoadScene(OmniRelay.MenuBuildIndex));
        peer.Step(5);
        Assert.Equal(0, services.Requests);
    }
}
