// Setup calls to the services between process steps are waited for on the test thread.
#pragma warning disable xUnit1031
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Empinada.Platform.Services;
using Empinada.Platform.Storage;

namespace Empinada.Game.Tests.Online;

/// <summary>Real game processes that quit while in a game (a quit is a quit: the next start shows no error) or cannot serve.</summary>
[Collection(LocalPortCollection.Name)]
public sealed class QuitProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// folder name with 12 hex digits of a fresh GUID. The data folders of its game processes lie
    /// below it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "empinada-quit-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>
    /// Runs after the test method has ended, when its `using` processes are already disposed. The
    /// folder may not exist, as when the window test returns early for lack of a display;
    /// DirectoryNotFoundException is an IOException, so that case passes quietly.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Opens a new store over the process's data folder on each call, so the tests call it only
    /// after that process has exited and its exit code was checked.
    /// </summary>
    private static string StoredError(string dataDir) => new PreferenceStore(dataDir).GetString("error", "");

    [Fact]
    public void A_rider_and_a_server_stopped_with_sigterm_in_a_direct_game_store_no_error()
    {
        ushort port = TwoProcessTests.FreeUdpPort();
        using var host = new GameProcess("host", Path.Combine(root, "host"), ["--headless", "--serve", $"127.0.0.1:{port}"]);
        // The rider starts only once the server has printed that it is open; started earlier, it
        // could try to connect before anything listens on the port.
        host.WaitFor(l => l.StartsWith($"Servidor aberto em 127.0.0.1:{port}", StringComparison.Ordinal), 30, "saying the server is open");
        using var rider = new GameProcess("rider", Path.Combine(root, "rider"), ["--headless", "--join", $"127.0.0.1:{port}", "--hold", "W"]);
        rider.WaitFor(l => l.StartsWith($"Conectado ao servidor 127.0.0.1:{port} como o piloto 1", StringComparison.Ordinal), 30, "saying it connected");

        // The rider quits first, while its server still runs. In the other order it would lose its
        // server, and the test would no longer be about a plain quit.
        Assert.Equal(0, rider.Terminate());
        Assert.Equal("", StoredError(rider.DataDir));
        // Waiting for this line shows that the server noticed the departure before it is stopped
        // itself.
        host.WaitFor(l => l.StartsWith("O piloto 1 saiu", StringComparison.Ordinal), 15, "seeing the rider leave");
        Assert.Equal(0, host.Terminate());
        Assert.Equal("", StoredError(host.DataDir));
    }

    [Fact]
    public void A_dedicated_server_on_a_port_in_use_says_so_and_exits_with_a_failure()
    {
        // Port 0 lets the system choose a free port. The socket stays bound until the test ends,
        // so the server cannot open the same address.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var server = new GameProcess("server", Path.Combine(root, "server"), ["--headless", "--serve", $"127.0.0.1:{port}"]);
        // No signal is sent here: the process has to give up by itself.
        int code = server.WaitForExit(30);
        Assert.NotEqual(0, code);
        Assert.Contains(server.Lines, l => l.Contains($"Não foi possível abrir o servidor em 127.0.0.1:{port}", StringComparison.Ordinal));
        // A failed start must end the process, not drop it into the menu scene.
        Assert.DoesNotContain(server.Lines, l => l.StartsWith("Cena carregada: 1Menu", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("sigterm")]
    public void A_rider_in_a_window_closed_or_stopped_with_sigterm_in_a_direct_game_stores_no_error(string how)
    {
        // Without a display the case passes without starting anything, unless WindowRequired is
        // true; then the assertion fails, so a machine that must have a window cannot skip it
        // unnoticed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(WindowHostFixture.WindowRequired, "EMPINADA_REQUIRE_WINDOW=1 but there is no display (DISPLAY is not set)");
            return;
        }
        ushort port = TwoProcessTests.FreeUdpPort();
        using var host = new GameProcess("host", Path.Combine(root, "host-" + how), ["--headless", "--serve", $"127.0.0.1:{port}"]);
        host.WaitFor(l => l.StartsWith($"Servidor aberto em 127.0.0.1:{port}", StringComparison.Ordinal), 30, "saying the server is open");
        // Without --headless the rider opens a real window. The environment variable makes Mesa
        // draw in software, so no graphics card is needed, and the wait for the connection is
        // twice that of the headless rider.
        using var rider = new GameProcess("rider", Path.Combine(root, "rider-" + how), ["--join", $"127.0.0.1:{port}", "--size", "640x360"],
            new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" });
        rider.WaitFor(l => l.StartsWith($"Conectado ao servidor 127.0.0.1:{port} como o piloto 1", StringComparison.Ordinal), 60, "saying it connected");

        if (how == "close")
        {
            // Closing only asks the window to go away, so the process must then exit by itself
            // with code 0. The other case sends the signal through Terminate, which also gives the
            // exit code.
            var window = FindWindow(rider.Id);
            Assert.True(X11Close.RequestClose(window), "the display could not be opened");
            Assert.Equal(0, rider.WaitForExit(20));
        }
        else
        {
            Assert.Equal(0, rider.Terminate());
        }
        Assert.Equal("", StoredError(rider.DataDir));
        Assert.Equal(0, host.Terminate());
    }

    /// <summary>The game's window, by the process that owns it.</summary>
    private static ulong FindWindow(int pid)
    {
        // The window may appear later than the connection line, so the search is repeated up to
        // 100 times with 100 ms between tries: at least 10 s before it fails.
        for (int i = 0; i < 100; i++)
        {
            var info = new System.Diagnostics.ProcessStartInfo("xdotool", ["search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "Empinada"])
            { RedirectStandardOutput = true, UseShellExecute = false };
            using var search = System.Diagnostics.Process.Start(info)!;
            // The output is read to its end before waiting for the exit, so xdotool cannot block
            // on a full pipe. No output gives null, which means another try.
            var first = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            search.WaitForExit();
            if (first is not null) return ulong.Parse(first, CultureInfo.InvariantCulture);
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException("the game's window was not found");
    }

    [Fact]
    public void A_rider_and_a_host_stopped_with_sigterm_in_a_room_store_no_error()
    {
        int port = FreeTcpPort();
        // Both game processes and the test's own client must use this one port, or the rider could
        // not find the host's room.
        var env = new Dictionary<string, string> { ["EMPINADA_SERVICES_PORT"] = port.ToString(CultureInfo.InvariantCulture) };
        string room = "Sala" + Random.Shared.Next(1000, 9999);
        // The preferences are written before the process starts, because they tell the play scene
        // what to do: Mode 0 with a name opens a room, and Mode 1 with a lobby id, further down,
        // joins one.
        GameProcess.WritePrefs(Path.Combine(root, "host"), "{\"Mode\": {\"int\": 0}, \"LobbyName\": {\"string\": \"" + room + "\"}}");
        using var host = new GameProcess("host", Path.Combine(root, "host"), ["--headless", "--scene", "CenaPlay"], env);
        host.WaitFor(l => l == $"Sala '{room}' criada para 5 pilotos.", 40, "saying the room is open");
        // The rider's preferences need the lobby's id, but the test knows only its name, so it
        // signs in as a further player and looks the id up in the list.
        using var browser = new HttpServicesBackend(new Uri($"http://127.0.0.1:{port}/"));
        browser.InitializeAsync().GetAwaiter().GetResult();
        browser.SignInAnonymouslyAsync().GetAwaiter().GetResult();
        var page = browser.QueryLobbiesAsync(new QueryLobbiesOptions
        {
            Filters = [new QueryFilter("AvailableSlots", "-1", QueryOp.GT)],
            Order = [new QueryOrder(Ascending: false)],
        }).GetAwaiter().GetResult();
        var lobbyId = Assert.Single(page.Results, l => l.Name == room).Id;
        GameProcess.WritePrefs(Path.Combine(root, "rider"), "{\"Mode\": {\"int\": 1}, \"ID\": {\"string\": \"" + lobbyId + "\"}}");
        using var rider = new GameProcess("rider", Path.Combine(root, "rider"), ["--headless", "--scene", "CenaPlay"], env);
        rider.WaitFor(l => l == "Joined Relay Server?: True", 40, "saying it joined the relay");
        rider.WaitFor(l => l.StartsWith("IsOwner: True", StringComparison.Ordinal), 20, "with its own bike");

        // Both waits above are over, so the rider is stopped while it is in the room with a bike.
        // It goes before the host, so that it quits and does not lose its host.
        Assert.Equal(0, rider.Terminate());
        Assert.Equal("", StoredError(rider.DataDir));
        Assert.Equal(0, host.Terminate());
        Assert.Equal("", StoredError(host.DataDir));
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a port, reads the number, and stops the listener so
    /// that the port can be opened again.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
