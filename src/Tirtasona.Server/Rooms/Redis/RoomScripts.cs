namespace Tirtasona.Server.Rooms.Redis;

/// <summary>
/// The registry's operations as Lua scripts: Redis runs each one whole, so a name is taken once and a room never
/// holds more than its maximum however many servers join players at the same moment.
/// </summary>
/// <remarks>
/// Keys below the cluster's prefix: <c>online</c> (connection → node), <c>node:ID</c> (the node's connections),
/// <c>nodes</c> (node → last heartbeat, Redis time in ms), <c>seats</c> (connection → room), <c>room:VERSION\nNAME</c>
/// (version, max, visible, last player id, order, title, private, code and its hash), <c>players:VERSION\nNAME</c>
/// (connection → "id\tnickname"), <c>chat:VERSION\nNAME</c> (the room's last chat lines, JSON), <c>codes</c> (a private
/// code's hash → VERSION\nNAME), <c>held</c> (a dropped connection whose seat is held → its node),
/// <c>rooms:VERSION</c> (the visible rooms, scored so that the highest are the most worth showing: rooms with space
/// first, the newest first), <c>titles:VERSION</c> (the visible rooms as "SEARCH KEY\nNAME", all scored 0, so that a
/// search by title prefix reads a range of them), <c>order</c>, <c>restoring</c> (present, with an expiry, while
/// the servers register their rooms again after Redis lost them), <c>where:VERSION\nNAME</c> (node → its players in the
/// room; a node's first arrival and last departure are announced on <c>room-nodes</c> as "VERSION\nNAME\tNODE\tCOUNT",
/// so that each server knows which others to pass a room's events to), <c>routes</c> (node → the addresses at which
/// players reach it; a room's <c>owner</c> is the node it lives on), <c>secrets</c> (the hash of a seat's secret → its
/// connection) and <c>secret-of</c> (connection → the hash), so that any node can give a seat back to its player,
/// <c>orphans</c> (the seats of a dead node's connections, scored by when their grace ends, Redis time in ms: held for
/// their players, freed by the first heartbeat after it). Each script is given in KEYS every key it can be
/// told beforehand; the keys of the rooms and servers it finds as it runs it builds from the prefix (ARGV). The
/// prefix carries a hash tag, so every key of a cluster lies in one slot, and a Redis Cluster runs the scripts whole.
/// </remarks>
internal static class RoomScripts
{
    private const string Listed = """
        local function listed(p, room, version, name)
          local roomKey = p .. 'room:' .. room
          if redis.call('HGET', roomKey, 'visible') ~= '1' then return end
          local space = redis.call('HLEN', p .. 'players:' .. room) < tonumber(redis.call('HGET', roomKey, 'max'))
          local score = tonumber(redis.call('HGET', roomKey, 'order')) + (space and 1099511627776 or 0)
          redis.call('ZADD', p .. 'rooms:' .. version, score, name)
        end
        """;

    private const string Placed = Listed + "\n" + """
        local function placed(p, room, node, delta)
          local count = redis.call('HINCRBY', p .. 'where:' .. room, node, delta)
          if count <= 0 then redis.call('HDEL', p .. 'where:' .. room, node) end
          if (delta > 0 and count == delta) or count <= 0 then
            redis.call('PUBLISH', p .. 'room-nodes', room .. '\t' .. node .. '\t' .. math.max(count, 0))
          end
        end
        local function nodes_of(p, room)
          return table.concat(redis.call('HKEYS', p .. 'where:' .. room), '\t')
        end
        -- Whether the node beat within the last quiet ms: one whose beat is late is most likely dead, not judged yet.
        local function beating(p, node, quiet)
          local beat = tonumber(redis.call('HGET', p .. 'nodes', node) or '0')
          if beat == 0 then return false end
          local time = redis.call('TIME')
          return tonumber(time[1]) * 1000 + math.floor(tonumber(time[2]) / 1000) - beat <= quiet
        end
        """;

    private const string Leave = Placed + "\n" + """
        local function leave(p, seats, conn)
          local room = redis.call('HGET', seats, conn)
          if not room then return nil end
          redis.call('HDEL', seats, conn)
          redis.call('ZREM', p .. 'orphans', conn)
          local secret = redis.call('HGET', p .. 'secret-of', conn)
          if secret then
            redis.call('HDEL', p .. 'secrets', secret)
            redis.call('HDEL', p .. 'secret-of', conn)
          end
          local roomKey, players = p .. 'room:' .. room, p .. 'players:' .. room
          local entry = redis.call('HGET', players, conn) or ''
          redis.call('HDEL', players, conn)
          local node = redis.call('HGET', p .. 'online', conn) or redis.call('HGET', p .. 'held', conn)
          redis.call('HDEL', p .. 'held', conn)
          if node then placed(p, room, node, -1) end
          local version = redis.call('HGET', roomKey, 'version') or ''

          local visible = redis.call('HGET', roomKey, 'visible')
          local title = redis.call('HGET', roomKey, 'title') or ''
          local removed = 0
          if redis.call('HLEN', players) == 0 then
            removed = 1
            local codeKey = redis.call('HGET', roomKey, 'codekey')
            if codeKey and codeKey ~= '' then redis.call('HDEL', p .. 'codes', codeKey) end
            local name = string.sub(room, string.len(version) + 2)
            redis.call('ZREM', p .. 'titles:' .. version, (redis.call('HGET', roomKey, 'titlekey') or '') .. '\n' .. name)
            redis.call('DEL', roomKey, players, p .. 'chat:' .. room)
            redis.call('ZREM', p .. 'rooms:' .. version, name)
          elseif node and redis.call('HGET', roomKey, 'owner') == node and redis.call('HEXISTS', p .. 'where:' .. room, node) == 0 then
            -- The room's last player on its server left (or that server died): it moves to a server that has players in it.
            redis.call('HSET', roomKey, 'owner', redis.call('HKEYS', p .. 'where:' .. room)[1] or '')
          end
          if removed == 0 then listed(p, room, version, string.sub(room, string.len(version) + 2)) end
          return {room, entry, removed, visible, title}
        end
        -- The seat of a dead node's connection: out of the node's count in the room and held until the deadline for
        -- its player to take back elsewhere; the room moves to a node that has players in it, or to none until then.
        local function orphan(p, seats, conn, node, deadline)
          local room = redis.call('HGET', seats, conn)
          if not room then return end
          placed(p, room, node, -1)
          redis.call('ZADD', p .. 'orphans', deadline, conn)
          local roomKey = p .. 'room:' .. room
          if redis.call('HGET', roomKey, 'owner') == node and redis.call('HEXISTS', p .. 'where:' .. room, node) == 0 then
            redis.call('HSET', roomKey, 'owner', redis.call('HKEYS', p .. 'where:' .. room)[1] or '')
          end
        end
        """;

    /// <summary>
    /// What a player who takes a seat is told: {"ok", id, max, visible, the room's nodes, title, code, count of players,
    /// players..., chat lines...}.
    /// </summary>
    private const string Entered = """
        local function entered(p, roomKey, room, players, chat, id)
          local reply = {'ok', id, redis.call('HGET', roomKey, 'max'), redis.call('HGET', roomKey, 'visible'), nodes_of(p, room),
            redis.call('HGET', roomKey, 'title') or '', redis.call('HGET', roomKey, 'code') or ''}
          local entries = redis.call('HVALS', players)
          table.insert(reply, #entries)
          for _, entry in ipairs(entries) do table.insert(reply, entry) end
          for _, line in ipairs(redis.call('LRANGE', chat, 0, -1)) do table.insert(reply, line) end
          return reply
        end
        """;

    /// <summary>
    /// KEYS: seats, room, players, order, rooms of the version, nodes, restoring, codes, chat. ARGV: version, name, max, visible
    /// (1/0), connection, nickname, node, prefix, title, private (1/0), code, the code's hash (both empty for a public
    /// room), the title's search key → what <c>entered</c> gives, or {error}. A code is unique as a name is. A name is not given out while the
    /// registry may be missing rooms that a server is about to register again: before this server has beaten since
    /// Redis lost its data, and while any server restores.
    /// </summary>
    public const string Create = Placed + "\n" + Entered + "\n" + """
        local seats, roomKey, players, order, list, nodes, restoring = KEYS[1], KEYS[2], KEYS[3], KEYS[4], KEYS[5], KEYS[6], KEYS[7]
        local codes, chat = KEYS[8], KEYS[9]
        local version, name, max, visible, conn, nick, me, p = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6], ARGV[7], ARGV[8]
        local title, private, code, codeKey, titleKey = ARGV[9], ARGV[10], ARGV[11], ARGV[12], ARGV[13]
        if redis.call('HEXISTS', nodes, me) == 0 or redis.call('EXISTS', restoring) == 1 then return {'restoring'} end
        if redis.call('HEXISTS', seats, conn) == 1 then return {'already'} end
        if redis.call('EXISTS', roomKey) == 1 then return {'taken'} end
        if codeKey ~= '' and redis.call('HEXISTS', codes, codeKey) == 1 then return {'taken'} end
        local made = redis.call('INCR', order)
        redis.call('HSET', roomKey, 'version', version, 'max', max, 'visible', visible, 'last', 1, 'order', made,
          'title', title, 'private', private, 'code', code, 'codekey', codeKey, 'owner', me, 'titlekey', titleKey)
        if codeKey ~= '' then redis.call('HSET', codes, codeKey, version .. '\n' .. name) end
        if visible == '1' then redis.call('ZADD', p .. 'titles:' .. version, 0, titleKey .. '\n' .. name) end
        redis.call('HSET', players, conn, '1\t' .. nick)
        redis.call('HSET', seats, conn, version .. '\n' .. name)
        listed(p, version .. '\n' .. name, version, name)
        placed(p, version .. '\n' .. name, me, 1)
        return entered(p, roomKey, version .. '\n' .. name, players, chat, 1)
        """;

    /// <summary>
    /// KEYS: seats, room, players, chat. ARGV: version, name, connection, nickname, node, prefix, whether rooms live on
    /// one node (1/0), how long an owner may be silent and still be sent players in ms → what <c>entered</c> gives,
    /// {"elsewhere", the owner's route} or {error}; a full room gives {"full", count, max}. A player is sent to the
    /// room's owner while that node beats and can be reached (see <see cref="MoveSeat"/>).
    /// </summary>
    public const string Join = Placed + "\n" + Entered + "\n" + """
        local seats, roomKey, players = KEYS[1], KEYS[2], KEYS[3]
        local version, name, conn, nick, me, p, routed = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6], ARGV[7]
        if redis.call('HEXISTS', seats, conn) == 1 then return {'already'} end
        if redis.call('EXISTS', roomKey) == 0 then return {'missing'} end
        local owner = redis.call('HGET', roomKey, 'owner') or ''
        if routed == '1' and owner ~= '' and owner ~= me and beating(p, owner, tonumber(ARGV[8])) then
          local route = redis.call('HGET', p .. 'routes', owner)
          if route and route ~= '' then return {'elsewhere', route} end
        end
        if owner == '' then redis.call('HSET', roomKey, 'owner', me) end
        local max = tonumber(redis.call('HGET', roomKey, 'max'))
        local count = redis.call('HLEN', players)
        if count >= max then return {'full', count, max} end
        local id = redis.call('HINCRBY', roomKey, 'last', 1)
        redis.call('HSET', players, conn, id .. '\t' .. nick)
        redis.call('HSET', seats, conn, version .. '\n' .. name)
        placed(p, version .. '\n' .. name, me, 1)
        listed(p, version .. '\n' .. name, version, name)
        return entered(p, roomKey, version .. '\n' .. name, players, KEYS[4], id)
        """;

    /// <summary>
    /// KEYS: seats. ARGV: prefix, from connection, to connection, node of the new one, held elsewhere (1/0), how long
    /// an owner may be silent and still be sent players in ms → what <c>entered</c> gives (the room's name first),
    /// {"elsewhere", the owner's route} or {error}. The seat, its number, its place in the room and its secret go to the
    /// new connection. A seat held elsewhere (by another node, or by one that died) is sent to the room's owner while
    /// that node beats and can be reached; one whose beat is late (dead, most likely, but not judged yet) is not waited
    /// for: the player sits here, and the room's events pass between the nodes until the owner is judged. The room moves
    /// here when its owner is gone, or has no player of it left.
    /// </summary>
    public const string MoveSeat = Placed + "\n" + Entered + "\n" + """
        local seats, p, from, to, me, elsewhere, quiet = KEYS[1], ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], tonumber(ARGV[6])
        if redis.call('HEXISTS', seats, to) == 1 then return {'already'} end
        local room = redis.call('HGET', seats, from)
        if not room then return {'gone'} end
        local roomKey, players = p .. 'room:' .. room, p .. 'players:' .. room
        local owner = redis.call('HGET', roomKey, 'owner') or ''
        local ownerAlive = owner ~= '' and redis.call('HEXISTS', p .. 'nodes', owner) == 1
        if elsewhere == '1' and owner ~= me and beating(p, owner, quiet) then
          local route = redis.call('HGET', p .. 'routes', owner)
          if route and route ~= '' then return {'elsewhere', route} end
        end
        local entry = redis.call('HGET', players, from)
        local node = redis.call('HGET', p .. 'online', from) or redis.call('HGET', p .. 'held', from)
        redis.call('HDEL', p .. 'held', from)
        redis.call('ZREM', p .. 'orphans', from)
        if node then placed(p, room, node, -1) end
        placed(p, room, me, 1)
        if not ownerAlive or (node and owner == node and redis.call('HEXISTS', p .. 'where:' .. room, node) == 0) then
          -- The room's server is gone, or has no player of it left (it died, and this one came back elsewhere): the room moves here.
          redis.call('HSET', roomKey, 'owner', me)
        end
        redis.call('HDEL', seats, from)
        redis.call('HSET', seats, to, room)
        redis.call('HDEL', players, from)
        redis.call('HSET', players, to, entry)
        local secret = redis.call('HGET', p .. 'secret-of', from)
        if secret then
          redis.call('HDEL', p .. 'secret-of', from)
          redis.call('HSET', p .. 'secret-of', to, secret)
          redis.call('HSET', p .. 'secrets', secret, to)
        end
        local id = tonumber(string.match(entry, '^(%d+)'))
        local reply = entered(p, roomKey, room, players, p .. 'chat:' .. room, id)
        table.insert(reply, 1, room)
        return reply
        """;

    /// <summary>
    /// KEYS: seats, secrets, secret-of. ARGV: connection, the hash of its seat's secret → 1, or 0 when the connection
    /// sits in no room (it left meanwhile).
    /// </summary>
    public const string KeepSecret = """
        local seats, secrets, secretOf, conn, secret = KEYS[1], KEYS[2], KEYS[3], ARGV[1], ARGV[2]
        if redis.call('HEXISTS', seats, conn) == 0 then return 0 end
        local before = redis.call('HGET', secretOf, conn)
        if before then redis.call('HDEL', secrets, before) end
        redis.call('HSET', secrets, secret, conn)
        redis.call('HSET', secretOf, conn, secret)
        return 1
        """;

    /// <summary>KEYS: secrets, seats. ARGV: the hash of a seat's secret → {VERSION\nNAME, connection} of its seat, or nil.</summary>
    public const string FindSeat = """
        local conn = redis.call('HGET', KEYS[1], ARGV[1])
        if not conn then return nil end
        local room = redis.call('HGET', KEYS[2], conn)
        if not room then return nil end
        return {room, conn}
        """;

    /// <summary>KEYS: codes. ARGV: prefix, the code's hash → {VERSION\nNAME, code} or nil.</summary>
    public const string FindCode = """
        local room = redis.call('HGET', KEYS[1], ARGV[2])
        if not room then return nil end
        return {room, redis.call('HGET', ARGV[1] .. 'room:' .. room, 'code') or ''}
        """;

    /// <summary>KEYS: room, chat. ARGV: the line's JSON, the lines kept. Keeps the line when the room is there.</summary>
    public const string AddChat = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        redis.call('RPUSH', KEYS[2], ARGV[1])
        redis.call('LTRIM', KEYS[2], -tonumber(ARGV[2]), -1)
        return 1
        """;

    /// <summary>KEYS: seats. ARGV: prefix, connection → {room, "id\tnickname", removed (1/0), visible (1/0), title} or nil.</summary>
    public const string LeaveRoom = Leave + "\n" + """
        return leave(ARGV[1], KEYS[1], ARGV[2])
        """;

    /// <summary>
    /// KEYS: rooms of the version. ARGV: prefix, version, count, search key ("" for all), the most matching titles read →
    /// {name, players, max, title, private, host's "id\tnickname", score, ...} of the count visible rooms most worth
    /// showing, the best first (whatever the number of rooms, it reads only these, or searched, the matching titles up
    /// to the most read: the best of those); the host is the player with the lowest number.
    /// </summary>
    public const string List = """
        local p, version, count, search = ARGV[1], ARGV[2], tonumber(ARGV[3]), ARGV[4]
        local page = {}
        if search == '' then
          local scored = redis.call('ZREVRANGE', KEYS[1], 0, count - 1, 'WITHSCORES')
          for i = 1, #scored, 2 do table.insert(page, {scored[i], scored[i + 1]}) end
        else
          local found = redis.call('ZRANGEBYLEX', p .. 'titles:' .. version, '[' .. search, '[' .. search .. '\255', 'LIMIT', 0, tonumber(ARGV[5]))
          for _, entry in ipairs(found) do
            local name = string.sub(entry, string.find(entry, '\n', 1, true) + 1)
            local score = redis.call('ZSCORE', KEYS[1], name)
            if score then table.insert(page, {name, score}) end
          end
          table.sort(page, function(a, b) return tonumber(a[2]) > tonumber(b[2]) end)
          while #page > count do table.remove(page) end
        end
        local reply = {}
        for _, scored in ipairs(page) do
          local name = scored[1]
          local room = version .. '\n' .. name
          local roomKey = p .. 'room:' .. room
          local entries = redis.call('HVALS', p .. 'players:' .. room)
          local host, hostId = '', nil
          for _, entry in ipairs(entries) do
            local id = tonumber(string.match(entry, '^(%d+)'))
            if hostId == nil or id < hostId then host, hostId = entry, id end
          end
          table.insert(reply, name)
          table.insert(reply, #entries)
          table.insert(reply, redis.call('HGET', roomKey, 'max') or '0')
          table.insert(reply, redis.call('HGET', roomKey, 'title') or name)
          table.insert(reply, redis.call('HGET', roomKey, 'private') or '0')
          table.insert(reply, host)
          table.insert(reply, scored[2])
        end
        return reply
        """;

    /// <summary>KEYS: online, the node's connections. ARGV: node, connection → the count online.</summary>
    public const string Connect = """
        redis.call('HSET', KEYS[1], ARGV[2], ARGV[1])
        redis.call('SADD', KEYS[2], ARGV[2])
        return redis.call('HLEN', KEYS[1])
        """;

    /// <summary>
    /// KEYS: online, the node's connections, held. ARGV: node, connection, seat held (1/0). A connection whose seat is
    /// held is no longer online but stays the node's, so that the node's death still holds the seat for its player.
    /// </summary>
    public const string Disconnect = """
        if ARGV[3] == '1' then
          redis.call('HSET', KEYS[3], ARGV[2], ARGV[1])
        else
          redis.call('SREM', KEYS[2], ARGV[2])
          redis.call('HDEL', KEYS[3], ARGV[2])
        end
        redis.call('HDEL', KEYS[1], ARGV[2])
        return 0
        """;

    /// <summary>
    /// KEYS: nodes, online, seats, restoring, routes, orphans. ARGV: prefix, node, expiry in ms, whether this node had
    /// registered before (1/0), how long a restore holds back new names in ms, this node's route ("" for none), the seat
    /// grace in ms. Marks this node alive; takes every connection of a node silent for longer than the expiry offline,
    /// its seats held for their players for the grace (<c>orphans</c>); and frees the held seats whose grace has run out
    /// → {1 when this node was not registered (new, or forgotten by Redis or by the others), then the departures, five
    /// values each as <see cref="LeaveRoom"/> gives}. A node that was itself silent that long judges nobody this time:
    /// it was cut off, and so may the others have been.
    /// </summary>
    public const string Heartbeat = Leave + "\n" + """
        local nodes, online, seats, restoring, routes, orphans = KEYS[1], KEYS[2], KEYS[3], KEYS[4], KEYS[5], KEYS[6]
        local p, me, expiry, before, hold, route, grace = ARGV[1], ARGV[2], tonumber(ARGV[3]), ARGV[4], ARGV[5], ARGV[6], tonumber(ARGV[7])
        local time = redis.call('TIME')
        local now = tonumber(time[1]) * 1000 + math.floor(tonumber(time[2]) / 1000)
        local last = tonumber(redis.call('HGET', nodes, me) or '0')
        redis.call('HSET', nodes, me, now)
        if route ~= '' then redis.call('HSET', routes, me, route) end
        local fresh = 0
        if last == 0 then
          fresh = 1
          if before == '1' then redis.call('SET', restoring, me, 'PX', hold) end
        end
        local departures = {fresh}
        if now - last > expiry then return departures end
        local beats = redis.call('HGETALL', nodes)
        for i = 1, #beats, 2 do
          local node, beat = beats[i], tonumber(beats[i + 1])
          if node ~= me and now - beat > expiry then
            for _, conn in ipairs(redis.call('SMEMBERS', p .. 'node:' .. node)) do
              orphan(p, seats, conn, node, now + grace)
              redis.call('HDEL', online, conn)
              redis.call('HDEL', p .. 'held', conn)
            end
            redis.call('DEL', p .. 'node:' .. node)
            redis.call('HDEL', nodes, node)
            redis.call('HDEL', routes, node)
          end
        end
        -- At most 256 a beat, so that a crowd's grace running out at once does not hold Redis up: the rest go at the next beats.
        for _, conn in ipairs(redis.call('ZRANGEBYSCORE', orphans, '-inf', now, 'LIMIT', 0, 256)) do
          local left = leave(p, seats, conn)
          if left then for _, v in ipairs(left) do table.insert(departures, v) end end
        end
        return departures
        """;

    /// <summary>KEYS: online, the node's connections. ARGV: node, connections... → 0. This node's connections, online again.</summary>
    public const string RestorePresence = """
        for i = 2, #ARGV do
          redis.call('HSET', KEYS[1], ARGV[i], ARGV[1])
          redis.call('SADD', KEYS[2], ARGV[i])
        end
        return 0
        """;

    /// <summary>
    /// KEYS: seats, room, players, order, rooms of the version, codes. ARGV: version, name, max, visible (1/0), node, prefix,
    /// title, private (1/0), code, the code's hash, the title's search key, then connection, id, nickname and the hash of
    /// the seat's secret ("" for none) for each of this node's players in the room → {the room's nodes, the count seated
    /// again, their "id\tnickname"..., the connections whose players took their seats back elsewhere}. The room is made again if it is missing, or joined by the players if another node restored it first;
    /// a player Redis still seats anywhere stays where it is (its seat, held as a dead node's, this node's again), and player ids go on from the highest.
    /// </summary>
    public const string RestoreRoom = Placed + "\n" + """
        local seats, roomKey, players, order, list, codes = KEYS[1], KEYS[2], KEYS[3], KEYS[4], KEYS[5], KEYS[6]
        local version, name, max, visible, me, p = ARGV[1], ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6]
        local title, private, code, codeKey, titleKey = ARGV[7], ARGV[8], ARGV[9], ARGV[10], ARGV[11]
        if redis.call('EXISTS', roomKey) == 0 then
          local made = redis.call('INCR', order)
          redis.call('HSET', roomKey, 'version', version, 'max', max, 'visible', visible, 'last', 0, 'order', made,
            'title', title, 'private', private, 'code', code, 'codekey', codeKey, 'owner', me, 'titlekey', titleKey)
          if codeKey ~= '' then redis.call('HSET', codes, codeKey, version .. '\n' .. name) end
          if visible == '1' then redis.call('ZADD', p .. 'titles:' .. version, 0, titleKey .. '\n' .. name) end
        end
        local last = tonumber(redis.call('HGET', roomKey, 'last'))
        local seated, reclaimed, moved = {}, 0, {}
        for i = 12, #ARGV, 4 do
          local conn, id, entry, secret = ARGV[i], tonumber(ARGV[i + 1]), ARGV[i + 1] .. '\t' .. ARGV[i + 2], ARGV[i + 3]
          local holder = secret ~= '' and redis.call('HGET', p .. 'secrets', secret)
          if holder and holder ~= conn then
            -- Its player took the seat back on another node while this one was taken for dead.
            table.insert(moved, conn)
          elseif redis.call('HEXISTS', seats, conn) == 0 then
            redis.call('HSET', players, conn, entry)
            redis.call('HSET', seats, conn, version .. '\n' .. name)
            if secret ~= '' then
              redis.call('HSET', p .. 'secrets', secret, conn)
              redis.call('HSET', p .. 'secret-of', conn, secret)
            end
            table.insert(seated, entry)
            if id > last then last = id end
          elseif redis.call('ZREM', p .. 'orphans', conn) == 1 then
            reclaimed = reclaimed + 1
          end
        end
        if (redis.call('HGET', roomKey, 'owner') or '') == '' then redis.call('HSET', roomKey, 'owner', me) end
        if redis.call('HLEN', players) == 0 then
          redis.call('ZREM', p .. 'titles:' .. version, (redis.call('HGET', roomKey, 'titlekey') or '') .. '\n' .. name)
          redis.call('DEL', roomKey)
          redis.call('ZREM', list, name)
        else
          redis.call('HSET', roomKey, 'last', last)
        end
        if #seated + reclaimed > 0 then
          placed(p, version .. '\n' .. name, me, #seated + reclaimed)
          listed(p, version .. '\n' .. name, version, name)
        end
        local reply = {nodes_of(p, version .. '\n' .. name), #seated}
        for _, entry in ipairs(seated) do table.insert(reply, entry) end
        for _, conn in ipairs(moved) do table.insert(reply, conn) end
        return reply
        """;
}
