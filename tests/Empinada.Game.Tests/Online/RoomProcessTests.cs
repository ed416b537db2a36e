// Setup calls to the services between process steps are waited for on the test thread.
#pragma warning disable xUnit1031
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Empinada.Platform.Services;

namespace Empinada.Game.Tests.Online;

/// <summary>Two real game processes in one room through the services: embedded in the host's game, or their own process.</summary>
public sealed partial class RoomProcessTests
{
    /// <summary>
    /// Groups 1 to 3 capture the three coordinates. The name inside the pattern must equal the
    /// playername written into the host's preferences below, or neither position wait would ever
    /// match.
    /// </summary>
    [GeneratedRegex(@"\[0\] Anfitriã em \((-?[0-9.]+), (-?[0-9.]+), (-?[0-9.]+)\)")]
    private static partial Regex HostAt();

    /// <summary>
    /// Reads group 3, so a line ending in "(1.5, 0.2, -12.25)" gives -12.25. The invariant culture
    /// keeps the dot a decimal separator on any machine. A line that does not match leaves an empty
    /// group and float.Parse throws, so callers test IsMatch first.
    /// </summary>
    private static float ZOf(string line) => float.Parse(HostAt().Match(line).Groups[3].Value, CultureInfo.InvariantCulture);

    private static int FreeTcpPort() => FreePorts.Tcp();

    /// <summary>
    /// With false, the services run inside the hosting game on a port picked here; with true,
    /// StartServices launches them first and reports their address. Both games and the browser's
    /// client are then pointed at the same address, and the rest of the test is identical.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_room_hosted_by_one_game_is_found_by_the_browsers_query_and_joined_through_the_relay_by_another(bool ownProcess)
    {
        string root = Path.Combine(Path.GetTempPath(), "empinada-rooms-" + Guid.NewGuid().ToString("N"));
        Process? services = null;
        Uri url;
        var env = new Dictionary<string, string> { ["EMPINADA_STATUS_LINES"] = "1" };
        string[] where;
        if (ownProcess)
        {
            (services, url) = StartServices();
            where = ["--services", url.AbsoluteUri];
        }
        else
        {
            // The port has to be known before the host starts, because the browser's client, the
            // host and the rider are all told it separately.
            int port = FreeTcpPort();
            url = new Uri($"http://127.0.0.1:{port}/");
            where = ["--services-port", port.ToString(CultureInfo.InvariantCulture)];
        }
        try
        {
            // A random name from Sala1000 to Sala9998 (the upper bound is exclusive) lets the
            // query below pick this room by name.
            string room = "Sala" + Random.Shared.Next(1000, 9999);
            // Preferences are written before the process is created, since the game starts
            // straight in the play scene. Mode 0 hosts; the rider further down gets mode 1 and the
            // lobby's id.
            GameProcess.WritePrefs(Path.Combine(root, "host"), "{\"Mode\": {\"int\": 0}, \"LobbyName\": {\"string\": \"" + room + "\"}, \"playername\": {\"string\": \"Anfitriã\"}}");
            using var host = new GameProcess("host", Path.Combine(root, "host"), ["--headless", "--scene", "CenaPlay", "--hold", "W", .. where], env);
            host.WaitFor(l => l == $"Sala '{room}' criada para 5 pilotos.", 40, "saying the room is open");

            // The browser's query finds it (every room, newest first).
            using var browser = new HttpServicesBackend(url);
            browser.InitializeAsync().GetAwaiter().GetResult();
            browser.SignInAnonymouslyAsync().GetAwaiter().GetResult();
            // "Greater than -1" also lets through rooms with 0 free slots, so the filter excludes
            // no room for being full.
            var page = browser.QueryLobbiesAsync(new QueryLobbiesOptions
            {
                Filters = [new QueryFilter("AvailableSlots", "-1", QueryOp.GT)],
                Order = [new QueryOrder(Ascending: false)],
            }).GetAwaiter().GetResult();
            var lobby = Assert.Single(page.Results, l => l.Name == room);
            // The browser is signed in but is not a member of the lobby, so the join code must be
            // missing from what it is given.
            Assert.False(lobby.Data.ContainsKey("START_KEY"));

            GameProcess.WritePrefs(Path.Combine(root, "rider"), "{\"Mode\": {\"int\": 1}, \"ID\": {\"string\": \"" + lobby.Id + "\"}, \"playername\": {\"string\": \"Ana\"}}");
            using var rider = new GameProcess("rider", Path.Combine(root, "rider"), ["--headless", "--scene", "CenaPlay", .. where], env);
            rider.WaitFor(l => l == "Joined Relay Server?: True", 40, "saying it joined the relay");
            // The rider sees the host's bike ride up the street.
            var first = rider.WaitFor(l => HostAt().IsMatch(l), 20, "with the host's position");
            // Progress is measured from the first position seen: if that had z 12, a line above 17
            // is needed. The host moves because it was started with W held.
            var later = rider.WaitFor(l => HostAt().IsMatch(l) && ZOf(l) > ZOf(first.Line) + 5f, 20, "with the host 5 m further on");
            Assert.True(later.At > first.At);
            Assert.Equal(2, browser.GetLobbyAsync(lobby.Id).GetAwaiter().GetResult().Players.Count);
        }
        finally
        {
            // Null when the host embeds the services. The games and the browser are disposed on
            // leaving the try block, so they are gone before the server is killed.
            if (services is not null)
            {
                if (!services.HasExited) services.Kill(entireProcessTree: true);
                services.Dispose();
            }
        }
    }

    /// <summary>
    /// Group 1 holds the address without a trailing slash; StartServices adds it.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>
    /// Starts the server on ports chosen by the system and learns the HTTP one from its output. The
    /// caller owns the returned process and must kill and dispose it.
    /// </summary>
    private static (Process, Uri) StartServices()
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "empinada-services.dll")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        info.Environment["Services__SigningKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(48));
        info.Environment["Services__Urls"] = "http://127.0.0.1:0";
        info.Environment["Services__RelayBind"] = "127.0.0.1";
        info.Environment["Services__RelayPort"] = "0";
        var process = Process.Start(info)!;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var line = process.StandardOutput.ReadLine();
            // A null line means the output has closed, so no address can follow; control falls to
            // the kill and the exception below.
            if (line is null) break;
            if (Listening().Match(line) is { Success: true } m)
            {
                // Keep reading so the server never blocks on a full pipe.
                new Thread(() => { while (process.StandardOutput.ReadLine() is not null) { } }) { IsBackground = true }.Start();
                new Thread(() => { while (process.StandardError.ReadLine() is not null) { } }) { IsBackground = true }.Start();
                return (process, new Uri(m.Groups[1].Value + "/"));
            }
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the services process did not say where it listens");
    }
}
