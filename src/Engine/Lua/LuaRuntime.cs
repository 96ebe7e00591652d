namespace Engine.Lua;

/// <summary>
/// The Lua half of the binding layer, run once in every state. C# wrappers never raise a Lua error themselves
/// (a longjmp across managed frames is undefined, and crashes the runtime on Linux): they return false and a
/// message, and <c>wrap</c> raises it from Lua. The bound members (methods, constructors, properties) are plain C
/// functions to the scripts, an instance getter managed code that the instances' C <c>__index</c> calls: they return
/// -1 with the message, and the C call around them raises it once the managed frame is gone (<c>guard</c> where the
/// build has no native call).
/// </summary>
internal static class LuaRuntime
{
    public const string Source = """
local error, type, rawget, rawset, tostring, setmetatable, pairs, ipairs, select = error, type, rawget, rawset, tostring, setmetatable, pairs, ipairs, select
local traceback, sethook, getinfo, setupvalue = debug.traceback, debug.sethook, debug.getinfo, debug.setupvalue
local find = string.find
local R = {}

-- A message that names its place already (a script's error that came back through a call into the game) is raised
-- without a second one: each crossing would add the caller's line again.
local function placed(e)
  return find(e, '^[^%s:]+:%d+: ') ~= nil or find(e, '^%[string ".-"%]:%d+: ') ~= nil
end
-- error at the level the caller names (counted from the caller, as error counts), or at none for a placed message
local function raise(e, level)
  if type(e) == "string" and not placed(e) then error(e, level + 1) end
  error(e, 0)
end

local function check(ok, ...)
  if ok then return ... end
  raise((...), 2)
end

function R.wrap(f)
  return function(...) return check(f(...)) end
end

-- the common shapes without the vararg hop through check: no result, or one
local function wrapn(f, n)
  if n == 0 then
    return function(...) local ok, e = f(...) if not ok then raise(e, 2) end end
  elseif n == 1 then
    return function(...) local ok, r = f(...) if ok then return r end raise(r, 2) end
  end
  return R.wrap(f)
end

-- A message is cut to a few lines' worth: an error raised with a huge text, logged on every frame it recurs, would
-- cost the program more than the failure itself.
local MESSAGE_LIMIT = 2000
-- The library's traceback finds a stack's last levels by walking it from the top, again for each of them: on an
-- endless recursion's stack, hundreds of thousands of levels deep, that costs seconds. A stack that deep shows its
-- first levels alone.
local DEEP_STACK, SHOWN_LEVELS = 200, 10
local function place(info)
  if info.namewhat ~= "" then return info.namewhat .. " '" .. tostring(info.name) .. "'" end
  if info.what == "main" then return "main chunk" end
  if info.what == "C" then return "?" end
  return "function <" .. info.short_src .. ":" .. info.linedefined .. ">"
end
local function shorttraceback(msg, first)
  local lines = { msg, "stack traceback:" }
  for level = first, first + SHOWN_LEVELS - 1 do
    local info = getinfo(level, "Sln")
    if info == nil then break end
    lines[#lines + 1] = "\t" .. info.short_src .. ":" .. (info.currentline > 0 and info.currentline .. ":" or "") .. " in " .. place(info)
  end
  lines[#lines + 1] = "\t...\t(the deeper levels are left out)"
  return table.concat(lines, "\n")
end
function R.onerror(msg)
  if type(msg) ~= "string" then msg = tostring(msg) end
  if #msg > MESSAGE_LIMIT then msg = msg:sub(1, MESSAGE_LIMIT) .. "... (" .. #msg .. " bytes in all)" end
  if getinfo(DEEP_STACK, "l") ~= nil then return shorttraceback(msg, 3) end
  return traceback(msg, 2)
end

-- A stop is raised at the script's own place, past the runtime's lines and the C calls around them it may have been
-- found in: called from the host's hook (or sethook), whose caller is where the script stands.
local function raisestop(reason)
  local level = 3
  while true do
    local info = getinfo(level, "S")
    if info == nil or (info.source ~= "=runtime" and info.what ~= "C") then break end
    level = level + 1
  end
  error(reason, level)
end

-- The coroutines a hook must reach. Where the host sets its hook from a signal, it sets it on the main thread and on
-- the coroutine being run: resume is the host's C function that tells it which one runs, and close tells it of the
-- coroutine whose variables it closes (closing, closed; it keeps the coroutine until it is back). wrap resumes and
-- closes through the same functions. A new coroutine gets the host's hook (see hooked).
local function watchcoroutines(idle, resume, closing, closed, cwrap)
  local create, status, close, running = coroutine.create, coroutine.status, coroutine.close, coroutine.running
  local function argerror(name, expected, n, v)
    error("bad argument #1 to '" .. name .. "' (" .. expected .. " expected, got " .. (n == 0 and "no value" or type(v)) .. ")", 3)
  end
  resume = resume or coroutine.resume
  coroutine.resume = resume
  if closing then
    -- the library raises for a coroutine that is running or resuming another, which is never marked
    coroutine.close = function(...)
      local co = ...
      if type(co) == "thread" and co ~= running() and status(co) ~= "normal" then return closed(close(closing(co))) end
      return close(...)
    end
  end
  local closeco = coroutine.close
  -- the library's wrap: a failed coroutine's variables are closed, a text gets the caller's place, and a memory
  -- error is raised again as one (error raises the library's memory message as a memory error)
  -- (the caller to name is level levels up)
  local function unwrap(level, co, ok, ...)
    if ok then return ... end
    local e = ...
    if status(co) == "dead" then
      local done, closing = closeco(co)
      if not done then e = closing end
    end
    if type(e) == "string" and e ~= "not enough memory" then raise(e, level) end
    error(e, 0)
  end
  -- a native wrap's failure: its caller is past the C function
  local function failed(co, e) return unwrap(3, co, false, e) end
  -- A new coroutine gets the host's hook as the watch stands, not its creator's: a creator running a script's hook,
  -- or a stop's (a message handler), would hand it one that nothing watches.
  local function hooked(...)
    local co = create(...)
    idle(co)
    return co
  end
  local function wrap(...)
    local f = ...
    if type(f) ~= "function" then argerror("wrap", "function", select("#", ...), f) end
    local co = hooked(f)
    -- where the host has it, the function is a C closure that resumes as the host's resume does
    if cwrap then return cwrap(co, failed) end
    return function(...) return unwrap(2, co, resume(co, ...)) end
  end
  coroutine.create = hooked
  -- in both builds: the library's own wrap would name a failed coroutine's place a second time
  coroutine.wrap = wrap
end

-- A script's own hook runs beside the host's: the thread's hook is a dispatcher that asks the host whether a stop is
-- due at every event (raising it where the script stands) and calls the script's function for the events it asked
-- for. A count the host would check too seldom is made up of shorter ones. The host's hook is never the script's to
-- see or take: gethook shows the script's own, and taking that away gives the thread the host's hook back.
local function besidehooks(due, idle)
  -- the host's CheckInterval: the longest count between two looks at the watch
  local CHECK_COUNT = 100000
  local own = setmetatable({}, { __mode = "k" })
  local gethook, running, tointeger = debug.gethook, coroutine.running, math.tointeger
  local function threadof(...)
    if type((...)) == "thread" then return ... end
    return running(), ...
  end
  -- the events of the runtime's own lines and calls are not the script's
  local function runtimes(level)
    local info = getinfo(level, "S")
    return info ~= nil and info.source == "=runtime"
  end
  local function beside(hook)
    local passed = 0
    return function(event, line)
      local reason = due()
      if reason ~= nil then raisestop(reason) end
      if event ~= "count" and (runtimes(3) or event ~= "line" and runtimes(4)) then return end
      if event == "count" then
        if hook.count == 0 then return end
        passed = passed + hook.step
        if passed < hook.count then return end
        passed = 0
      end
      return hook.f(event, line)
    end
  end
  local function maskof(mask)
    if type(mask) ~= "string" then return "" end
    return (mask:find("c", 1, true) and "c" or "") .. (mask:find("r", 1, true) and "r" or "") .. (mask:find("l", 1, true) and "l" or "")
  end
  debug.sethook = function(...)
    local reason = due()
    if reason ~= nil then raisestop(reason) end
    local co, f, mask, count = threadof(...)
    mask, count = maskof(mask), tointeger(count) or 0
    if f ~= nil and type(f) ~= "function" then
      error("bad argument #" .. (type((...)) == "thread" and 2 or 1) .. " to 'sethook' (function expected, got " .. type(f) .. ")", 2)
    end
    local kept = own[co]
    if f == nil or mask == "" and count <= 0 then
      -- the script's own goes; a hook that is the host's stays as it is
      if kept ~= nil and gethook(co) == kept.dispatch then idle(co) end
      own[co] = nil
      return
    end
    local hook = { f = f, mask = mask, count = count > 0 and count or 0 }
    hook.step = (count > 0 and count < CHECK_COUNT) and count or CHECK_COUNT
    hook.dispatch = beside(hook)
    own[co] = hook
    sethook(co, hook.dispatch, mask, hook.step)
  end
  debug.gethook = function(...)
    local co = threadof(...)
    local hook = own[co]
    -- a stop takes the hooks of its threads with it
    if hook == nil or gethook(co) ~= hook.dispatch then return nil end
    return hook.f, hook.mask, hook.count
  end
end

-- The host's watch on a running script: stopreason says why the script must stop, or nothing. The host's count
-- hook (set only once a call runs past a limit where the host can signal, else always) hands a thread that must stop
-- to this hook, run at every instruction until the stopped call has unwound; it raises the reason where the script
-- stands. The runtime's own lines run on, so the stop lands at the script's next one: the message handler's (or the
-- error would be an error in error handling), and a wrap's, which hands on a stopped coroutine's error named at the
-- coroutine's line. Where the host keeps its hook set always, resumes need not be told of.
function R.watch(stopreason, nested, due, idle, resume, closing, closed, cyield, cwrap)
  local function watch()
    if getinfo(2, "S").source == "=runtime" then return end
    local reason = stopreason()
    if reason ~= nil then raisestop(reason) end
  end
  -- only to make the library's dispatcher this thread's hook, for the host to keep: it hands threads to it later
  sethook(watch, "", 1 << 30)

  -- a callback of a bound member runs inside a call into the game, which no coroutine can yield across
  local yield, isyieldable = coroutine.yield, coroutine.isyieldable
  local function yielding(level, ...)
    if not isyieldable() and nested() then
      error("attempt to yield across a call into the game: a coroutine cannot yield inside a callback of a bound member", level)
    end
    return yield(...)
  end
  coroutine.yield = function(...) return yielding(2, ...) end
  -- where the host has one, its C yield is the library's own where a yield can be, and asks this one why not else
  if cyield then
    setupvalue(cyield, 1, function(...) return yielding(3, ...) end)
    coroutine.yield = cyield
  end

  watchcoroutines(idle, resume, closing, closed, cwrap)
  besidehooks(due, idle)
  return watch
end

-- Script text only: the library trusts a compiled chunk's contents, and a damaged one crashes the program. A mode
-- that takes no text refuses text, as the library's does, so nothing loads in it.
do
  local load, loadfile, byte = load, loadfile, string.byte
  local function takestext(mode) return type(mode) ~= "string" or find(mode, "t", 1, true) ~= nil end
  local function refused(mode) return nil, "attempt to load a text chunk (mode is '" .. mode .. "')" end
  _G.load = function(chunk, name, mode, ...)
    if takestext(mode) then return load(chunk, name, "t", ...) end
    -- a string shows its kind by its first byte; a reader's text is known once it loaded
    if type(chunk) == "string" and byte(chunk, 1) ~= 27 then return refused(mode) end
    local f, e = load(chunk, name, "t", ...)
    if f == nil then return nil, e end
    return refused(mode)
  end
  _G.loadfile = function(file, mode, ...)
    local f, e = loadfile(file, "t", ...)
    if f == nil or takestext(mode) then return f, e end
    return refused(mode)
  end
  _G.dofile = function(file)
    local f, e = loadfile(file, "t")
    if f == nil then raise(e, 2) end
    return f()
  end
end

-- The scripts come from the patch server: they get what a game needs and nothing that acts outside the client. No
-- commands, no native code, no file opened, made, moved or removed by its name but the script text loadfile and
-- dofile read (the game's own members read and write its storage); os.exit is the client's own quit, at the end of
-- the frame. A refused call is an error at the
-- script's line, naming the function.
function R.sandbox(quit, tell)
  local function refused(name)
    return function() error("'" .. name .. "' is not available to the game's scripts", 2) end
  end
  for _, name in ipairs({ "execute", "remove", "rename", "tmpname" }) do os[name] = refused("os." .. name) end
  for _, name in ipairs({ "open", "lines", "popen", "tmpfile" }) do io[name] = refused("io." .. name) end
  -- the default files stay, but none is opened by its name
  for _, name in ipairs({ "input", "output" }) do
    local default = io[name]
    io[name] = function(...)
      if type((...)) == "string" then error("'io." .. name .. "' is not available to the game's scripts with a file name", 2) end
      return default(...)
    end
  end
  os.exit = function(status)
    quit(status == nil or status == true and 0 or status == false and 1 or math.tointeger(status) or 1)
  end
  -- A chunk this large takes the parser seconds, where no stop reaches it: load refuses it, as it refuses any chunk
  -- it cannot load, and the log names the caller, since a script may drop what load returns.
  local CHUNK_LIMIT, textload = 8 * 1024 * 1024, load
  local function toolarge(where, size)
    local message = "the chunk is too large to load (" .. (size ~= nil and size .. " bytes" or "more") ..
      "; the most is " .. CHUNK_LIMIT .. " bytes)"
    tell((where ~= nil and where.currentline > 0 and where.short_src .. ":" .. where.currentline .. ": " or "") .. message)
    return message
  end
  _G.load = function(chunk, ...)
    if type(chunk) == "string" then
      if #chunk > CHUNK_LIMIT then return nil, toolarge(getinfo(2, "Sl"), #chunk) end
      return textload(chunk, ...)
    end
    if type(chunk) ~= "function" then return textload(chunk, ...) end
    -- a reader's error would come back with the caller's message handler's traceback: the chunk ends there instead
    local size = 0
    local f, e = textload(function()
      if size > CHUNK_LIMIT then return nil end
      local piece = chunk()
      if type(piece) == "string" then size = size + #piece end
      if size > CHUNK_LIMIT then return nil end
      return piece
    end, ...)
    if size > CHUNK_LIMIT then return nil, toolarge(getinfo(2, "Sl")) end
    return f, e
  end
  package.loadlib = refused("package.loadlib")
  package.cpath = ""
  -- A C function's upvalues are the host's own (its state, its slot): a C function that reads a changed one
  -- crashes the client. The runtime's functions hold the host's too, and the library's functions they wrap.
  local getupvalue, upvaluejoin = debug.getupvalue, debug.upvaluejoin
  local function hosts(f)
    if type(f) ~= "function" then return false end
    local info = getinfo(f, "S")
    return info.what == "C" or info.source == "=runtime"
  end
  debug.setupvalue = function(...)
    if hosts((...)) then error("'debug.setupvalue' cannot change an upvalue of a function of the host", 2) end
    return setupvalue(...)
  end
  debug.upvaluejoin = function(...)
    local f1, _, f2 = ...
    if hosts(f1) or hosts(f2) then error("'debug.upvaluejoin' cannot join an upvalue of a function of the host", 2) end
    return upvaluejoin(...)
  end
  -- the runtime's upvalues hold the library's functions it wraps (the raw setupvalue and load among them); what a C
  -- function holds is no harm to read
  debug.getupvalue = function(...)
    local f = ...
    if type(f) ~= "function" or getinfo(f, "S").source ~= "=runtime" then return getupvalue(...) end
    -- but an instance index's member table, which the managed index is guarded with
    local name, value = getupvalue(...)
    if name == "members" then return name, value end
    return nil
  end
end

-- weak on both sides: the registry reference keeps a handed-out function alive, not this table
R.fnrefs = setmetatable({}, { __mode = "k" })
-- object id -> userdata; weak so that the userdata can be collected and its id freed
R.objects = setmetatable({}, { __mode = "v" })

-- An instance's members are looked up in one table that holds the parents' members too, copied when the class
-- is made (a parent is bound before its children): a call on an object of a deep class costs one lookup, not one
-- per level. A method or getter a class declares hides the parents' method or getter of that name; a setter comes
-- from the nearest class that has one. The instances' __index over the members is set by the host (MemberIndex).
local function inherit(from)
  local copy = {}
  if from ~= nil then for k, v in pairs(from) do copy[k] = v end end
  return copy
end

function R.class(name, parent)
  local cls = { name = name, parent = parent, sgetters = {}, ssetters = {},
    members = inherit(parent and parent.members), setters = inherit(parent and parent.setters) }
  local setters = cls.setters
  local mt = { __name = name }
  mt.__newindex = function(self, key, value)
    local s = setters[key]
    if s ~= nil then s(self, value) return end
    error("field '" .. tostring(key) .. "' of " .. name .. " cannot be assigned", 2)
  end
  local smt = {}
  smt.__index = function(_, key)
    local g = cls.sgetters[key]
    if g ~= nil then return g() end
    local p = cls.parent
    if p ~= nil then return p.T[key] end
    return nil
  end
  smt.__newindex = function(t, key, value)
    local c = cls
    repeat
      local s = c.ssetters[key]
      if s ~= nil then s(value) return end
      if c.sgetters[key] ~= nil then
        error("field '" .. tostring(key) .. "' of " .. name .. " cannot be assigned", 2)
      end
      c = c.parent
    until c == nil
    -- scripts may add their own fields to a class table
    rawset(t, key, value)
  end
  cls.mt = mt
  cls.smt = smt
  cls.T = setmetatable({}, smt)
  return cls, mt
end

-- A bound member that fails returns the mark and its message where the host has no native call to raise it: its
-- guard raises the message, which already names the script's line.
local FAIL
function R.failmark(mark) FAIL = mark end
local function raised(a, ...)
  if a == FAIL then error((...), 0) end
  return a, ...
end
function R.guard(f) return function(...) return raised(f(...)) end end
-- the instances' index guarded the same way, the members still its first upvalue
function R.guardindex(members, index)
  return function(self, key)
    local _ = members
    return (raised(index(self, key)))
  end
end

-- a method is the C function itself: it pushes its results only and never fails by its results
function R.dmethod(cls, name, f) cls.members[name] = f end
function R.dsmethod(cls, name, f) rawset(cls.T, name, f) end

-- and so are the setters of properties and fields; an instance getter is its slot in the host's list
function R.prop(cls, name, get, set)
  if get then cls.members[name] = get end
  if set then cls.setters[name] = set end
end
function R.sprop(cls, name, get, set)
  if get then cls.sgetters[name] = get end
  if set then cls.ssetters[name] = set end
end
-- so is a constructor, called with the class table first
function R.ctor(cls, f) cls.smt.__call = f end
-- arrays and lists: elements by 0-based index, their count as Length, Count and #
function R.list(index, newindex, len)
  return { __name = "list", __index = wrapn(index, 1), __newindex = wrapn(newindex, 0), __len = wrapn(len, 1) }
end

function R.meta(cls, key, f) cls.mt[key] = f end
function R.wrapmeta(cls, key, f) cls.mt[key] = R.wrap(f) end

-- places a value at a dotted global path; dots inside a generic argument list are not separators
function R.publish(path, value)
  local limit = path:find("<", 1, true) or (#path + 1)
  local t, start = _G, 1
  while true do
    local dot = path:find(".", start, true)
    if dot == nil or dot >= limit then break end
    local part = path:sub(start, dot - 1)
    local nxt = rawget(t, part)
    if nxt == nil then nxt = {} rawset(t, part, nxt) end
    t = nxt
    start = dot + 1
  end
  rawset(t, path:sub(start), value)
end

function R.resolve(path)
  local v = _G
  for part in path:gmatch("[^%.]+") do
    if type(v) ~= "table" then return nil end
    v = v[part]
  end
  return v
end

-- a module that returns no table (or function) would only fail later, in its caller, as "attempt to index a
-- boolean value": it fails here instead, naming itself; one that fills package.loaded itself is left alone
local function checked(name, loader)
  return function(...)
    local m = loader(...)
    if m == nil and package.loaded[name] ~= nil then return nil end
    if type(m) ~= "table" and type(m) ~= "function" then
      error("module '" .. name .. "' returned " .. (m == nil and "nothing" or "a " .. type(m)) .. ", not a table", 0)
    end
    return m
  end
end

function R.searchers(searcher)
  package.searchers = { package.searchers[1], function(name)
    local ok, loader, extra = searcher(name)
    -- level 2 is require itself, which adds no place of its own to the text
    if not ok then error(loader, 2) end
    if type(loader) ~= "function" then return loader, extra end
    return checked(name, loader), extra
  end }
end

return R
""";
}
