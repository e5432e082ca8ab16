namespace Versefold.Server.Storage.Redis;

/// <summary>
/// The Lua scripts of the Redis store. Redis runs a script as one step, so a batch is checked against the state it
/// meets and then applied whole, with no other client in between. Key names follow <see cref="RedisKeys"/>.
/// </summary>
internal static class RedisScripts
{
    // Shared by the scripts: key names, and moving a record between shown and hidden.
    private const string Common = """
        local P = ARGV[1]
        local function K(t, name) return P .. '{' .. t .. '}:' .. name end
        local function unlist(t, key)
          redis.call('ZREM', K(t, 'like'), key)
          redis.call('ZREM', K(t, 'date'), key)
          redis.call('ZREM', K(t, 'key'), key)
          local prompt = redis.call('HGET', K(t, 'prompt'), key)
          if prompt then
            redis.call('ZREM', K(t, 'p:' .. prompt .. ':like'), key)
            redis.call('ZREM', K(t, 'p:' .. prompt .. ':date'), key)
          end
        end
        local function list(t, key)
          local like = redis.call('HGET', K(t, 'count'), key) or '-inf'
          local date = redis.call('HGET', K(t, 'datev'), key) or '-inf'
          redis.call('ZADD', K(t, 'like'), like, key)
          redis.call('ZADD', K(t, 'date'), date, key)
          redis.call('ZADD', K(t, 'key'), 0, key)
          local prompt = redis.call('HGET', K(t, 'prompt'), key)
          if prompt then
            redis.call('ZADD', K(t, 'p:' .. prompt .. ':like'), like, key)
            redis.call('ZADD', K(t, 'p:' .. prompt .. ':date'), date, key)
          end
        end
        -- Raised by every change to a table's shown records, so a node's cached answer knows when it is stale.
        local function touch(t) redis.call('INCR', K(t, 'ver')) end
        local function hide(t, key)
          local body = redis.call('HGET', K(t, 'body'), key)
          if not body then return false end
          unlist(t, key)
          redis.call('HDEL', K(t, 'body'), key)
          redis.call('HSET', K(t, 'hbody'), key, body)
          return true
        end
        """;

    /// <summary>
    /// A batch of writes: ARGV = prefix, threshold, count, then seven fields a write:
    /// ("c", table, key, json, like, date, prompt), ("l", table, key, amount, player, "", ""),
    /// ("r", table, key, player, address, "", ""); empty texts are absent values.
    /// Answers {0, counts...} when applied (a like's new count as text, "" for the others), or {status, index}.
    /// </summary>
    public const string Apply = Common + "\n" + """
        local threshold = tonumber(ARGV[2])
        local n = tonumber(ARGV[3])
        local created, hid, liked, reported, counts, players, addresses = {}, {}, {}, {}, {}, {}, {}
        local plan = {}
        local function field(i, f) return ARGV[3 + (i - 1) * 7 + f] end
        -- Where a report came from; one without an address stands for itself, as its own player.
        local function reporter(i)
          if field(i, 5) ~= '' then return 'a:' .. field(i, 5) end
          return 'p:' .. field(i, 4)
        end
        -- A count past what a Lua number holds exactly is raised on a scratch key, where Redis checks overflow.
        local function raise(t, current, amount)
          local a, c = tonumber(amount), tonumber(current)
          if #current < 16 and #amount < 16 and c and a then return tostring(c + a) end
          local scratch = K(t, 'scratch')
          redis.call('SET', scratch, current)
          local ok = redis.pcall('INCRBY', scratch, amount)
          local raised = redis.call('GET', scratch)
          redis.call('DEL', scratch)
          if type(ok) == 'table' and ok.err then return nil end
          return raised
        end
        for i = 1, n do
          local op, t, key = field(i, 1), field(i, 2), field(i, 3)
          local id = t .. '/' .. key
          local shown = not hid[id] and (created[id] ~= nil or redis.call('HEXISTS', K(t, 'body'), key) == 1)
          local hidden = hid[id] or redis.call('HEXISTS', K(t, 'hbody'), key) == 1
          if op == 'c' then
            if shown or hidden then return {1, i} end
            created[id] = field(i, 5)
          elseif op == 'l' then
            local player = field(i, 5)
            if player ~= '' then
              local pair = id .. '/' .. player
              if liked[pair] or redis.call('SISMEMBER', K(t, 'liked:' .. key), player) == 1 then return {4, i} end
              liked[pair] = true
            end
            if not shown then return {2, i} end
            local current = counts[id]
            if current == nil then
              if created[id] ~= nil then current = created[id] else current = redis.call('HGET', K(t, 'count'), key) end
            end
            if not current or current == '' then return {3, i} end
            local raised = raise(t, current, field(i, 4))
            if not raised then return {3, i} end
            counts[id] = raised
            plan[i] = raised
          elseif op == 'r' then
            -- A hidden record takes no reports, as it takes no likes.
            if not shown then return {2, i} end
            local player, address = field(i, 4), reporter(i)
            local pair = id .. '/' .. player
            if reported[pair] or redis.call('SISMEMBER', K(t, 'rep:' .. key), player) == 1 then return {5, i} end
            reported[pair] = true
            players[id] = (players[id] or redis.call('SCARD', K(t, 'rep:' .. key))) + 1
            if addresses[id] == nil then addresses[id] = {} end
            if redis.call('SISMEMBER', K(t, 'repa:' .. key), address) == 0 then addresses[id][address] = true end
            local distinct = redis.call('SCARD', K(t, 'repa:' .. key))
            for _ in pairs(addresses[id]) do distinct = distinct + 1 end
            if shown and players[id] >= threshold and distinct >= threshold
                and redis.call('SISMEMBER', K(t, 'reviewed'), key) == 0 then
              hid[id] = true
            end
          end
        end
        local answer = {0}
        local touched = {}
        for i = 1, n do
          local op, t, key = field(i, 1), field(i, 2), field(i, 3)
          touched[t] = true
          if op == 'c' then
            redis.call('HSET', K(t, 'body'), key, field(i, 4))
            if field(i, 5) ~= '' then redis.call('HSET', K(t, 'count'), key, field(i, 5)) end
            if field(i, 6) ~= '' then redis.call('HSET', K(t, 'datev'), key, field(i, 6)) end
            if field(i, 7) ~= '' then redis.call('HSET', K(t, 'prompt'), key, field(i, 7)) end
            list(t, key)
            answer[i + 1] = ''
          elseif op == 'l' then
            if field(i, 5) ~= '' then redis.call('SADD', K(t, 'liked:' .. key), field(i, 5)) end
            local count = plan[i]
            redis.call('HSET', K(t, 'count'), key, count)
            local body = redis.call('HGET', K(t, 'body'), key)
            redis.call('HSET', K(t, 'body'), key, (string.gsub(body, '"like":%-?%d+', '"like":' .. count, 1)))
            redis.call('ZADD', K(t, 'like'), count, key)
            local prompt = redis.call('HGET', K(t, 'prompt'), key)
            if prompt then redis.call('ZADD', K(t, 'p:' .. prompt .. ':like'), count, key) end
            answer[i + 1] = count
          else
            redis.call('SADD', K(t, 'rep:' .. key), field(i, 4))
            redis.call('SADD', K(t, 'repa:' .. key), reporter(i))
            redis.call('ZADD', K(t, 'reported'), redis.call('SCARD', K(t, 'rep:' .. key)), key)
            if hid[t .. '/' .. key] and redis.call('HEXISTS', K(t, 'body'), key) == 1 then hide(t, key) end
            answer[i + 1] = ''
          end
        end
        for t in pairs(touched) do touch(t) end
        return answer
        """;

    /// <summary>
    /// Stores a record past the rules, replacing any under its key: ARGV = prefix, table, key, json, like, date, prompt.
    /// </summary>
    public const string Import = Common + "\n" + """
        local t, key = ARGV[2], ARGV[3]
        local wasHidden = redis.call('HEXISTS', K(t, 'hbody'), key) == 1
        unlist(t, key)
        redis.call('HDEL', K(t, 'count'), key)
        redis.call('HDEL', K(t, 'datev'), key)
        redis.call('HDEL', K(t, 'prompt'), key)
        if ARGV[5] ~= '' then redis.call('HSET', K(t, 'count'), key, ARGV[5]) end
        if ARGV[6] ~= '' then redis.call('HSET', K(t, 'datev'), key, ARGV[6]) end
        if ARGV[7] ~= '' then redis.call('HSET', K(t, 'prompt'), key, ARGV[7]) end
        if wasHidden then
          redis.call('HSET', K(t, 'hbody'), key, ARGV[4])
        else
          redis.call('HSET', K(t, 'body'), key, ARGV[4])
          list(t, key)
        end
        touch(t)
        return 1
        """;

    /// <summary>Hides a shown record: ARGV = prefix, table, key. Answers 1 when it was shown.</summary>
    public const string Hide = Common + "\n" + """
        if hide(ARGV[2], ARGV[3]) then touch(ARGV[2]) return 1 end
        return 0
        """;

    /// <summary>Shows a hidden record and marks it reviewed: ARGV = prefix, table, key. Answers 1 when it was hidden.</summary>
    public const string Restore = Common + "\n" + """
        local t, key = ARGV[2], ARGV[3]
        local body = redis.call('HGET', K(t, 'hbody'), key)
        if not body then return 0 end
        redis.call('HDEL', K(t, 'hbody'), key)
        redis.call('HSET', K(t, 'body'), key, body)
        list(t, key)
        redis.call('SADD', K(t, 'reviewed'), key)
        touch(t)
        return 1
        """;

    /// <summary>
    /// The first records of an order, in one round trip: KEYS = the order's sorted set, the bodies' hash, the
    /// table's version; ARGV = "1" for the largest first, the limit. Answers {keys, bodies, version}.
    /// </summary>
    public const string Top = """
        local version = redis.call('GET', KEYS[3]) or '0'
        local ids
        if ARGV[1] == '1' then
          ids = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[2]) - 1, 'REV')
        else
          ids = redis.call('ZRANGE', KEYS[1], 0, tonumber(ARGV[2]) - 1)
        end
        if #ids == 0 then return {{}, {}, version} end
        return {ids, redis.call('HMGET', KEYS[2], unpack(ids)), version}
        """;
}
