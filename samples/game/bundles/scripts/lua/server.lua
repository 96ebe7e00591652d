-- The sample realm's game server, through the session: connect, say hello, the key exchange (everything after it
-- is encrypted, and compressed from the server), the role list, chat lines both ways and a ping now and then.
-- Bad input from the server ends the connection with a clear error; the login screen shows it. Each message is taken
-- only in its step (the challenge once, before the key exchange; the role list once, after it; chat and ping answers
-- once online) and only when it ends where it should, the session checks the same, and every text of the server is
-- logged escaped and cut.
local server = {}

server.ADDRESS = '127.0.0.1:7301' -- the sample server (tools/SampleServer); GAME_SERVER names another
server.ACCOUNT, server.TOKEN = 'traveller', 'sample-realm' -- the sample realm's demonstration account
server.ANSWER_SECONDS = 5 -- a login that gets no answer this long is given up
server.PING_SECONDS = 5
-- other players' words: a chat line keeps this many characters as the session decodes it, a name this many; the
-- rest is passed over uncopied, so a line of any length costs what a long ordinary one does
server.CHAT_CHARS = 1000
server.NAME_CHARS = 64
server.REASON_CHARS = 300 -- of a refusal's reason
server.MAX_ROLES = 8 -- the most roles a login lists; a longer list is refused unread
server.LOG_CHARS = 120 -- a longer line is logged shortened to this many characters
server.state = 'offline' -- offline, connecting, hello (waiting for the challenge), keyed (for the role list), online

local HELLO, CHALLENGE, KEY_EXCHANGE, ROLES, SAY, CHAT, REFUSED = 0x5301, 0x5302, 0x5303, 0x5304, 0x5305, 0x5306, 0x5307
local SPING = 6572349
local BUFFER = 65536

local session = Aio.Session.Instance
local received = 0
local answered = false -- whether a ping of this login has had its answer

local function log(fmt, ...)
    Util.Log('[net] ' .. string.format(fmt, ...))
end

-- a text of the server as a log line may hold it
local function logged(text, chars)
    return ServerText.ForLog(text, chars or ServerText.MaxChars)
end

-- a string of the server kept to `chars` characters, and the form the log shows, saying how long it came
local function read_text(stream, chars)
    local mark = stream:Begin()
    local length = stream:UnmarshalSize() // 2
    stream:Rollback(mark)
    local text = stream:UnmarshalString(chars)
    local shown = logged(text)
    if length > chars then shown = string.format('%s... (%d characters)', shown, length) end
    return text, shown
end

local function address()
    local text = LuaHelper.GameServerSetting() or server.ADDRESS
    local host, port = string.match(text, '^(.+):(%d+)$')
    return host or text, tonumber(port) or 0
end

-- a line shortened for the log: escaped, and cut after `chars` characters saying how long it was
function server.shortened(text, chars)
    return logged(text, chars or server.LOG_CHARS)
end

local function send(type, stream)
    if not LuaHelper.Send(type, stream, false) then log('not connected: message %d dropped', type) end
end

-- ends the connection; a login under way hears why
local function finish(ok, result)
    local done = server.on_login
    server.on_login = nil
    if not ok then
        server.state = 'offline'
        session.AutoReconnect = false
        session:Close()
    end
    if done then done(ok, result) end
end

-- a server that is not there is an everyday case (the login offers to play offline); bad input is an error
-- `shown` is the reason as logged, when it holds a text of the server that was cut as it was read
local function fail(reason, expected, shown)
    local line = '[net] ' .. (shown or logged(reason, 1000))
    if expected then Util.LogWarning(line) else Util.LogError(line) end
    local was_online = server.state == 'online'
    finish(false, reason)
    if was_online and server.on_lost then server.on_lost(reason) end
end

local function on_connect()
    server.state = 'hello'
    log('connected to %s, saying hello as %s', server.address, logged(server.account))
    send(HELLO, Aio.OctetsStream():MarshalString(server.account))
end

local function on_abort()
    if server.state == 'offline' then return end
    if server.state == 'connecting' then
        fail('no server answers at ' .. server.address, true)
    else
        -- the link says whether the server hung up, broke off or sent what the client refused
        fail(session.AbortReason or ('the server at ' .. server.address .. ' ended the connection'))
    end
end

-- logs in with the account; on_done(ok, roles or the reason it failed)
function server.login(account, on_done)
    server.account = account ~= '' and account or server.ACCOUNT
    server.on_login = on_done
    server.state = 'connecting'
    server.deadline = Engine.Time.RealtimeSinceStartup + server.ANSWER_SECONDS
    local host, port = address()
    server.address = host .. ':' .. port
    received = 0
    answered = false
    log('connecting to %s', server.address)
    session.AutoReconnect = false
    session:TakeInClear(CHALLENGE)
    session:TakeInClear(REFUSED)
    session:ReadAsText(CHAT, 2, server.CHAT_CHARS)
    session:Connect(host, port, BUFFER, BUFFER, BUFFER, BUFFER, LuaLinkcallback(on_connect, on_abort, nil))
end

function server.say(text)
    send(SAY, Aio.OctetsStream():MarshalString(text))
end

function server.close()
    if server.state == 'offline' then return end
    server.state = 'offline'
    server.on_login = nil
    session.AutoReconnect = false
    session:Close()
    log('disconnected')
end

local function read_roles(stream)
    local count = stream:UnmarshalInt()
    if count < 0 or count > server.MAX_ROLES then
        error(string.format('a list of %d roles, outside 0 to the %d a login lists', count, server.MAX_ROLES), 0)
    end
    local roles = {}
    for i = 1, count do
        local name, name_logged = read_text(stream, server.NAME_CHARS)
        local class, class_logged = read_text(stream, server.NAME_CHARS)
        roles[i] = { name = name, class = class, level = stream:UnmarshalInt(), name_logged = name_logged, class_logged = class_logged }
    end
    return roles
end

-- every message of the server: `read` takes all of it and returns what it says, `last` names what ends it, and
-- `take` acts on what was read; a message with bytes past its end is refused before anything of it is taken
local handlers = {}

handlers[CHALLENGE] = {
    last = 'the nonce',
    read = function(stream) return stream:UnmarshalSizeBytes() end,
    take = function(nonce)
        local mine = LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity(server.account, server.TOKEN, nonce)
        server.state = 'keyed'
        send(KEY_EXCHANGE, Aio.OctetsStream():MarshalSizeBytes(mine))
        log('keys exchanged: messages are encrypted from here on')
    end,
}

handlers[ROLES] = {
    last = 'the last role',
    read = read_roles,
    take = function(roles)
        server.state = 'online'
        server.next_ping = Engine.Time.RealtimeSinceStartup
        local names = {}
        for i, role in ipairs(roles) do names[i] = string.format('%s (%s, Lv %d)', role.name_logged, role.class_logged, role.level) end
        log('logged in as %s: %d roles: %s', logged(server.account), #roles, table.concat(names, ', '))
        finish(true, roles)
    end,
}

handlers[CHAT] = {
    last = 'the chat line',
    read = function(stream) return stream:UnmarshalString(server.NAME_CHARS), stream:UnmarshalString(server.CHAT_CHARS) end,
    take = function(from, text)
        -- one line a chat: whoever shows it logs it; unshown, it is logged here
        if server.on_chat then
            server.on_chat(from, text)
            return
        end
        local length = utf8.len(text) or #text
        if length <= server.LOG_CHARS then log('chat from %s: %s', logged(from), logged(text))
        else log('chat from %s: a line of %d characters', logged(from), length) end
    end,
}

handlers[REFUSED] = {
    last = 'the reason',
    read = function(stream) return read_text(stream, server.REASON_CHARS) end,
    take = function(reason, shown)
        fail('the server refused the login: ' .. reason, false, 'the server refused the login: ' .. shown)
    end,
}

-- the first answer of a login shows the link works; a line for every later one would be a string every few seconds
handlers[SPING] = {
    last = 'the ping answer',
    read = function(stream) return stream:UnmarshalLong(), stream:UnmarshalLong(), stream:UnmarshalLong(), stream:UnmarshalLong() end,
    take = function(sent, server_time, arrived, count)
        if answered then return end
        answered = true
        log('ping: %d ms there and back, %d messages from the server', arrived - sent, count)
    end,
}

-- what was read, once the stream is known to end where the message does
local function ended(stream, handler, ...)
    if not stream.Eos then error(string.format('%d bytes after %s', stream.Remaining, handler.last), 0) end
    return ...
end

local function handle(handler, stream)
    handler.take(ended(stream, handler, handler.read(stream)))
end

-- the step each message belongs to; a refusal may come in any
local STEPS = { [CHALLENGE] = 'hello', [ROLES] = 'keyed', [CHAT] = 'online', [SPING] = 'online' }
local NAMES = { [CHALLENGE] = 'a challenge', [ROLES] = 'a role list', [CHAT] = 'a chat line', [SPING] = 'a ping answer' }
local WAITING = { hello = 'waiting for the challenge', keyed = 'waiting for the role list', online = 'logged in' }

-- every message from the server, on the main thread; one it does not know, cannot read or that comes out of its
-- step ends the connection
function server.receive(type, stream)
    if server.state == 'offline' then return end
    received = received + 1
    local handler = handlers[type]
    if not handler then
        fail(string.format('the server sent a message of unknown type %d', type))
        return
    end
    local step = STEPS[type]
    if step and step ~= server.state then
        fail(string.format('the server sent %s out of turn, while the client was %s', NAMES[type], WAITING[server.state] or server.state))
        return
    end
    local ok, err = pcall(handle, handler, stream)
    -- a handler the session stopped (it closed the link, and the end was told) has nothing more to say
    if not ok and server.state ~= 'offline' then
        fail(string.format('the server sent a message of type %d that cannot be read: %s', type, tostring(err)))
    end
end

function server.update()
    local now = Engine.Time.RealtimeSinceStartup
    if (server.state == 'connecting' or server.state == 'hello' or server.state == 'keyed') and now > server.deadline then
        fail('the server at ' .. server.address .. ' did not answer the login')
    elseif server.state == 'online' and now >= server.next_ping then
        server.next_ping = now + server.PING_SECONDS
        LuaHelper.Ping(received)
    end
end

return server
