/*
 * Keeps lobbies, allocations, relay nodes and refresh-token families in Redis, with the changes
 * that need a decision made inside Lua scripts. A C# method passes ids, times and the key prefix
 * as arguments, and the script returns either a number that is cast straight to an outcome enum or
 * a flat array that is unpacked here. Shared Lua functions are constants put in front of the
 * scripts that call them. Queries read sorted sets first and the lobby hashes afterwards, so each
 * lobby is tested again in C# once it has been read. The sweep methods have to be called
 * regularly, since they take closed and lapsed entries out of the sets.
 */
using System.Text.Json;
using StackExchange.Redis;

namespace Empinada.Services.Storage;

/// <summary>
/// The store shared by several service processes. Layout under the prefix P:
/// <code>
/// P lobby:{id}            hash   name host max priv created hb data(json) addr bucket
/// P lobby:{id}:players    list   player ids in joining order
/// P lobby:{id}:leases     hash   member (not the host) → lease end (ms)
/// P members:exp           zset   "{lobby}:{player}" by lease end (member sweep)
/// P lobbies:b:{max}:{n}   zset   open public lobbies of max players with n players, by creation time (query index)
/// P lobbies:buckets       set    the "{max}:{n}" buckets that hold a lobby
/// P lobbies:names         hash   lobby id → name (Name filters look at names before reading lobbies)
/// P lobbies:created       zset   open public lobbies by creation time (where Name filters look)
/// P lobbies:hb            zset   every lobby by last heartbeat (deletion sweep)
/// P lobbies:open          zset   open lobbies by last heartbeat (closing takes them out of the buckets)
/// P host:{id}:lobby       string the one live lobby a player hosts
/// P addr:{ip}:lobbies     set    lobbies created from an address (the per-address cap)
/// P player:{id}:lobbies   set    lobbies a player is in
/// P alloc:{id}            hash   owner key max node parent created exp bound code lobby bind epoch
/// P alloc:{id}:clients    set    a host allocation's client allocations
/// P code:{code}           string host allocation id
/// P allocs:exp            zset   allocations by expiry
/// P nodes                 hash   relay node id → json
/// P refresh:{family}      string the current refresh token id of a sign-in (expires with it)
/// </code>
/// Decisions (join, remove, code assignment, join by code, touch, release) are Lua scripts, so they are atomic; times
/// come from the services' clock. Records also get a Redis TTL well past their logical end so nothing leaks.
/// </summary>
public sealed class RedisStore : IServiceStore
{
    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    /// <summary>
    /// Prefix of every key. It is also passed to the scripts, which build further key names from it
    /// beyond those listed in KEYS.
    /// </summary>
    private readonly string p;
    private readonly long timeoutMs;
    private readonly long graceMs;
    private readonly long memberMs;

    private RedisStore(ConnectionMultiplexer redis, string prefix, LobbyOptions lobby)
    {
        this.redis = redis;
        db = redis.GetDatabase();
        p = prefix;
        timeoutMs = (long)lobby.HeartbeatTimeout.TotalMilliseconds;
        graceMs = (long)lobby.DeleteAfterClosed.TotalMilliseconds;
        memberMs = (long)lobby.MemberTimeout.TotalMilliseconds;
    }

    public static async Task<RedisStore> ConnectAsync(string configuration, string prefix, LobbyOptions lobby)
    {
        // Never abort for want of Redis: the server starts, reports unhealthy and recovers when Redis answers. While it
        // is away, calls fail at once (no backlog) and within a second when it stops answering mid-way.
        var options = ConfigurationOptions.Parse(configuration);
        options.AbortOnConnectFail = false;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        // The timeouts are looked for in the configuration text itself, case aside, so a value
        // written there wins over the 1000 ms set here.
        string lower = configuration.ToLowerInvariant();
        if (!lower.Contains("connecttimeout=")) options.ConnectTimeout = 1000;
        if (!lower.Contains("synctimeout=")) options.SyncTimeout = 1000;
        if (!lower.Contains("asynctimeout=")) options.AsyncTimeout = 1000;
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        return new RedisStore(redis, prefix, lobby);
    }

    public async ValueTask DisposeAsync() => await redis.DisposeAsync();

    /// <summary>True for the errors of a Redis that is away or does not answer (the server answers those with 503).</summary>
    public static bool IsOutage(Exception e) => e is RedisConnectionException or RedisTimeoutException or TimeoutException
        || (e is AggregateException { InnerException: { } inner } && IsOutage(inner));

    /// <summary>
    /// Only Redis errors and timeouts turn into false; any other exception still reaches the
    /// caller.
    /// </summary>
    public async Task<bool> PingAsync()
    {
        try
        {
            await db.PingAsync();
            return true;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return false;
        }
    }

    private RedisKey K(string s) => p + s;

    /// <summary>Keeps each open public lobby in the query bucket of its (max players, players): a query reads only the
    /// buckets its filters let through, from its cursor, so it costs in proportion to its page.</summary>
    private const string BucketLua = """
        local function unbucket(p, id, lk)
          local b = redis.call('HGET', lk, 'bucket')
          if b and b ~= '' then
            local bk = p .. 'lobbies:b:' .. b
            redis.call('ZREM', bk, id)
            if redis.call('ZCARD', bk) == 0 then redis.call('SREM', p .. 'lobbies:buckets', b) end
            redis.call('ZREM', p .. 'lobbies:created', id)
            redis.call('HSET', lk, 'bucket', '')
          end
        end
        local function bucket(p, id, lk)
          local b = redis.call('HGET', lk, 'max') .. ':' .. redis.call('LLEN', lk .. ':players')
          local created = redis.call('HGET', lk, 'created')
          redis.call('ZADD', p .. 'lobbies:b:' .. b, created, id)
          redis.call('ZADD', p .. 'lobbies:created', created, id)
          redis.call('SADD', p .. 'lobbies:buckets', b)
          redis.call('HSET', lk, 'bucket', b)
        end
        local function rebucket(p, id, lk)
          local b = redis.call('HGET', lk, 'bucket')
          if not b or b == '' then return end
          unbucket(p, id, lk)
          bucket(p, id, lk)
        end
        """;

    /// <summary>
    /// Removes a lobby and every trace of it. The hash supplies the bucket, host and address, so it
    /// may be deleted only after these have been read. The host key is cleared only if it still
    /// names this lobby. The result is 0 for a missing lobby, so a second delete does nothing. The
    /// empty first line of the text keeps the last word of BucketLua apart from the first word
    /// here; the other joined scripts need theirs for the same reason.
    /// </summary>
    private const string DeleteLobbyLua = BucketLua + """

        local function delete_lobby(p, id)
          local lk = p .. 'lobby:' .. id
          if redis.call('EXISTS', lk) == 0 then return 0 end
          unbucket(p, id, lk)
          for _, m in ipairs(redis.call('LRANGE', lk .. ':players', 0, -1)) do
            redis.call('SREM', p .. 'player:' .. m .. ':lobbies', id)
            redis.call('ZREM', p .. 'members:exp', id .. ':' .. m)
          end
          local hk = p .. 'host:' .. redis.call('HGET', lk, 'host') .. ':lobby'
          if redis.call('GET', hk) == id then redis.call('DEL', hk) end
          local addr = redis.call('HGET', lk, 'addr')
          if addr and addr ~= '' then redis.call('SREM', p .. 'addr:' .. addr .. ':lobbies', id) end
          redis.call('DEL', lk, lk .. ':players', lk .. ':leases')
          redis.call('ZREM', p .. 'lobbies:hb', id)
          redis.call('ZREM', p .. 'lobbies:open', id)
          redis.call('HDEL', p .. 'lobbies:names', id)
          return 1
        end
        """;

    public async Task<CreateLobbyOutcome> CreateLobbyAsync(LobbyRecord lobby, string? address = null, int maxPerAddress = 0, long nowMs = 0)
    {
        // The host's earlier lobby goes first, which also takes it out of the address set before
        // the cap is counted; it stays deleted when the cap refuses. While counting, ids of closed
        // or missing lobbies are dropped from the set, so it does not grow without end. The bucket
        // function counts the players list, so the players must be pushed before it is called.
        // Private lobbies get neither a bucket nor an entry in the names hash, and their bucket
        // field stays empty.
        const string lua = DeleteLobbyLua + """

            local p = ARGV[1]
            local hk = p .. 'host:' .. ARGV[3] .. ':lobby'
            local old = redis.call('GET', hk)
            if old then delete_lobby(p, old) end
            local ak = p .. 'addr:' .. ARGV[4] .. ':lobbies'
            if ARGV[4] ~= '' and tonumber(ARGV[5]) > 0 then
              local n = 0
              for _, m in ipairs(redis.call('SMEMBERS', ak)) do
                local hb = redis.call('HGET', p .. 'lobby:' .. m, 'hb')
                if hb and tonumber(hb) + tonumber(ARGV[7]) > tonumber(ARGV[6]) then n = n + 1 else redis.call('SREM', ak, m) end
              end
              if n >= tonumber(ARGV[5]) then return 1 end
            end
            local lk = p .. 'lobby:' .. ARGV[2]
            redis.call('HSET', lk, 'name', ARGV[8], 'host', ARGV[3], 'max', ARGV[9], 'priv', ARGV[10], 'created', ARGV[11],
              'hb', ARGV[12], 'data', ARGV[13], 'addr', ARGV[4], 'bucket', '')
            for i = 14, #ARGV do
              redis.call('RPUSH', lk .. ':players', ARGV[i])
              redis.call('SADD', p .. 'player:' .. ARGV[i] .. ':lobbies', ARGV[2])
            end
            if ARGV[10] ~= '1' then
              bucket(p, ARGV[2], lk)
              redis.call('HSET', p .. 'lobbies:names', ARGV[2], ARGV[8])
            end
            redis.call('ZADD', p .. 'lobbies:hb', ARGV[12], ARGV[2])
            redis.call('ZADD', p .. 'lobbies:open', ARGV[12], ARGV[2])
            redis.call('SET', hk, ARGV[2])
            if ARGV[4] ~= '' then redis.call('SADD', ak, ARGV[2]) end
            return 0
            """;
        // The order is fixed by the ARGV numbers in the script: the address is 4, the cap 5, now
        // 6, the timeout 7, and the lobby's own fields run from 8 to 13. Players come last because
        // their number varies; the script reads them from 14 to the end. A new argument has to go
        // in before them, and the start of that loop has to move with it.
        RedisValue[] args =
        [
            p, lobby.Id, lobby.HostId, address ?? "", maxPerAddress, nowMs, timeoutMs, lobby.Name, lobby.MaxPlayers,
            lobby.IsPrivate ? 1 : 0, lobby.CreatedMs, lobby.HeartbeatMs, JsonSerializer.Serialize(lobby.Data),
            .. lobby.Players.Select(x => (RedisValue)x),
        ];
        // The script's 0 and 1 are the positions of Created and TooManyFromAddress, so reordering
        // the enum would change what a reply means. The same holds for the other outcomes cast
        // from a script.
        return (CreateLobbyOutcome)(int)await db.ScriptEvaluateAsync(lua, [K("lobby:" + lobby.Id)], args);
    }

    /// <summary>
    /// The scripts repeat this test in Lua with the same boundary: a lobby is closed as soon as
    /// heartbeat plus timeout equals now.
    /// </summary>
    private bool IsOpen(LobbyRecord l, long nowMs) => l.HeartbeatMs + timeoutMs > nowMs;

    /// <summary>
    /// Both commands are started before either is awaited, so they travel together. Commands queued
    /// on a batch complete only after Execute, so awaiting them without that call would wait
    /// forever.
    /// </summary>
    private async Task<LobbyRecord?> ReadLobbyAsync(string id, IDatabaseAsync on)
    {
        var fields = on.HashGetAllAsync(K("lobby:" + id));
        var players = on.ListRangeAsync(K($"lobby:{id}:players"));
        if (on is IBatch b) b.Execute();
        return ParseLobby(id, await fields, await players);
    }

    /// <summary>
    /// Redis answers a missing key with an empty hash, which becomes null here. The players come
    /// from their own list and keep its joining order.
    /// </summary>
    private static LobbyRecord? ParseLobby(string id, HashEntry[] fields, RedisValue[] players)
    {
        if (fields.Length == 0) return null;
        var h = fields.ToDictionary(f => (string)f.Name!, f => f.Value);
        var data = JsonSerializer.Deserialize<Dictionary<string, LobbyDataValue>>((string)h["data"]!) ?? [];
        return new LobbyRecord(id, h["name"]!, h["host"]!, (int)h["max"], (int)h["priv"] == 1, (long)h["created"], (long)h["hb"],
            players.Select(v => (string)v!).ToArray(), data);
    }

    public async Task<LobbyRecord?> GetLobbyAsync(string id, long nowMs, bool includeClosed = false)
    {
        var lobby = await ReadLobbyAsync(id, db);
        return lobby is not null && (includeClosed || IsOpen(lobby, nowMs)) ? lobby : null;
    }

    public async Task<JoinOutcome> JoinLobbyAsync(string id, string playerId, long nowMs)
    {
        // Replies 0 to 3 follow JoinOutcome. LPOS gives 0 for the first player, which Lua takes as
        // true; only a missing player is false. Membership is tested before size, so a member of a
        // full lobby is not told Full. An existing lease is only ever moved forward, and the hash
        // and members:exp are written together. A new member changes the count, so rebucket moves
        // the lobby, for example from bucket 4:2 to 4:3; it leaves a lobby without a bucket alone.
        const string lua = BucketLua + """

            local lk = KEYS[1]
            if redis.call('EXISTS', lk) == 0 then return 3 end
            if tonumber(redis.call('HGET', lk, 'hb')) + tonumber(ARGV[3]) <= tonumber(ARGV[2]) then return 3 end
            local lease_end = tonumber(ARGV[2]) + tonumber(ARGV[5])
            if redis.call('LPOS', KEYS[2], ARGV[1]) then
              local old = redis.call('HGET', KEYS[4], ARGV[1])
              if old and tonumber(old) < lease_end then
                redis.call('HSET', KEYS[4], ARGV[1], lease_end)
                redis.call('ZADD', KEYS[5], lease_end, ARGV[4] .. ':' .. ARGV[1])
              end
              return 1
            end
            if redis.call('LLEN', KEYS[2]) >= tonumber(redis.call('HGET', lk, 'max')) then return 2 end
            redis.call('RPUSH', KEYS[2], ARGV[1])
            redis.call('SADD', KEYS[3], ARGV[4])
            redis.call('HSET', KEYS[4], ARGV[1], lease_end)
            redis.call('ZADD', KEYS[5], lease_end, ARGV[4] .. ':' .. ARGV[1])
            rebucket(ARGV[6], ARGV[4], lk)
            return 0
            """;
        // KEYS and ARGV are numbered in this order: the lobby, its players, the player's lobbies,
        // the leases and the member sweep set, then player, now, timeout, lobby id, lease length
        // and prefix.
        var r = (int)await db.ScriptEvaluateAsync(lua,
            [K("lobby:" + id), K($"lobby:{id}:players"), K($"player:{playerId}:lobbies"), K($"lobby:{id}:leases"), K("members:exp")],
            [playerId, nowMs, timeoutMs, id, memberMs, p]);
        return (JoinOutcome)r;
    }

    /// <summary>
    /// Extends a lease that exists and never creates one, so a player who left or was swept does
    /// not come back this way. An end earlier than the stored one changes nothing but still returns
    /// 1. The sorted set must carry the same end as the hash, because the member sweep finds its
    /// candidates there.
    /// </summary>
    private const string RenewLua = """
        local function renew(p, id, player, untilMs)
          local lease = p .. 'lobby:' .. id .. ':leases'
          local old = redis.call('HGET', lease, player)
          if not old then return 0 end
          if tonumber(old) < untilMs then
            redis.call('HSET', lease, player, untilMs)
            redis.call('ZADD', p .. 'members:exp', untilMs, id .. ':' .. player)
          end
          return 1
        end
        """;

    public async Task<bool> RenewMemberAsync(string id, string playerId, long untilMs)
    {
        // Script arguments arrive as text, and Lua raises an error when it compares a number with
        // a string, so the end is converted before renew sees it.
        const string lua = RenewLua + "\nreturn renew(ARGV[1], ARGV[2], ARGV[3], tonumber(ARGV[4]))";
        return (int)await db.ScriptEvaluateAsync(lua, [K($"lobby:{id}:leases")], [p, id, playerId, untilMs]) == 1;
    }

    public async Task<IReadOnlyList<LapsedMember>> SweepMembersAsync(long nowMs)
    {
        // Handles at most 1000 entries a call, so a long backlog takes several sweeps. The sorted
        // set only proposes candidates; the lease in the hash decides, and a member whose lease is
        // gone or runs longer is left alone. The entry is cut at its first colon: lobby7:a:b gives
        // lobby lobby7 and player a:b, so a lobby id must not contain a colon. The lobby is put in
        // its new bucket after the player has left the list, since the bucket is named by the
        // list's length.
        const string lua = BucketLua + """

            local p = ARGV[1]
            local out = {}
            for _, entry in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], '-inf', ARGV[2], 'LIMIT', 0, 1000)) do
              redis.call('ZREM', KEYS[1], entry)
              local sep = string.find(entry, ':', 1, true)
              local id = string.sub(entry, 1, sep - 1)
              local player = string.sub(entry, sep + 1)
              local lk = p .. 'lobby:' .. id
              local lease = redis.call('HGET', lk .. ':leases', player)
              if lease and tonumber(lease) <= tonumber(ARGV[2]) then
                redis.call('HDEL', lk .. ':leases', player)
                redis.call('LREM', lk .. ':players', 0, player)
                redis.call('SREM', p .. 'player:' .. player .. ':lobbies', id)
                rebucket(p, id, lk)
                table.insert(out, id)
                table.insert(out, player)
              end
            end
            return out
            """;
        var r = (RedisResult[])(await db.ScriptEvaluateAsync(lua, [K("members:exp")], [p, nowMs]))!;
        var lapsed = new List<LapsedMember>(r.Length / 2);
        // The script returns a flat list of lobby id and player in turn, so the loop takes two
        // items a step.
        for (int i = 0; i + 1 < r.Length; i += 2) lapsed.Add(new LapsedMember((string)r[i]!, (string)r[i + 1]!));
        return lapsed;
    }

    public async Task<RemoveOutcome> RemovePlayerAsync(string id, string playerId)
    {
        // When the host leaves, the whole lobby is deleted and the reply is 2. For anyone else the
        // membership set, the lease and the sweep entry are cleared even if the player was not in
        // the list, and only then does the script answer NotMember. The bucket changes last,
        // because it needs the shortened list.
        const string lua = DeleteLobbyLua + """

            local lk = ARGV[1] .. 'lobby:' .. ARGV[2]
            if redis.call('EXISTS', lk) == 0 then return 3 end
            if redis.call('HGET', lk, 'host') == ARGV[3] then
              delete_lobby(ARGV[1], ARGV[2])
              return 2
            end
            local removed = redis.call('LREM', lk .. ':players', 0, ARGV[3])
            redis.call('SREM', ARGV[1] .. 'player:' .. ARGV[3] .. ':lobbies', ARGV[2])
            redis.call('HDEL', lk .. ':leases', ARGV[3])
            redis.call('ZREM', ARGV[1] .. 'members:exp', ARGV[2] .. ':' .. ARGV[3])
            if removed == 0 then return 1 end
            rebucket(ARGV[1], ARGV[2], lk)
            return 0
            """;
        return (RemoveOutcome)(int)await db.ScriptEvaluateAsync(lua, [K("lobby:" + id)], [p, id, playerId]);
    }

    public async Task<bool> DeleteLobbyAsync(string id)
    {
        // Returns 1 only to the call that found the lobby, so two processes sweeping at once do
        // not both count the same deletion.
        const string lua = DeleteLobbyLua + "\nreturn delete_lobby(ARGV[1], ARGV[2])";
        return (int)await db.ScriptEvaluateAsync(lua, [K("lobby:" + id)], [p, id]) == 1;
    }

    public async Task<bool> HeartbeatAsync(string id, long nowMs)
    {
        // A lobby past its timeout is refused and stays closed. The heartbeat is written to the
        // hash, which the open test reads, and to both sorted sets, which the sweep reads; if one
        // were left out, the sweep would close or delete a lobby that is still alive.
        const string lua = """
            if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
            if tonumber(redis.call('HGET', KEYS[1], 'hb')) + tonumber(ARGV[2]) <= tonumber(ARGV[1]) then return 0 end
            redis.call('HSET', KEYS[1], 'hb', ARGV[1])
            redis.call('ZADD', KEYS[2], ARGV[1], ARGV[3])
            redis.call('ZADD', KEYS[3], ARGV[1], ARGV[3])
            return 1
            """;
        return (int)await db.ScriptEvaluateAsync(lua, [K("lobby:" + id), K("lobbies:hb"), K("lobbies:open")], [nowMs, timeoutMs, id]) == 1;
    }

    public async Task<IReadOnlyList<string>> JoinedLobbiesAsync(string playerId, long nowMs)
    {
        var ids = await db.SetMembersAsync(K($"player:{playerId}:lobbies"));
        var open = new List<string>();
        foreach (var v in ids)
        {
            var lobby = await GetLobbyAsync(v!, nowMs);
            // The set of ids and the lobbies are read at different moments, so the player is
            // looked up again in the list just read. A player who left in between is not reported.
            if (lobby is not null && lobby.Players.Contains(playerId)) open.Add(lobby.Id);
        }
        open.Sort(StringComparer.Ordinal);
        return open;
    }

    /// <summary>Most lobbies one query looks at; a Name filter that matches few may answer a short page (with the
    /// position it reached, so paging goes on).</summary>
    public const int MaxExaminedPerQuery = 1000;

    /// <summary>Names a Name-filtered query looks at (one read of names, then only the lobbies that pass).</summary>
    public const int MaxNamesPerQuery = 500;

    public async Task<LobbyPage> QueryLobbiesAsync(LobbyFilter filter, bool newestFirst, LobbyCursor? after, int count, long nowMs)
    {
        // The buckets whose counts pass the filters; each is read from the cursor, and the heads are merged.
        var buckets = new List<string>();
        // A bucket name carries both counts: 4:3 is a maximum of 4 with 3 players. A filter that
        // asks for two free slots rejects that bucket here, without reading any of its lobbies.
        foreach (var b in await db.SetMembersAsync(K("lobbies:buckets")))
        {
            string text = b!;
            int sep = text.IndexOf(':');
            if (sep > 0 && int.TryParse(text.AsSpan(0, sep), out int max) && int.TryParse(text.AsSpan(sep + 1), out int players)
                && filter.MatchesCounts(max, players))
                buckets.Add(text);
        }
        // Buckets say nothing about names, so a Name filter walks all open public lobbies in
        // creation order instead.
        if (filter.HasNameCondition) return await QueryByNameAsync(filter, newestFirst, after, count, nowMs);
        var results = new List<LobbyRecord>();
        // Moves past every lobby looked at, including the refused ones, so the next round does not
        // read them again.
        var cursor = after;
        int examined = 0;
        while (results.Count < count && examined < MaxExaminedPerQuery && buckets.Count > 0)
        {
            // Asks for a few more than are missing, so that some refused lobbies do not cost
            // another round, but never goes past the examination limit. With a count of 20 and 18
            // found, 6 are read.
            int want = Math.Min(count - results.Count + 4, MaxExaminedPerQuery - examined);
            var heads = await HeadsAsync(buckets, newestFirst, cursor, want);
            if (heads.Count == 0) break;
            var batch = db.CreateBatch();
            // ToList makes the lazy Select run now; otherwise the reads would not be queued when
            // the batch is executed.
            var reads = heads.Select(h => ReadLobbyAsync(h.Id, batch)).ToList();
            batch.Execute();
            foreach (var (head, read) in heads.Zip(reads))
            {
                var lobby = await read;
                examined++;
                cursor = head;
                // The buckets can be behind the lobbies: a closed lobby stays in its bucket until
                // the sweep, and players may have come or gone since the heads were read.
                // Everything the bucket promised is therefore tested again on the lobby itself.
                if (lobby is null || !IsOpen(lobby, nowMs) || lobby.IsPrivate || !filter.Matches(lobby)) continue;
                results.Add(lobby);
                if (results.Count == count) break;
            }
            // Fewer heads than asked for means that the buckets hold nothing more after the
            // cursor.
            if (heads.Count < want) break;
        }
        // A page normally ends at its last result. With no results it hands back how far the
        // search came, or the given position if there was nothing to look at.
        LobbyCursor? next = results.Count > 0 ? new LobbyCursor(results[^1].CreatedMs, results[^1].Id) : cursor;
        if (results.Count < count && examined >= MaxExaminedPerQuery) next = cursor; // stopped early: go on from there
        return new LobbyPage(results, next);
    }

    /// <summary>A Name filter: the names of the next <see cref="MaxNamesPerQuery"/> open lobbies are looked at in one
    /// read, and only the lobbies whose name passes are read. A short page carries the position reached.</summary>
    private async Task<LobbyPage> QueryByNameAsync(LobbyFilter filter, bool newestFirst, LobbyCursor? after, int count, long nowMs)
    {
        // One script looks at the next names in creation order and hands back those that may pass (an ASCII
        // "contains" is checked there, case aside; the exact test is below).
        const string lua = """
            local desc = ARGV[1] == '1'
            local limit = tonumber(ARGV[5])
            local entries
            local take = limit
            if ARGV[2] == '1' then take = limit + redis.call('ZCOUNT', KEYS[1], ARGV[3], ARGV[3]) end
            local from = ARGV[2] == '1' and ARGV[3] or (desc and '+inf' or '-inf')
            if desc then entries = redis.call('ZREVRANGEBYSCORE', KEYS[1], from, '-inf', 'WITHSCORES', 'LIMIT', 0, take)
            else entries = redis.call('ZRANGEBYSCORE', KEYS[1], from, '+inf', 'WITHSCORES', 'LIMIT', 0, take) end
            local out = {0, '', ''}
            local n = 0
            for i = 1, #entries, 2 do
              local id, score = entries[i], entries[i + 1]
              local skip = false
              if ARGV[2] == '1' and tonumber(score) == tonumber(ARGV[3]) then
                if desc then skip = id >= ARGV[4] else skip = id <= ARGV[4] end
              end
              if not skip then
                if n == limit then break end
                n = n + 1
                out[2] = id
                out[3] = score
                local name = redis.call('HGET', KEYS[2], id)
                if name and (ARGV[6] == '' or string.find(string.lower(name), ARGV[6], 1, true)) then
                  table.insert(out, id)
                  table.insert(out, score)
                  table.insert(out, name)
                end
              end
            end
            out[1] = n
            return out
            """;
        // The reply starts with three items: how many names were looked at, and the id and score
        // of the last one. After them come id, score and name for each possible match. The script
        // reads as many extra entries as share the cursor's millisecond, because those up to the
        // cursor are skipped by id and must not use up the limit. Without an ASCII text to look
        // for, all names that were looked at come back and the C# test decides alone.
        var r = (RedisResult[])(await db.ScriptEvaluateAsync(lua, [K("lobbies:created"), K("lobbies:names")],
        [
            newestFirst ? "1" : "0", after is null ? "0" : "1", after?.CreatedMs ?? 0, after?.Id ?? "", MaxNamesPerQuery,
            filter.AsciiContainsNeedle() ?? "",
        ]))!;
        int examined = (int)r[0];
        var candidates = new List<LobbyCursor>();
        // Candidates start after the three leading items and take three places each. Scores are
        // doubles in Redis; Unix milliseconds are far below 2^53, so the way back to long loses
        // nothing.
        for (int i = 3; i + 2 < r.Length; i += 3)
            if (filter.MatchesName((string)r[i + 2]!)) candidates.Add(new LobbyCursor((long)(double)r[i + 1], (string)r[i]!));
        var results = new List<LobbyRecord>();
        // There is no step in the header because the body moves i on by the size of the chunk it
        // took.
        for (int i = 0; i < candidates.Count && results.Count < count;)
        {
            // Two spare lobbies are read with those still missing, in case some have closed since
            // their names were listed.
            var chunk = candidates.Skip(i).Take(count - results.Count + 2).ToList();
            i += chunk.Count;
            var batch = db.CreateBatch();
            var reads = chunk.Select(h => ReadLobbyAsync(h.Id, batch)).ToList();
            batch.Execute();
            foreach (var read in reads)
            {
                var lobby = await read;
                // The name passed already, but closing, privacy and the count conditions can only
                // be judged on the lobby itself.
                if (lobby is null || !IsOpen(lobby, nowMs) || lobby.IsPrivate || !filter.Matches(lobby)) continue;
                results.Add(lobby);
                if (results.Count == count) break;
            }
        }
        // A full page, or the end of the list: the position after the last result (or the one given, for nothing).
        // Stopped by the look limit with the page short: the position reached, so the next page goes on from there.
        LobbyCursor? next = results.Count == count || examined < MaxNamesPerQuery
            ? (results.Count > 0 ? new LobbyCursor(results[^1].CreatedMs, results[^1].Id) : after)
            : new LobbyCursor((long)(double)r[2], (string)r[1]!);
        return new LobbyPage(results, next);
    }

    /// <summary>The first <paramref name="want"/> lobbies after the cursor across the buckets, in query order.</summary>
    private async Task<List<LobbyCursor>> HeadsAsync(List<string> buckets, bool newestFirst, LobbyCursor? after, int want, RedisKey? key = null)
    {
        RedisKey Key(string bucket) => key ?? K("lobbies:b:" + bucket);
        var order = newestFirst ? Order.Descending : Order.Ascending;
        // Scores hold only the millisecond, so the range has to include the cursor's own; the id
        // then decides which of its lobbies come after. Without a cursor the range is open at that
        // end.
        double from = after is { } c ? c.CreatedMs : (newestFirst ? double.PositiveInfinity : double.NegativeInfinity);
        double to = newestFirst ? double.NegativeInfinity : double.PositiveInfinity;
        // Lobbies made in the cursor's millisecond come first in each range and are skipped by id: fetch that many more.
        var ties = new long[buckets.Count];
        // Counts the entries of each bucket in the cursor's millisecond. With 10 wanted and 3 such
        // entries, 13 are fetched, so 10 still remain if all 3 are skipped.
        if (after is { } at)
        {
            var b = db.CreateBatch();
            var counts = buckets.Select(x => b.SortedSetLengthAsync(Key(x), at.CreatedMs, at.CreatedMs)).ToList();
            b.Execute();
            for (int i = 0; i < counts.Count; i++) ties[i] = await counts[i];
        }
        var batch = db.CreateBatch();
        // The lower bound is passed first in both directions; only the order argument turns the
        // reading round.
        var ranges = buckets.Select((x, i) => batch.SortedSetRangeByScoreWithScoresAsync(Key(x),
            newestFirst ? to : from, newestFirst ? from : to, Exclude.None, order, 0, want + ties[i])).ToList();
        batch.Execute();
        var heads = new List<LobbyCursor>();
        foreach (var range in ranges)
            foreach (var e in await range)
            {
                var head = new LobbyCursor((long)e.Score, (string)e.Element!);
                if (after is { } cur)
                {
                    // Drops everything up to and including the cursor. Newest first from (100, b),
                    // the entries (100, c) and (100, b) are skipped and (100, a) is kept.
                    int cmp = LobbyFilter.CompareCreated(head.CreatedMs, head.Id, cur.CreatedMs, cur.Id);
                    if (newestFirst ? cmp >= 0 : cmp <= 0) continue;
                }
                heads.Add(head);
            }
        // Each bucket delivered its own first entries, up to the number wanted, so the first ones
        // overall must be among them. Sorting them together and cutting the tail gives the same
        // answer as one list of all buckets.
        heads.Sort((x, y) => newestFirst ? LobbyFilter.CompareCreated(y.CreatedMs, y.Id, x.CreatedMs, x.Id)
            : LobbyFilter.CompareCreated(x.CreatedMs, x.Id, y.CreatedMs, y.Id));
        if (heads.Count > want) heads.RemoveRange(want, heads.Count - want);
        return heads;
    }

    public async Task<int> SweepLobbiesAsync(long nowMs)
    {
        // Lobbies that closed since the last sweep leave the query buckets.
        const string close = BucketLua + """

            local out = 0
            for _, id in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], '-inf', ARGV[2], 'LIMIT', 0, 1000)) do
              unbucket(ARGV[1], id, ARGV[1] .. 'lobby:' .. id)
              redis.call('ZREM', KEYS[1], id)
              out = out + 1
            end
            return out
            """;
        // A heartbeat at or below now minus the timeout is just where IsOpen turns false: at
        // 100000 with a timeout of 30000, heartbeats up to 70000 close. At most 1000 are taken a
        // call. Only the query sets lose the lobby; its hash stays, so it can still be read as
        // closed.
        await db.ScriptEvaluateAsync(close, [K("lobbies:open")], [p, nowMs - timeoutMs]);
        // The grace time is added on top, so a lobby is deleted only when it has been closed that
        // long. This looks at every lobby, private ones included.
        var dead = await db.SortedSetRangeByScoreAsync(K("lobbies:hb"), double.NegativeInfinity, nowMs - timeoutMs - graceMs);
        int n = 0;
        foreach (var id in dead)
            if (await DeleteLobbyAsync(id!)) n++;
        return n;
    }

    // Allocations.

    public async Task CreateAllocationAsync(AllocationRecord a)
    {
        // In one transaction, so the allocation never shows up without its entry in allocs:exp,
        // which the expiry sweep needs to find it.
        var tx = db.CreateTransaction();
        WriteAllocation(tx, a);
        await tx.ExecuteAsync();
    }

    private void WriteAllocation(ITransaction tx, AllocationRecord a)
    {
        var key = K("alloc:" + a.Id);
        // These tasks complete only when the caller executes the transaction; awaiting one here
        // would never return. A hash field cannot hold null, so a missing parent or lobby is
        // stored as empty text and ParseAllocation turns it back into null.
        _ = tx.HashSetAsync(key, [
            new("owner", a.OwnerId), new("key", Convert.ToBase64String(a.Key)), new("max", a.MaxConnections), new("node", a.NodeId),
            new("parent", a.ParentId ?? ""), new("created", a.CreatedMs), new("exp", a.ExpiresAtMs), new("bound", a.Bound ? 1 : 0),
            new("lobby", a.LobbyId ?? ""),
        ]);
        _ = tx.KeyExpireAsync(key, TimeSpan.FromDays(1));
        _ = tx.SortedSetAddAsync(K("allocs:exp"), a.Id, a.ExpiresAtMs);
    }

    private static AllocationRecord? ParseAllocation(string id, HashEntry[] fields)
    {
        if (fields.Length == 0) return null;
        var h = fields.ToDictionary(f => (string)f.Name!, f => f.Value);
        string parent = h["parent"]!;
        string lobby = h.TryGetValue("lobby", out var l) ? (string?)l ?? "" : "";
        // The field is first written by AdvanceBindAsync, so a new allocation has none and reads
        // as 0. It is parsed from text because a ulong can exceed what a signed 64-bit value
        // holds.
        ulong bind = h.TryGetValue("bind", out var b) && ulong.TryParse((string?)b, out var c) ? c : 0;
        return new AllocationRecord(id, h["owner"]!, Convert.FromBase64String(h["key"]!), (int)h["max"], h["node"]!,
            parent.Length == 0 ? null : parent, (long)h["created"], (long)h["exp"], (int)h["bound"] == 1, lobby.Length == 0 ? null : lobby, bind);
    }

    public async Task<AllocationRecord?> GetAllocationAsync(string id, long nowMs)
    {
        var a = ParseAllocation(id, await db.HashGetAllAsync(K("alloc:" + id)));
        // Past its end an allocation counts as missing, although its hash may stay until the
        // sweep.
        return a is not null && a.ExpiresAtMs > nowMs ? a : null;
    }

    public async Task<string?> GetOrAssignJoinCodeAsync(string allocationId, string candidate, long nowMs)
    {
        // Looks for a code already assigned before it tries the candidate, so repeated calls give
        // the same answer. SET with NX both tests and claims the code, so two allocations cannot
        // get the same one. The false replies, for a missing, expired or client allocation, reach
        // C# as null; a candidate that is taken gets a reply of its own, so the caller can try
        // another. The code key lives for 86400 seconds, one day, unless it is released earlier.
        const string lua = """
            local ak = KEYS[1]
            if redis.call('EXISTS', ak) == 0 then return false end
            if tonumber(redis.call('HGET', ak, 'exp')) <= tonumber(ARGV[1]) then return false end
            if redis.call('HGET', ak, 'parent') ~= '' then return false end
            local code = redis.call('HGET', ak, 'code')
            if code and code ~= '' then return code end
            if redis.call('SET', KEYS[2], ARGV[3], 'NX') then
              redis.call('HSET', ak, 'code', ARGV[2])
              redis.call('EXPIRE', KEYS[2], 86400)
              return ARGV[2]
            end
            return ''
            """;
        var r = await db.ScriptEvaluateAsync(lua, [K("alloc:" + allocationId), K("code:" + candidate)], [nowMs, candidate, allocationId]);
        return r.IsNull ? null : (string?)r;
    }

    public async Task<JoinAllocationResult> JoinAllocationAsync(string joinCode, AllocationRecord client, long nowMs)
    {
        // Replies with the outcome, then the host id if there is one, then the client id if there
        // is one. Lapsed clients are taken out of the set on the way, so they do not fill the
        // host's places. An owner who already has a live allocation gets it back before the size
        // is tested, even when the host is full. A new client takes its node from the host and has
        // a maximum of 0, and it is written to the expiry set and the host's client set in the
        // same step.
        const string lua = """
            local host = redis.call('GET', KEYS[1])
            if not host then return {1} end
            local p = ARGV[1]
            local hk = p .. 'alloc:' .. host
            if redis.call('EXISTS', hk) == 0 then return {1} end
            local now = tonumber(ARGV[2])
            if tonumber(redis.call('HGET', hk, 'exp')) <= now then return {1} end
            local ck = hk .. ':clients'
            for _, c in ipairs(redis.call('SMEMBERS', ck)) do
              local e = redis.call('HMGET', p .. 'alloc:' .. c, 'exp', 'owner')
              if not e[1] or tonumber(e[1]) <= now then redis.call('SREM', ck, c)
              elseif e[2] == ARGV[4] then return {0, host, c} end
            end
            if redis.call('SCARD', ck) >= tonumber(redis.call('HGET', hk, 'max')) then return {2, host} end
            local node = redis.call('HGET', hk, 'node')
            local k = p .. 'alloc:' .. ARGV[3]
            redis.call('HSET', k, 'owner', ARGV[4], 'key', ARGV[5], 'max', 0, 'node', node, 'parent', host,
              'created', ARGV[2], 'exp', ARGV[6], 'bound', 0, 'lobby', ARGV[7])
            redis.call('EXPIRE', k, 86400)
            redis.call('ZADD', p .. 'allocs:exp', ARGV[6], ARGV[3])
            redis.call('SADD', ck, ARGV[3])
            redis.call('EXPIRE', ck, 86400)
            return {0, host, ARGV[3]}
            """;
        var r = (RedisResult[])(await db.ScriptEvaluateAsync(lua, [K("code:" + joinCode)],
            [p, nowMs, client.Id, client.OwnerId, Convert.ToBase64String(client.Key), client.ExpiresAtMs, client.LobbyId ?? ""]))!;
        var outcome = (JoinAllocationOutcome)(int)r[0];
        if (outcome == JoinAllocationOutcome.NotFound) return new JoinAllocationResult(outcome, null, null);
        // Both reads are started before the first is awaited. The script returns ids only, so the
        // records are fetched here; a third item is missing when the host is full, and the client
        // is then null.
        var hostRead = db.HashGetAllAsync(K("alloc:" + (string)r[1]!));
        var clientRead = r.Length > 2 ? db.HashGetAllAsync(K("alloc:" + (string)r[2]!)) : null;
        var host = ParseAllocation((string)r[1]!, await hostRead);
        var mine = clientRead is null ? null : ParseAllocation((string)r[2]!, await clientRead);
        return new JoinAllocationResult(outcome, host, mine);
    }

    public async Task<bool> TouchAllocationAsync(string id, long expiresAtMs, bool bound, long nowMs)
    {
        // An expired allocation is refused and cannot be revived. The new end is taken as given,
        // in the hash and in the sweep set alike. The owner's lobby lease is renewed to the same
        // end but never shortened, and if the owner has left the lobby, renew finds no lease and
        // the touch still succeeds.
        const string lua = RenewLua + """

            if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
            if tonumber(redis.call('HGET', KEYS[1], 'exp')) <= tonumber(ARGV[1]) then return 0 end
            redis.call('HSET', KEYS[1], 'exp', ARGV[2], 'bound', ARGV[3])
            redis.call('ZADD', KEYS[2], ARGV[2], ARGV[4])
            local lobby = redis.call('HGET', KEYS[1], 'lobby')
            if lobby and lobby ~= '' then renew(ARGV[5], lobby, redis.call('HGET', KEYS[1], 'owner'), tonumber(ARGV[2])) end
            return 1
            """;
        return (int)await db.ScriptEvaluateAsync(lua, [K("alloc:" + id), K("allocs:exp")], [nowMs, expiresAtMs, bound ? 1 : 0, id, p]) == 1;
    }

    /// <summary>
    /// Collects in out the ids whose hashes existed, the given one first. Code, clients and parent
    /// are read before the hash is deleted, since nothing else leads to them. A host takes its
    /// clients with it; a client is taken out of its parent's set so that its place is free. A
    /// missing allocation returns at once and adds nothing, so an id that went with its host
    /// earlier in a sweep is not reported twice.
    /// </summary>
    private const string ReleaseLua = """
        local function release(p, id, out)
          local k = p .. 'alloc:' .. id
          if redis.call('EXISTS', k) == 0 then return end
          table.insert(out, id)
          local code = redis.call('HGET', k, 'code')
          if code and code ~= '' then redis.call('DEL', p .. 'code:' .. code) end
          for _, c in ipairs(redis.call('SMEMBERS', k .. ':clients')) do
            if redis.call('DEL', p .. 'alloc:' .. c) == 1 then table.insert(out, c) end
            redis.call('ZREM', p .. 'allocs:exp', c)
          end
          local parent = redis.call('HGET', k, 'parent')
          if parent and parent ~= '' then redis.call('SREM', p .. 'alloc:' .. parent .. ':clients', id) end
          redis.call('DEL', k, k .. ':clients')
          redis.call('ZREM', p .. 'allocs:exp', id)
        end
        """;

    public async Task<IReadOnlyList<string>> ReleaseAllocationAsync(string id)
    {
        const string lua = ReleaseLua + "\nlocal out = {}\nrelease(ARGV[1], ARGV[2], out)\nreturn out";
        var r = (RedisResult[])(await db.ScriptEvaluateAsync(lua, [K("alloc:" + id)], [p, id]))!;
        return r.Select(x => (string)x!).ToArray();
    }

    public async Task<IReadOnlyList<string>> SweepAllocationsAsync(long nowMs)
    {
        // The ZREM after release is needed for an entry whose hash has already run out in Redis:
        // release returns early for it, and the entry would otherwise turn up in every sweep.
        const string lua = ReleaseLua + """

            local out = {}
            for _, id in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], '-inf', ARGV[2])) do
              release(ARGV[1], id, out)
              redis.call('ZREM', KEYS[1], id)
            end
            return out
            """;
        var r = (RedisResult[])(await db.ScriptEvaluateAsync(lua, [K("allocs:exp")], [p, nowMs]))!;
        return r.Select(x => (string)x!).ToArray();
    }

    public async Task<bool> AdvanceBindAsync(string id, ulong counter)
    {
        // Counters are compared as text of equal length, so no Lua number (a double) ever rounds them.
        const string lua = """
            if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
            local old = redis.call('HGET', KEYS[1], 'bind') or ''
            old = string.rep('0', 20 - #old) .. old
            if ARGV[1] <= old then return 0 end
            redis.call('HSET', KEYS[1], 'bind', ARGV[2])
            return 1
            """;
        // The longest ulong, 18446744073709551615, has 20 digits, hence D20. Padded, 9 sorts
        // before 10, which plain text would get the wrong way round. An allocation without a
        // stored counter compares as all zeros, so 0 is refused and 1 is the first that passes.
        // The unpadded form is what gets stored.
        return (int)await db.ScriptEvaluateAsync(lua, [K("alloc:" + id)], [counter.ToString("D20"), counter.ToString()]) == 1;
    }

    public async Task<long> NextSendEpochAsync(string id)
    {
        // HINCRBY counts a missing field as 0, so the first epoch is 1 and 0 means no allocation.
        // Without the EXISTS test it would create a hash with nothing but an epoch, which
        // ParseAllocation could not read.
        const string lua = """
            if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
            return redis.call('HINCRBY', KEYS[1], 'epoch', 1)
            """;
        return (long)await db.ScriptEvaluateAsync(lua, [K("alloc:" + id)]);
    }

    public async Task RemoveRelayNodesAsync(string? id, long seenBeforeMs = 0)
    {
        if (id is not null) await db.HashDeleteAsync(K("nodes"), id);
        // With the default of 0 only the given id is removed, and the scan over all nodes is
        // skipped.
        if (seenBeforeMs <= 0) return;
        foreach (var e in await db.HashGetAllAsync(K("nodes")))
            if (JsonSerializer.Deserialize<RelayNodeInfo>((string)e.Value!) is { } n && n.LastSeenMs < seenBeforeMs)
                await db.HashDeleteAsync(K("nodes"), e.Name);
    }

    /// <summary>
    /// The end is turned into a duration on the caller's clock, and Redis drops the key when it has
    /// passed. Redis does not accept a lifetime of zero or less, so an end already past becomes one
    /// millisecond.
    /// </summary>
    public Task StartRefreshFamilyAsync(string family, string tokenId, long expiresAtMs, long nowMs) =>
        db.StringSetAsync(K("refresh:" + family), tokenId, TimeSpan.FromMilliseconds(Math.Max(1, expiresAtMs - nowMs)));

    public async Task<RefreshOutcome> RotateRefreshAsync(string family, string tokenId, string nextTokenId, long expiresAtMs, long nowMs)
    {
        // Comparison and exchange are one step, so of two calls with the same token one gets
        // Rotated and the other Reused. Reused deletes the family, after which even the newest
        // token gets Unknown. The new token is stored with a fresh lifetime that replaces the old
        // one.
        const string lua = """
            local cur = redis.call('GET', KEYS[1])
            if not cur then return 2 end
            if cur ~= ARGV[1] then
              redis.call('DEL', KEYS[1])
              return 1
            end
            redis.call('SET', KEYS[1], ARGV[2], 'PX', ARGV[3])
            return 0
            """;
        return (RefreshOutcome)(int)await db.ScriptEvaluateAsync(lua, [K("refresh:" + family)],
            [tokenId, nextTokenId, Math.Max(1, expiresAtMs - nowMs)]);
    }

    /// <summary>
    /// Writes over the node's earlier entry, so registering again is how its last-seen time moves
    /// on. The hash has no expiry for single nodes; silent ones stay until RemoveRelayNodesAsync.
    /// </summary>
    public Task RegisterRelayNodeAsync(RelayNodeInfo node) =>
        db.HashSetAsync(K("nodes"), node.Id, JsonSerializer.Serialize(node));

    public async Task<IReadOnlyList<RelayNodeInfo>> RelayNodesAsync(long seenSinceMs)
    {
        // All nodes are read and the old ones left out here; one last seen exactly at seenSinceMs
        // still counts. Sorting by id gives every process the same order for the same nodes.
        var all = await db.HashGetAllAsync(K("nodes"));
        return all.Select(e => JsonSerializer.Deserialize<RelayNodeInfo>((string)e.Value!)!)
            .Where(n => n.LastSeenMs >= seenSinceMs).OrderBy(n => n.Id, StringComparer.Ordinal).ToArray();
    }
}
