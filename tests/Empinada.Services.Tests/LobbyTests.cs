/*
 * Follows lobbies through their life over HTTP: creating, listing, joining, heartbeats, leaving
 * and expiry. Each test starts its own server, signs in as many players as it needs and speaks
 * through their helpers, so every player acts with its own token. Time passes only when a test
 * advances the server's clock, which makes the 30-second heartbeat limit and equal creation times
 * exact. The wording of error messages is tested too: joining errors must mention "join", and
 * hosting errors must not.
 */
using System.Net;
using System.Text.Json;

namespace Empinada.Services.Tests;

public sealed class LobbyTests
{
    /// <summary>
    /// Lists everything open, newest first. Free slots greater than -1 lets full rooms in too,
    /// because they have 0.
    /// </summary>
    private static readonly object BrowserQuery = new
    {
        sampleResults = false,
        filters = new[] { new { field = "AvailableSlots", op = "GT", value = "-1" } },
        order = new[] { new { field = "Created", asc = false } },
    };

    /// <summary>
    /// The same filter and order as the query above, with a position added. A null token starts at
    /// the newest room, and a null count leaves the page size to the server.
    /// </summary>
    private static object Page(string? token, int? count = null) => new
    {
        filters = new[] { new { field = "AvailableSlots", op = "GT", value = "-1" } },
        order = new[] { new { field = "Created", asc = false } },
        continuationToken = token,
        count,
    };

    private static IEnumerable<string> Names(Answer a) => a.Body.GetProperty("results").EnumerateArray().Select(l => l.GetProperty("name").GetString()!);

    [Fact]
    public async Task Member_data_reaches_members_only_and_public_data_everyone()
    {
        await using var s = await TestServer.StartAsync();
        var host = await s.SignInAsync();
        var guest = await s.SignInAsync();
        var id = await host.CreateLobbyAsync(joinCode: "QXT3KP", version: "1.2.3");

        // The helper that creates the lobby puts the join code under START_KEY, visible to
        // members, and the version under VERSION, visible to everyone. These two functions read
        // them back from any lobby in a reply.
        bool HasStartKey(JsonElement lobby) => lobby.GetProperty("data").TryGetProperty("START_KEY", out _);
        string Version(JsonElement lobby) => lobby.GetProperty("data").GetProperty("VERSION").GetProperty("value").GetString()!;

        var seen = await guest.Get($"v1/lobbies/{id}");
        Assert.False(HasStartKey(seen.Body));
        Assert.Equal("1.2.3", Version(seen.Body));
        var listed = (await guest.Post("v1/lobbies/query", BrowserQuery)).Body.GetProperty("results")[0];
        Assert.False(HasStartKey(listed));
        Assert.Equal("1.2.3", Version(listed));
        // Searches the raw reply, so the code may not slip out through some other field either.
        Assert.DoesNotContain("QXT3KP", (await guest.Post("v1/lobbies/query", BrowserQuery)).Body.GetRawText());

        // The join reply itself already carries the member data, so a guest needs no second call
        // to get the code.
        var joined = await guest.Post($"v1/lobbies/{id}/join");
        Assert.Equal(HttpStatusCode.OK, joined.Status);
        Assert.Equal("QXT3KP", joined.Body.GetProperty("data").GetProperty("START_KEY").GetProperty("value").GetString());
        Assert.Equal("member", joined.Body.GetProperty("data").GetProperty("START_KEY").GetProperty("visibility").GetString());
        Assert.True(HasStartKey((await host.Get($"v1/lobbies/{id}")).Body));
    }

    [Fact]
    public async Task A_full_lobby_refuses_with_lobby_is_full_and_is_still_listed()
    {
        await using var s = await TestServer.StartAsync();
        var host = await s.SignInAsync();
        var second = await s.SignInAsync();
        var third = await s.SignInAsync();
        // The host takes one of the two seats, so a single guest fills the room.
        var id = await host.CreateLobbyAsync(max: 2);
        Assert.Equal(HttpStatusCode.OK, (await second.Post($"v1/lobbies/{id}/join")).Status);
        Assert.Equal(HttpStatusCode.OK, (await second.Post($"v1/lobbies/{id}/join")).Status); // again: already in, no second seat

        var refused = await third.Post($"v1/lobbies/{id}/join");
        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Equal("application/problem+json", refused.ContentType);
        Assert.Contains("lobby is full", refused.Message);

        var list = await third.Post("v1/lobbies/query", BrowserQuery);
        var row = Assert.Single(list.Body.GetProperty("results").EnumerateArray());
        // Two join calls by the same guest used one seat: no free slots and exactly two players.
        Assert.Equal(0, row.GetProperty("availableSlots").GetInt32());
        Assert.Equal(2, row.GetProperty("players").GetArrayLength());
        // Greater than 0 is how a caller hides full rooms, in contrast to the -1 used for the full
        // list.
        var notFull = await third.Post("v1/lobbies/query", new { filters = new[] { new { field = "AvailableSlots", op = "GT", value = "0" } } });
        Assert.Empty(notFull.Body.GetProperty("results").EnumerateArray());
    }

    [Fact]
    public async Task Joining_a_lobby_that_is_gone_or_closed_says_join_and_hosting_errors_say_neither()
    {
        await using var s = await TestServer.StartAsync();
        var host = await s.SignInAsync();
        var guest = await s.SignInAsync();
        var deleted = await host.CreateLobbyAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await host.Delete($"v1/lobbies/{deleted}")).Status);
        var closed = await host.CreateLobbyAsync();
        // One second over the 30 that a lobby lives without a heartbeat. The lobby is closed by
        // now, though nobody deleted it.
        s.Clock.Advance(TimeSpan.FromSeconds(31));

        // Deleted, expired, unknown and malformed ids must all look alike to a guest: 404 with a
        // message about joining, and never the message for a full room.
        foreach (var id in new[] { deleted, closed, "000000000000000000000000", "not-an-id" })
        {
            var r = await guest.Post($"v1/lobbies/{id}/join");
            Assert.Equal(HttpStatusCode.NotFound, r.Status);
            Assert.Contains("join", r.Message);
            Assert.DoesNotContain("lobby is full", r.Message);
        }

        // Each body breaks one rule by the smallest step where there is a number: 0 and 101
        // players, a name of 65 characters, 21 data entries, a value of 1025 characters. The
        // others have an empty name, an unknown visibility and a key with a space.
        var hostingMistakes = new object[]
        {
            new { name = "", maxPlayers = 4 },
            new { name = "sala", maxPlayers = 0 },
            new { name = "sala", maxPlayers = 101 },
            new { name = new string('x', 65), maxPlayers = 4 },
            new { name = "sala", maxPlayers = 4, data = new Dictionary<string, object> { ["K"] = new { value = "v", visibility = "secret" } } },
            new { name = "sala", maxPlayers = 4, data = Enumerable.Range(0, 21).ToDictionary(i => "K" + i, i => (object)new { value = "v" }) },
            new { name = "sala", maxPlayers = 4, data = new Dictionary<string, object> { ["K"] = new { value = new string('v', 1025) } } },
            new { name = "sala", maxPlayers = 4, data = new Dictionary<string, object> { ["bad key"] = new { value = "v" } } },
        };
        foreach (var body in hostingMistakes)
        {
            var r = await host.Post("v1/lobbies", body);
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            Assert.NotEmpty(r.Message);
            Assert.DoesNotContain("join", r.Message);
            Assert.DoesNotContain("lobby is full", r.Message);
        }
        // Even its host cannot bring an expired lobby back with a late heartbeat. The message
        // speaks to a host, so it does not mention joining.
        var lost = await host.Post($"v1/lobbies/{closed}/heartbeat");
        Assert.Equal(HttpStatusCode.NotFound, lost.Status);
        Assert.DoesNotContain("join", lost.Message);
        // The two ends of the allowed range, 100 and 1, are accepted, which fixes the limits
        // tested above from the other side.
        Assert.Equal(HttpStatusCode.Created, (await host.Post("v1/lobbies", new { name = "x", maxPlayers = 100 })).Status);
        Assert.Equal(HttpStatusCode.Created, (await host.Post("v1/lobbies", new { name = "x", maxPlayers = 1 })).Status);
    }

    [Fact]
    public async Task Only_the_host_deletes_heartbeats_or_removes_others_and_the_host_leaving_deletes_the_lobby()
    {
        await using var s = await TestServer.StartAsync();
        var host = await s.SignInAsync();
        var a = await s.SignInAsync();
        var b = await s.SignInAsync();
        var id = await host.CreateLobbyAsync(max: 5);
        await a.Post($"v1/lobbies/{id}/join");
        await b.Post($"v1/lobbies/{id}/join");

        Assert.Equal(HttpStatusCode.Forbidden, (await a.Delete($"v1/lobbies/{id}")).Status);
        // A member's heartbeat renews its own membership only; the lobby stays the host's to keep open.
        var before = (await host.Get($"v1/lobbies/{id}")).Body.GetProperty("lastHeartbeat").GetString();
        // Moves the clock so that a heartbeat wrongly credited to the lobby would show up as a
        // different time in the comparison below.
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.NoContent, (await a.Post($"v1/lobbies/{id}/heartbeat")).Status);
        Assert.Equal(before, (await host.Get($"v1/lobbies/{id}")).Body.GetProperty("lastHeartbeat").GetString());
        // Someone who is not in the lobby gets 403, unlike the member just above, whose heartbeat
        // is accepted.
        Assert.Equal(HttpStatusCode.Forbidden, (await (await s.SignInAsync()).Post($"v1/lobbies/{id}/heartbeat")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await a.Delete($"v1/lobbies/{id}/players/{b.Id}")).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await host.Post($"v1/lobbies/{id}/heartbeat")).Status);

        // The same removal that was forbidden to another guest a moment ago succeeds for the host.
        Assert.Equal(HttpStatusCode.NoContent, (await host.Delete($"v1/lobbies/{id}/players/{b.Id}")).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await a.Delete($"v1/lobbies/{id}/players/{a.Id}")).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await a.Delete($"v1/lobbies/{id}/players/{a.Id}")).Status); // leaving twice is fine
        var players = (await host.Get($"v1/lobbies/{id}")).Body.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("id").GetString());
        Assert.Equal([host.Id], players);
        // The removed player's own list must be updated too, not only the player list of the
        // lobby.
        Assert.Empty((await b.Get("v1/players/me/lobbies")).Body.GetProperty("ids").EnumerateArray());

        // The guest joins again so that someone is still inside when the host leaves. This shows
        // that the lobby is deleted and not handed on, and that the guest's list is cleared as
        // well.
        await a.Post($"v1/lobbies/{id}/join");
        Assert.Equal(HttpStatusCode.NoContent, (await host.Delete($"v1/lobbies/{id}/players/{host.Id}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await a.Get($"v1/lobbies/{id}")).Status);
        Assert.Empty((await a.Get("v1/players/me/lobbies")).Body.GetProperty("ids").EnumerateArray());
    }

    [Fact]
    public async Task A_lobby_without_heartbeat_for_30_s_leaves_the_list_and_is_deleted_later()
    {
        await using var s = await TestServer.StartAsync();
        var host = await s.SignInAsync();
        var guest = await s.SignInAsync();
        var id = await host.CreateLobbyAsync(name: "viva");
        await guest.Post($"v1/lobbies/{id}/join");
        async Task<int> Listed() => (await guest.Post("v1/lobbies/query", BrowserQuery)).Body.GetProperty("results").GetArrayLength();

        s.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(1, await Listed());
        // This heartbeat restarts the 30 seconds. Without it the room would be gone at the next
        // check, 58.9 seconds after its creation.
        Assert.Equal(HttpStatusCode.NoContent, (await host.Post($"v1/lobbies/{id}/heartbeat")).Status);
        s.Clock.Advance(TimeSpan.FromSeconds(29.9));
        Assert.Equal(1, await Listed());
        // 29.9 + 0.2 = 30.1 seconds since the last heartbeat. The room vanishes at once from the
        // list, from reads by id and from the guest's own list, before any sweep has run.
        s.Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(0, await Listed());
        Assert.Equal(HttpStatusCode.NotFound, (await guest.Get($"v1/lobbies/{id}")).Status);
        Assert.Empty((await guest.Get("v1/players/me/lobbies")).Body.GetProperty("ids").EnumerateArray());
        // Leaving a lobby that has already closed still succeeds, so a guest needs no special
        // handling when the host disappeared first.
        Assert.Equal(HttpStatusCode.NoContent, (await guest.Delete($"v1/lobbies/{id}/players/{guest.Id}")).Status);

        long now() => s.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Closing and deleting are two steps. At 30.1 seconds a sweep still keeps the record,
        // which can be seen only by asking for closed lobbies. At 90.1 seconds the next sweep
        // removes it.
        await s.SweepAsync();
        Assert.NotNull(await s.Server.Store.GetLobbyAsync(id, now(), includeClosed: true));
        s.Clock.Advance(TimeSpan.FromSeconds(60));
        await s.SweepAsync();
        Assert.Null(await s.Server.Store.GetLobbyAsync(id, now(), includeClosed: true));
    }

    [Fact]
    public async Task Pages_come_newest_first_with_continuation_tokens_until_an_empty_page()
    {
        await using var s = await TestServer.StartAsync();
        var reader = await s.SignInAsync();
        for (int i = 0; i < 25; i++)
        {
            var host = await s.SignInAsync(); // a host has one live lobby
            // With one place the host alone fills the room, so rooms 0, 3, 6 and so on are full
            // from the start and must still be listed.
            await host.CreateLobbyAsync(name: $"sala{i:D2}", max: i % 3 == 0 ? 1 : 4); // every third one is full
            // The clock stands still after rooms 0, 5, 10, 15 and 20, so each of them shares its
            // creation time with the next one. The whole loop takes 60 ms of server time, far too
            // little for a room to expire.
            s.Clock.Advance(i % 5 == 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(3)); // some share a creation time
        }
        // A private room is never to appear: the totals below allow for 25 rooms, not 26.
        await (await s.SignInAsync()).CreateLobbyAsync(name: "secreta", isPrivate: true);

        var seen = new List<string>();
        var created = new List<DateTimeOffset>();
        string? token = null;
        var sizes = new List<int>();
        // Reads until a page comes back empty. A short page is not the end signal, since the third
        // one holds only 5 rooms and still hands out a token.
        while (true)
        {
            var page = await reader.Post("v1/lobbies/query", Page(token));
            Assert.Equal(HttpStatusCode.OK, page.Status);
            var names = Names(page).ToList();
            sizes.Add(names.Count);
            seen.AddRange(names);
            created.AddRange(page.Body.GetProperty("results").EnumerateArray().Select(l => l.GetProperty("created").GetDateTimeOffset()));
            var next = page.Body.GetProperty("continuationToken").GetString();
            if (names.Count == 0)
            {
                Assert.Equal(token, next); // an empty page hands back the same position
                break;
            }
            Assert.NotNull(next);
            token = next;
        }
        Assert.Equal([10, 10, 5, 0], sizes);
        // Newest first (lobbies created in the same millisecond come in id order), each exactly once, full ones too.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => $"sala{i:D2}").ToHashSet(), seen.ToHashSet());
        // The sets above ignore repeats, so the count is what catches a room that appears on two
        // pages, the likely mistake where creation times are equal.
        Assert.Equal(25, seen.Count);
        Assert.Equal("sala24", seen[0]);
        // Compares times and not names, because the order inside a shared millisecond depends on
        // ids that differ from run to run.
        Assert.Equal(created.OrderByDescending(c => c), created);

        // 100 is the largest page allowed. It returns all 25 rooms at once, while 101 is refused
        // below.
        var big = await reader.Post("v1/lobbies/query", Page(null, 100));
        Assert.Equal(25, big.Body.GetProperty("results").GetArrayLength());
        var oldestFirst = await reader.Post("v1/lobbies/query", new { order = new[] { new { field = "Created", asc = true } }, count = 3 });
        var oldest = Names(oldestFirst).ToList();
        // Rooms 0 and 1 may come in either order, so the pair is sorted before the comparison.
        // Room 2 is 3 ms younger and has a fixed place.
        Assert.Equal(["sala00", "sala01"], oldest.Take(2).Order()); // created in the same millisecond
        Assert.Equal("sala02", oldest[2]);

        // Page sizes just outside 1 to 100, broken and altered tokens, and unknown fields,
        // operators, values and orders. The last case uses a genuine token from the newest-first
        // listing with the opposite order, where its position has no meaning.
        foreach (var bad in new object[]
        {
            Page(null, 101), Page(null, 0), Page("garbage!"), Page(token![..^2] + "zz"),
            new { filters = new[] { new { field = "Password", op = "EQ", value = "1" } } },
            new { filters = new[] { new { field = "AvailableSlots", op = "LIKE", value = "1" } } },
            new { filters = new[] { new { field = "AvailableSlots", op = "GT", value = "many" } } },
            new { order = new[] { new { field = "Name", asc = true } } },
            new { order = new[] { new { field = "Created", asc = true } }, continuationToken = token },
        })
        {
            var r = await reader.Post("v1/lobbies/query", bad);
            Assert.Equal(HttpStatusCode.BadRequest, r.Status);
            Assert.NotEmpty(r.Message);
        }
    }

    [Fact]
    public async Task Players_list_the_lobbies_they_are_in()
    {
        await using var s = await TestServer.StartAsync();
        var h1 = await s.SignInAsync();
        var h2 = await s.SignInAsync();
        var p = await s.SignInAsync();
        var x = await h1.CreateLobbyAsync();
        var y = await h2.CreateLobbyAsync();
        // A room this player never joins. If it turned up in the answer, the list would not be
        // limited to the player's own rooms.
        await (await s.SignInAsync()).CreateLobbyAsync();
        await p.Post($"v1/lobbies/{x}/join");
        await p.Post($"v1/lobbies/{y}/join");
        var ids = (await p.Get("v1/players/me/lobbies")).Body.GetProperty("ids").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        // Compared as sets, so the test makes no promise about the order of the ids.
        Assert.Equal(new HashSet<string?> { x, y }, ids);
        foreach (var id in ids) await p.Delete($"v1/lobbies/{id}/players/{p.Id}");
        Assert.Empty((await p.Get("v1/players/me/lobbies")).Body.GetProperty("ids").EnumerateArray());
    }

    [Fact]
    public async Task Bad_bodies_get_a_problem_with_a_message()
    {
        await using var s = await TestServer.StartAsync();
        var p = await s.SignInAsync();
        // The text is not valid JSON, so it is sent as raw content with the token added by hand.
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/lobbies")
        {
            Content = new StringContent("{ not json", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", p.Token);
        var r = await Answer.Read(await s.Http.SendAsync(request));
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        // The failure happens while the body is read, before any lobby rule applies, and must
        // still come back as a 400 with a readable message.
        Assert.Contains("JSON", r.Message);
    }
}
