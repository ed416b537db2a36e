/*
 * Exercises the game's HTTP client for the online services against a real embedded server, which
 * is started for each test and stopped after it. Some tests drive a TestHost frame by frame,
 * because sign-in and the code after an await run within the game's loop; others call
 * HttpServicesBackend directly and await it. Failures are produced by a closed port, by a full or
 * oversized lobby, or by a stub handler placed under the client. A backend must be initialized and
 * then signed in before lobby or relay calls, which is what SignedIn does.
 */
using System.Diagnostics;
using System.Net;
using Empinada.Platform.Core;
using Empinada.Platform.Services;
using Empinada.Platform.Storage;
using Empinada.Services;

namespace Empinada.Game.Tests.Online;

/// <summary>The game's clients of the services server, against the embedded server on a loopback port.</summary>
public sealed class ServicesClientTests : IAsyncLifetime
{
    private ServicesServer server = null!;

    public async Task InitializeAsync() => server = await ServicesServer.StartEmbeddedAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Runs frames on the calling thread until the condition holds or the real time is up, and
    /// returns the last answer instead of throwing. Blocking on a task here instead would stop the
    /// frames its continuation may need.
    /// </summary>
    private static bool StepUntil(TestHost t, Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            t.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// Each call signs in as a separate player, so two clients can stand for a lobby's host and a
    /// stranger. The caller disposes the result.
    /// </summary>
    private static async Task<HttpServicesBackend> SignedIn(Uri url)
    {
        var b = new HttpServicesBackend(url);
        await b.InitializeAsync();
        await b.SignInAnonymouslyAsync();
        return b;
    }

    /// <summary>
    /// The Initialize component does the signing in by itself once it is in a scene; the test only
    /// runs frames. A second component then checks which thread the code after an await runs on.
    /// </summary>
    [Fact]
    public void Initialize_signs_in_against_the_server_and_resumes_on_the_main_thread()
    {
        using var t = new TestHost();
        var backend = new HttpServicesBackend(server.BaseAddress);
        t.Host.Runtime.SetService(new OnlineServicesHub(backend));
        t.Scene(_ => new GameObject("Init").AddComponent<Initialize>());
        Assert.True(StepUntil(t, () => OnlineServices.Authentication.IsSignedIn));
        Assert.Equal(ServicesInitializationState.Initialized, OnlineServices.State);
        Assert.Contains("Conectado aos serviços online como o jogador " + OnlineServices.Authentication.PlayerId, t.Host.Messages);

        // The frames run on the test's own thread, so its id is the one the continuation has to
        // report.
        int main = Environment.CurrentManagedThreadId;
        var query = new GameObject("Query").AddComponent<QueryOnStart>();
        Assert.True(StepUntil(t, () => query.ResumedOn != -1));
        Assert.Equal(main, query.ResumedOn);
    }

    private sealed class QueryOnStart : Behaviour
    {
        /// <summary>
        /// Thread ids are positive, so -1 marks that the continuation has not run yet.
        /// </summary>
        public int ResumedOn = -1;

        /// <summary>
        /// Start returns void, so async void is the only way to await in it. The id is recorded
        /// after the await, where resuming on a pool thread would give a different number.
        /// </summary>
        protected override async void Start()
        {
            await OnlineServices.Lobby.QueryLobbiesAsync(new QueryLobbiesOptions());
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Unreachable_services_log_the_failure_and_never_try_to_sign_in()
    {
        using var t = new TestHost();
        // Binding to port 0 makes the system choose a free port; stopping the listener then leaves
        // an address where nothing answers and connections are refused at once.
        var closed = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var backend = new HttpServicesBackend(new Uri($"http://127.0.0.1:{port}/"));
        backend.Http.Attempts = 2;
        t.Host.Runtime.SetService(new OnlineServicesHub(backend));
        t.Scene(_ => new GameObject("Init").AddComponent<Initialize>());
        Assert.True(StepUntil(t, () => t.Host.Problems.Any()));
        var error = Assert.Single(t.Host.Problems);
        // The logged text has to name the address tried, so a player's log shows which server was
        // missing.
        Assert.Contains($"127.0.0.1:{port}", error.Text);
        t.Expect(LogLevel.Error, error.Text);
        // Two attempts are allowed, yet the counter must read 1: a sign-in following the failed
        // initialization would raise it.
        Assert.Equal(1, backend.Requests); // the health check; no sign-in
        Assert.False(OnlineServices.Authentication.IsSignedIn);
    }

    /// <summary>
    /// The exception type tells which service failed: lobby calls throw LobbyServiceException,
    /// relay calls RelayServiceException. Both a status and the server's wording must survive the
    /// trip.
    /// </summary>
    [Fact]
    public async Task Service_failures_arrive_as_that_services_error_with_the_servers_message()
    {
        using var host = await SignedIn(server.BaseAddress);
        using var other = await SignedIn(server.BaseAddress);
        // One place, taken by its creator, so the next player meets a full lobby and gets 409.
        var lobby = await host.CreateLobbyAsync("Cheia", 1);
        var full = await Assert.ThrowsAsync<LobbyServiceException>(() => other.JoinLobbyByIdAsync(lobby.Id));
        Assert.Equal(409, full.Status);
        Assert.Contains("lobby is full", full.Message);
        // No allocation was made on this server, so no join code can match.
        var gone = await Assert.ThrowsAsync<RelayServiceException>(() => other.JoinAllocationAsync("ACDEFG"));
        Assert.Contains("join", gone.Message);
        var refused = await Assert.ThrowsAsync<LobbyServiceException>(() => host.CreateLobbyAsync("Sala", 500));
        Assert.DoesNotContain("join", refused.Message);
        // The shared base type lets callers catch a failed request without knowing the service.
        Assert.IsAssignableFrom<RequestFailedException>(refused);
        using var anonymous = new HttpServicesBackend(server.BaseAddress);
        await Assert.ThrowsAsync<LobbyServiceException>(() => anonymous.QueryLobbiesAsync(new QueryLobbiesOptions()));
        Assert.Equal(0, anonymous.Requests - 1); // refused before any request went out
    }

    /// <summary>
    /// Member data is checked along each path by which a client gets a lobby: creating, reading by
    /// id, listing and joining. The creator counts as a member at once; the other player only after
    /// joining.
    /// </summary>
    [Fact]
    public async Task Member_data_reaches_members_only_and_a_stale_token_is_refreshed()
    {
        using var host = await SignedIn(server.BaseAddress);
        using var other = await SignedIn(server.BaseAddress);
        var lobby = await host.CreateLobbyAsync("Sala", 4, new CreateLobbyOptions(Data: new Dictionary<string, DataObject>
        {
            ["START_KEY"] = new(DataVisibility.Member, "ACDEFG"),
            ["VERSION"] = new(DataVisibility.Public, "1.0"),
        }));
        Assert.Equal("ACDEFG", lobby.Data["START_KEY"].Value);
        var seen = await other.GetLobbyAsync(lobby.Id);
        Assert.False(seen.Data.ContainsKey("START_KEY"));
        Assert.Equal("1.0", seen.Data["VERSION"].Value);
        var listed = (await other.QueryLobbiesAsync(new QueryLobbiesOptions { Count = 100 })).Results.Single(l => l.Id == lobby.Id);
        Assert.False(listed.Data.ContainsKey("START_KEY"));
        Assert.Equal("ACDEFG", (await other.JoinLobbyByIdAsync(lobby.Id)).Data["START_KEY"].Value);

        // A refused access token is traded for a new one with the refresh token, and the call goes through.
        var refresh = typeof(ServicesHttp).GetField("refreshToken", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        other.Http.SetTokens("not-a-token", (string)refresh.GetValue(other.Http)!);
        // Success shows the token was renewed within the call. The two players are the host and
        // the client that just joined.
        Assert.Equal(2, (await other.GetLobbyAsync(lobby.Id)).Players.Count);
    }

    /// <summary>
    /// Each run is a new game and a new client that share only the data folder, so the player's
    /// identity can come back only from what was stored there.
    /// </summary>
    [Fact]
    public void A_device_signs_in_as_the_same_player_after_a_restart_through_its_stored_refresh_token()
    {
        string data = Path.Combine(Path.GetTempPath(), "empinada-identity-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Plays one run of the game, from start to sign-in, and returns the player's id. The
            // optional action runs before Initialize exists, so it can overwrite the stored token
            // before it is used.
            string SignInOnce(Action? before = null)
            {
                using var t = new TestHost(dataPath: data);
                var backend = new HttpServicesBackend(server.BaseAddress);
                t.Host.Runtime.SetService(new OnlineServicesHub(backend));
                string id = "";
                // Preferences belong to a game, so its runtime is entered before they are touched
                // outside a frame.
                using (t.Host.Runtime.Enter())
                {
                    before?.Invoke();
                    backend.TokenKeeper = new PreferenceRefreshTokenKeeper();
                }
                t.Scene(_ => new GameObject("Init").AddComponent<Initialize>());
                Assert.True(StepUntil(t, () => OnlineServices.Authentication.IsSignedIn));
                t.Step(2); // the kept token's write is posted to the frame loop
                using (t.Host.Runtime.Enter()) id = OnlineServices.Authentication.PlayerId!;
                backend.Dispose();
                return id;
            }

            // The first run creates the player and the second must find it again. The third would
            // fail if the token stored after the second run were still the one already used up.
            string first = SignInOnce();
            Assert.Equal(first, SignInOnce());
            Assert.Equal(first, SignInOnce()); // the token rotated at each run and the newest one was kept
            // A token the server no longer takes starts over as a new player, and that one is kept from then on.
            string fresh = SignInOnce(() => PlayerPrefs.SetString(PreferenceRefreshTokenKeeper.Key, "not-a-token"));
            Assert.NotEqual(first, fresh);
            Assert.Equal(fresh, SignInOnce());
        }
        finally
        {
            // By now each run's game has been disposed, so it no longer uses the folder.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Two stub handlers replace the network: one fails the first call and forwards the rest to the
    /// real server, the other never answers.
    /// </summary>
    [Fact]
    public async Task Calls_are_retried_after_a_server_error_and_time_out_when_nobody_answers()
    {
        int calls = 0;
        var flaky = new StubHandler(async (request, ct) =>
        {
            if (Interlocked.Increment(ref calls) == 1) return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
            using var real = new HttpClient();
            // HttpClient refuses to send the same message object twice, so a new one is made. Only
            // method and address are copied, which is enough for the call made here.
            var copy = new HttpRequestMessage(request.Method, request.RequestUri);
            return await real.SendAsync(copy, ct);
        });
        using var b = new HttpServicesBackend(server.BaseAddress, flaky);
        await b.InitializeAsync();
        // One 503 and one successful retry make 2; a client that gave up would have thrown above.
        Assert.Equal(2, calls);

        var silent = new StubHandler(async (_, ct) =>
        {
            // Ends only when the client cancels the attempt, so the response after it is never
            // returned.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var s = new HttpServicesBackend(server.BaseAddress, silent);
        // Two attempts of 100 ms each keep the test short while still going through the timeout
        // twice.
        s.Http.AttemptTimeout = TimeSpan.FromMilliseconds(100);
        s.Http.Attempts = 2;
        var e = await Assert.ThrowsAsync<ServicesInitializationException>(s.InitializeAsync);
        Assert.Contains("did not answer", e.Message);
    }

    /// <summary>
    /// SendAsync is protected in HttpMessageHandler, so a subclass is needed to plug in a lambda as
    /// the network layer.
    /// </summary>
    private sealed class StubHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> send) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) => send(request, ct);
    }
}
