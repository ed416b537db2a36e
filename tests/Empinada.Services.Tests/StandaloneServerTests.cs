/*
 * Runs the built server as a separate process and walks one player through health check, sign-in,
 * lobby and relay allocation. Settings go in through environment variables, and both ports are 0,
 * so the test learns the HTTP address from the log on standard output and the relay port from the
 * health answer. The process is killed and awaited in the finally block, whatever the outcome.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Empinada.Services.Tests;

public sealed partial class StandaloneServerTests
{
    /// <summary>
    /// Group 1 is the address alone. The pattern is searched for inside a JSON log line, so it is
    /// not anchored.
    /// </summary>
    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [Fact]
    public async Task The_executable_serves_sign_in_lobbies_and_relay_with_a_configured_key_and_logs_json()
    {
        var info = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "empinada-services.dll")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        // A double underscore in a variable name stands for the section separator in .NET
        // configuration, so this sets Services:SigningKey.
        info.Environment["Services__SigningKey"] = ServicesOptions.RandomSigningKey();
        info.Environment["Services__Urls"] = "http://127.0.0.1:0";
        info.Environment["Services__RelayBind"] = "127.0.0.1";
        info.Environment["Services__RelayPort"] = "0";
        using var process = Process.Start(info)!;
        try
        {
            var lines = new List<string>();
            string? address = null;
            var until = DateTime.UtcNow.AddSeconds(30);
            while (address is null && DateTime.UtcNow < until)
            {
                // ReadLineAsync alone would wait forever on a silent process, and the loop's
                // deadline is checked only between lines; WaitAsync throws after 30 s instead.
                var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                // Null means the output has ended, usually because the process exited; the
                // assertion below then shows the lines gathered so far.
                if (line is null) break;
                lines.Add(line);
                if (Listening().Match(line) is { Success: true } m) address = m.Groups[1].Value;
            }
            Assert.True(address is not null, "the server did not say where it listens:\n" + string.Join("\n", lines));
            // Parse throws on a line that is not JSON, which fails the assertion. It covers the
            // lines up to the listening message.
            Assert.All(lines, l => JsonDocument.Parse(l)); // structured log lines

            using var http = new HttpClient { BaseAddress = new Uri(address + "/") };
            var health = await http.GetFromJsonAsync<JsonElement>("healthz");
            Assert.Equal("empinada-services", health.GetProperty("service").GetString());
            var signIn = await http.PostAsync("v1/auth/anonymous", null);
            var token = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString();
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var lobby = await http.PostAsJsonAsync("v1/lobbies", new { name = "sozinho", maxPlayers = 2 });
            Assert.Equal(HttpStatusCode.Created, lobby.StatusCode);
            var alloc = await http.PostAsJsonAsync("v1/relay/allocations", new { maxConnections = 2 });
            var endpoint = (await alloc.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("endpoints")[0];
            Assert.Equal("127.0.0.1", endpoint.GetProperty("host").GetString());
            // The relay port was chosen at startup, so the health answer and the allocation must
            // agree on it.
            Assert.Equal(health.GetProperty("relayPort").GetInt32(), endpoint.GetProperty("port").GetInt32());
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
        }
    }
}
