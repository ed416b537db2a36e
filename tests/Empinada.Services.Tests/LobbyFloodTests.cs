/*
 * Checks the limits that keep the room list usable: one live lobby per host, a cap per address,
 * small lobby data, clean names and cheap Redis queries. Tests go through the private StartAsync
 * when they need Redis or changed options, and straight to TestServer otherwise. The Redis server
 * is shared by the class, so each server gets its own key prefix to keep its lobbies apart. The
 * last test fills the store directly and then reads Redis's own command counters to measure what a
 * query costs.
 */
using System.Net;
using System.Security.Cryptography;
using Empinada.Services.Storage;
using StackExchange.Redis;

namespace Empinada.Services.Tests;

/// <summary>
/// One address or player cannot fill the room list: a host has one live lobby, a lobby's data is small, an address
/// opens a bounded number, and a Redis query reads in proportion to its page. Memory store and a real Redis.
/// </summary>
public sealed class LobbyFloodTests(RedisServer redis) : IClassFixture<RedisServer>
{
    /// <summary>
    /// Starts a server on memory or on the shared Redis. The test is skipped when Redis is wanted
    /// but has no configuration. A random prefix is used unless the caller gives one, and configure
    /// runs last, so it can override what was set here.
    /// </summary>
    private async Task<TestServer> StartAsync(bool useRedis, Action<ServicesOptions>? configure = null, string? prefix = null)
    {
        if (useRedis) Skip.If(redis.Configuration.Length == 0, "redis-server is not installed");
        return await TestServer.StartAsync(o =>
        {
            if (useRedis)
            {
                o.Redis = redis.Configuration;
                o.RedisPrefix = prefix ?? $"t{Guid.NewGuid():N}:";
            }
            configure?.Invoke(o);
        });
    }

    /// <summary>
    /// Free slots greater than -1 matches full rooms as well, since they have 0. The count of 100
    /// keeps the whole list on one page in the test that uses it.
    /// </summary>
    private static readonly object AllRooms = new
    {
        filters = new[] { new { field = "AvailableSlots", op = "GT", value = "-1" } },
        order = new[] { new { field = "Created", asc = false } },
        count = 100,
    };

    private static string[] Ids(Answer a) => a.Body.GetProperty("results").EnumerateArray().Select(l => l.GetProperty("id").GetString()!).ToArray();

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_host_has_one_live_lobby_its_data_is_small_and_an_address_opens_a_bounded_number(bool useRedis)
    {
        // A cap of 4 is low enough to reach with a handful of sign-ins. They all come from this
        // machine, so they count against one address.
        await using var s = await StartAsync(useRedis, o => o.Lobby.MaxLobbiesPerAddress = 4);
        var host = await s.SignInAsync();
        var reader = await s.SignInAsync();
        string first = await host.CreateLobbyAsync(name: "primeira");
        string second = await host.CreateLobbyAsync(name: "segunda");
        // Creating a second lobby succeeds and silently ends the first, which is then neither
        // listed nor readable by id.
        Assert.Equal([second], Ids(await reader.Post("v1/lobbies/query", AllRooms)));
        Assert.Equal(HttpStatusCode.NotFound, (await reader.Get($"v1/lobbies/{first}")).Status);

        // 20 entries of 1024 characters make 20480 in total. The number of entries and each value
        // are within their own limits, so only the limit on the sum can refuse this.
        var bulky = Enumerable.Range(0, 20).ToDictionary(i => $"K{i}", _ => (object)new { value = new string('x', 1024), visibility = "public" });
        var refused = await host.Post("v1/lobbies", new { name = "pesada", maxPlayers = 4, data = bulky });
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains("at most 2048 characters", refused.Message);
        Assert.Equal([second], Ids(await reader.Post("v1/lobbies/query", AllRooms))); // the refused one replaced nothing

        var rooms = new List<(Player Host, string Id)>();
        // Three more hosts, together with the lobby named segunda, bring the address to its cap of
        // 4.
        for (int i = 0; i < 3; i++)
        {
            var h = await s.SignInAsync();
            rooms.Add((h, await h.CreateLobbyAsync(name: $"sala{i}")));
        }
        // Every call signs in a new player, so a refusal comes from the address limit and not from
        // the rule of one lobby per host.
        async Task<Answer> OneMoreAsync() => await (await s.SignInAsync()).Post("v1/lobbies", new { name = "quinta", maxPlayers = 4 });
        var tooMany = await OneMoreAsync();
        Assert.Equal(HttpStatusCode.TooManyRequests, tooMany.Status);
        Assert.Contains("too many rooms", tooMany.Message);
        Assert.DoesNotContain("join", tooMany.Message);

        // A host replacing its own lobby is not one more; a room that ends frees its place.
        Assert.NotEqual(rooms[0].Id, await rooms[0].Host.CreateLobbyAsync(name: "trocada"));
        // The swap above ended one room and opened another, so the count is still 4 and a fifth
        // stays refused.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await OneMoreAsync()).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await rooms[1].Host.Delete($"v1/lobbies/{rooms[1].Id}")).Status);
        Assert.Equal(HttpStatusCode.Created, (await OneMoreAsync()).Status);
        // What remains is segunda, trocada, the untouched third host's room and the new quinta:
        // again 4.
        Assert.Equal(4, Ids(await reader.Post("v1/lobbies/query", AllRooms)).Length);
    }

    /// <summary>
    /// Three kinds of bad name: control characters including line breaks and escapes, marks that
    /// change the text direction, and names with nothing visible once blanks and zero-width
    /// characters are taken away.
    /// </summary>
    public static TheoryData<string> RefusedNames => new()
    {
        "sa\0la", "sala\r\nfalsa", "\u001b[31mvermelha", "\u202Eala", "sa\u2066la", "   ", "\u200B\u200B", " \uFEFF ", "\t",
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task Room_names_with_control_or_direction_characters_or_nothing_visible_are_refused(string name)
    {
        await using var s = await TestServer.StartAsync();
        var r = await (await s.SignInAsync()).Post("v1/lobbies", new { name, maxPlayers = 4 });
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.DoesNotContain("join", r.Message);
    }

    [Theory]
    [InlineData("  Grau na praça ", "Grau na praça")]
    [InlineData("sala\u200B", "sala")] // the zero-width space a text field may keep
    [InlineData("伝説の道", "伝説の道")]
    [InlineData("motos 🏍", "motos 🏍")]
    public async Task Room_names_are_trimmed_and_lose_zero_width_characters(string given, string stored)
    {
        await using var s = await TestServer.StartAsync();
        var r = await (await s.SignInAsync()).Post("v1/lobbies", new { name = given, maxPlayers = 4 });
        Assert.Equal(HttpStatusCode.Created, r.Status);
        // The reply must show the cleaned name, while text in other scripts and emoji pass through
        // unchanged.
        Assert.Equal(stored, r.Body.GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_query_with_null_filters_or_orders_is_a_bad_request()
    {
        await using var s = await TestServer.StartAsync();
        var p = await s.SignInAsync();
        // The bodies are written as raw JSON so that the null stands inside the array itself. Such
        // an element must be answered as the caller's mistake, not end as a server error.
        foreach (var body in new[] { "{\"filters\":[null]}", "{\"order\":[null]}" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/lobbies/query") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", p.Token);
            var r = await Answer.Read(await s.Http.SendAsync(request));
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        }
    }

    [SkippableFact]
    public async Task A_redis_query_reads_lobbies_in_proportion_to_its_page_whatever_the_filter()
    {
        string prefix = $"t{Guid.NewGuid():N}:";
        await using var s = await StartAsync(useRedis: true, prefix: prefix);
        long now = s.Clock.NowMs();
        // Writes straight to the store, since the HTTP limits would stop one address long before
        // 2000 rooms. Creation times fall by 1 ms per step, so sala0 is the newest, and the room
        // sizes cycle through 4, 5 and 6.
        for (int i = 0; i < 2000; i++) // many open lobbies, as a flood from many addresses would leave
            await s.Server.Store.CreateLobbyAsync(new LobbyRecord(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), $"sala{i}",
                $"h{i}", 4 + i % 3, false, now - i, now, [$"h{i}"], new Dictionary<string, LobbyDataValue>()));
        var reader = await s.SignInAsync();
        // A separate connection for the statistics. The client library sends administrative
        // commands such as INFO only when allowAdmin is set.
        await using var stats = await ConnectionMultiplexer.ConnectAsync(redis.Configuration + ",allowAdmin=true");
        async Task<long> ReadsAsync()
        {
            string info = (string)(await stats.GetDatabase().ExecuteAsync("INFO", "commandstats"))!;
            // Picks the call count out of a line such as "cmdstat_hgetall:calls=12,usec=30", which
            // gives 12. Redis lists only commands that have been called, so a missing line counts
            // as 0.
            long Calls(string command) => info.Split('\n').FirstOrDefault(l => l.StartsWith($"cmdstat_{command}:", StringComparison.Ordinal)) is { } line
                ? long.Parse(line.Split("calls=")[1].Split(',')[0]) : 0;
            return Calls("hgetall") + Calls("lrange");
        }

        // The three cases are a filter nothing matches (no room has more than 6 places), one that
        // a third of the rooms match, and one that all match. The last gives no count and so shows
        // the default page of 10.
        var queries = new (object Body, int Expected)[]
        {
            (new { filters = new[] { new { field = "AvailableSlots", op = "GT", value = "50" } } }, 0),
            (new { filters = new[] { new { field = "MaxPlayers", op = "EQ", value = "6" } }, count = 10 }, 10),
            (new { filters = new[] { new { field = "AvailableSlots", op = "GT", value = "-1" } }, order = new[] { new { field = "Created", asc = false } } }, 10),
        };
        foreach (var (body, expected) in queries)
        {
            // The counters cover the whole Redis server since it started, so only the difference
            // around one query means anything.
            long before = await ReadsAsync();
            var page = await reader.Post("v1/lobbies/query", body);
            Assert.Equal(expected, Ids(page).Length);
            // The budget grows with the page and not with the store: 2 * (0 + 4) + 2 = 10 reads
            // for the empty page and 30 for a page of 10, against 2000 stored rooms.
            Assert.True(await ReadsAsync() - before <= 2 * (expected + 4) + 2, $"a page of {expected} read {await ReadsAsync() - before} records");
        }
        // Newest first across the buckets, and the next page follows on.
        var first = await reader.Post("v1/lobbies/query", new { order = new[] { new { field = "Created", asc = false } }, count = 5 });
        // These five rooms have sizes 4, 5, 6, 4 and 5, so the right order needs a merge across
        // sizes and not one size after another.
        Assert.Equal(["sala0", "sala1", "sala2", "sala3", "sala4"], first.Body.GetProperty("results").EnumerateArray().Select(l => l.GetProperty("name").GetString()));
        // The order is repeated with the token, because a token belongs to the order it was made
        // for. The page size may change between pages.
        var next = await reader.Post("v1/lobbies/query", new
        {
            order = new[] { new { field = "Created", asc = false } }, count = 3, continuationToken = first.Body.GetProperty("continuationToken").GetString(),
        });
        Assert.Equal(["sala5", "sala6", "sala7"], next.Body.GetProperty("results").EnumerateArray().Select(l => l.GetProperty("name").GetString()));
    }
}
