/*
 * Holds the Lua prelude as one constant string; running that chunk returns the table R, whose
 * functions are the entry points for the host. The chunk first copies library functions into
 * locals, so its helpers keep working after sandbox cuts the globals and library tables down to
 * ALLOWED. watch swaps in its own coroutine functions, setmetatable and xpcall and returns the
 * hook function, while class builds the cls table that dmethod, prop, sprop, ctor and meta then
 * fill. Guarded functions share the FAIL upvalue, which failmark must set before they run: while
 * it is nil, raised takes a first result of nil for a failure.
 */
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
    /// <summary>The runtime's chunk name: the watch and the places messages name pass over its lines.</summary>
    public const string ChunkName = "=runtime";

    /// <summary>
    /// The chunk must be loaded under ChunkName, because raisestop and the watch hook compare a
    /// source with the literal "=runtime"; change one without the other and a stop lands on the
    /// runtime's own lines. Being a raw string, it hands escapes such as \t to Lua unprocessed.
    /// Instance members and setters are copied when class runs, so one added to a parent later does
    /// not reach its children, whereas static lookups walk cls.parent at each access. In publish,
    /// "A.B&lt;C.D&gt;" has its limit at 4: the dot at 2 splits off table A, the dot at 6 ends the
    /// loop, and the value is stored under "B&lt;C.D&gt;".
    /// </summary>
    public const string Source = """
-- Everything the runtime calls is held here from the start: the scripts may replace the globals and the library
-- tables' fields, and the message handler and the stop run where no watch reaches what they call.
local error, type, rawget, rawset, tostring, setmetatable, pairs, ipairs, select = error, type, rawget, rawset, tostring, setmetatable, pairs, ipairs, select
local next, getmetatable, pcall = next, getmetatable, pcall
local traceback, sethook, getinfo, setupvalue, rawgetmetatable = debug.traceback, debug.sethook, debug.getinfo, debug.setupvalue, debug.getmetatable
local find, sub, byte, gmatch, gsub = string.find, string.sub, string.byte, string.gmatch, string.gsub
local libxpcall = xpcall
local concat, pack, tointeger = table.concat, table.pack, math.tointeger
local loaded = package.loaded
local create, status, close = coroutine.create, coroutine.status, coroutine.close
local libresume, yield, isyieldable = coroutine.resume, coroutine.yield, coroutine.isyieldable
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
  return concat(lines, "\n")
end
-- A value made text for a message. Called here, a library error of tostring's (a __tostring that returns no text)
-- would name the runtime's line: called through pcall it names none, and the caller names its own place; the value's
-- own error (the script's, placed, or a stop) is handed back as it came, and marked so.
local function totext(v)
  local ok, text = pcall(tostring, v)
  if ok then return true, text end
  if type(text) == "string" and not placed(text) then return false, text end
  return false, text, true
end

function R.onerror(msg)
  if type(msg) ~= "string" then
    local ok, text, own = totext(msg)
    if ok or own and type(text) == "string" then msg = text
    else msg = "(error object is a " .. type(msg) .. " value" .. (own and "" or ": " .. text) .. ")" end
  end
  if #msg > MESSAGE_LIMIT then msg = sub(msg, 1, MESSAGE_LIMIT) .. "... (" .. #msg .. " bytes in all)" end
  if getinfo(DEEP_STACK, "l") ~= nil then return shorttraceback(msg, 3) end
  return traceback(msg, 2)
end

-- A stop is raised at the script's own place, past the runtime's lines and the C calls around them it may have been
-- found in: called from the host's hook, whose caller is where the script stands.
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
  local function argerror(name, expected, n, v)
    error("bad argument #1 to '" .. name .. "' (" .. expected .. " expected, got " .. (n == 0 and "no value" or type(v)) .. ")", 3)
  end
  resume = resume or libresume
  coroutine.resume = resume
  local closeco = close
  if closing then
    -- the library refuses a coroutine that is running or resuming another, which is never marked: refused here,
    -- where the error can name the script's line
    closeco = function(...)
      local co = ...
      if type(co) ~= "thread" then argerror("close", "thread", select("#", ...), co) end
      local now = status(co)
      if now == "running" or now == "normal" then error("cannot close a " .. now .. " coroutine", 2) end
      return closed(close(closing(co)))
    end
    coroutine.close = closeco
  end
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
  -- A new coroutine gets the host's hook as the watch stands, not its creator's: a creator running a stop's
  -- message handler would hand it one that nothing watches.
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

-- a library function's refusal, called through pcall, which names no function: named as the script called it (the
-- script's line level levels up from the function that refused, 2 unless told)
local function refusedas(name, e, level)
  error((gsub(e, "^bad argument (#%d) to '%?'", "bad argument %1 to '" .. name .. "'")), (level or 2) + 1)
end

-- A finaliser runs where the library turns every hook off, in whatever frame the collector runs (the host's own
-- collections among them). So no script table is marked for the library's finalisation: one given a metatable with a
-- __gc gets a guard instead, a table of the runtime's that dies with it (the weak key of the guards, holding the table
-- itself), and the guard's finaliser has the host run the table's __gc as it stands then, under the watch (finalise).
-- The metatable is set without its __gc for that moment; a call the library would refuse is the library's own. The
-- common call, which the library cannot refuse and which needs no guard, the host sets itself: its C setmetatable
-- (csetmetatable), which calls this one for the rest, or else in one call it makes first (plain).
local function watchfinalisers(finalise, plain, csetmetatable)
  local guards = setmetatable({}, { __mode = "k" })
  local guard = { __metatable = false, __gc = function(g)
    if g[1] == nil then return end
    local ok, e = finalise(g[1])
    if not ok then error(e, 0) end
  end }
  local function protected(t)
    local current = rawgetmetatable(t)
    return current ~= nil and rawget(current, "__metatable") ~= nil
  end
  -- (the script's line is level levels up)
  local function guarded(level, ...)
    local t, mt = ...
    if type(t) ~= "table" or type(mt) ~= "table" or rawget(mt, "__gc") == nil or protected(t) then
      local ok, e = pcall(setmetatable, ...)
      if ok then return e end
      refusedas("setmetatable", e, level)
    end
    local gc = rawget(mt, "__gc")
    rawset(mt, "__gc", nil)
    setmetatable(t, mt)
    rawset(mt, "__gc", gc)
    -- a table given a finaliser again keeps one guard: the one before finalises nothing
    local before = guards[t]
    if before ~= nil then before[1] = nil end
    guards[t] = setmetatable({ t }, guard)
    return t
  end
  if csetmetatable then
    -- its caller is past the C function
    setupvalue(csetmetatable, 1, function(...) return guarded(3, ...) end)
    _G.setmetatable = csetmetatable
    return
  end
  _G.setmetatable = function(...)
    local t, mt = ...
    if plain(t, mt) then return t end
    return guarded(2, ...)
  end
end

-- The message handler of an error a hook raised runs inside the hook, where no hook reaches a loop: a stop under
-- way (stopping) passes the script's handler by, and xpcall returns the stop's error as it came.
local function watchhandlers(stopping)
  _G.xpcall = function(...)
    local f, handler = ...
    -- refused before f runs
    if type(handler) ~= "function" then refusedas("xpcall", select(2, pcall(libxpcall, ...))) end
    return libxpcall(f, function(e)
      if stopping() then return e end
      return handler(e)
    end, select(3, ...))
  end
end

-- The host's watch on a running script: stopreason says why the script must stop, or nothing. The host's count
-- hook (set only once a call runs past a limit where the host can signal, else always) hands a thread that must stop
-- to this hook, run at every instruction until the stopped call has unwound; it raises the reason where the script
-- stands. The runtime's own lines run on, so the stop lands at the script's next one: the message handler's (or the
-- error would be an error in error handling), and a wrap's, which hands on a stopped coroutine's error named at the
-- coroutine's line. Where the host keeps its hook set always, resumes need not be told of. The scripts set no hook
-- of their own: the thread's hook is always the host's.
function R.watch(stopreason, nested, idle, resume, closing, closed, cyield, cwrap, finalise, stopping, plainmetatable, csetmetatable)
  local function watch()
    if getinfo(2, "S").source == "=runtime" then return end
    local reason = stopreason()
    if reason ~= nil then raisestop(reason) end
  end
  -- only to make the library's dispatcher this thread's hook, for the host to keep: it hands threads to it later
  sethook(watch, "", 1 << 30)

  -- a callback of a bound member runs inside a call into the game, which no coroutine can yield across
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
  watchfinalisers(finalise, plainmetatable, csetmetatable)
  watchhandlers(stopping)
  return watch
end

-- What the game's scripts get: the environment is made of these and nothing else. No file is opened, made, moved or
-- removed by its name (the game's own members read and write its storage), no command is run and no native code
-- loaded; nothing of the host's is reached (its registry, its hooks, its functions' upvalues and locals, its
-- metatables); os.exit is the client's own quit and print writes to the game's log.
local ALLOWED = {
  _G = "_G _VERSION assert collectgarbage error getmetatable ipairs load next pairs pcall print rawequal rawget rawlen " ..
    "rawset require select setmetatable tonumber tostring type warn xpcall coroutine debug math os package string table utf8",
  coroutine = "close create isyieldable resume running status wrap yield",
  debug = "traceback",
  math = "abs acos asin atan ceil cos deg exp floor fmod huge log max maxinteger min mininteger modf pi rad random " ..
    "randomseed sin sqrt tan tointeger type ult",
  os = "clock date difftime exit time",
  package = "loaded preload searchers",
  string = "byte char find format gmatch gsub len lower match pack packsize rep reverse sub unpack upper",
  table = "concat insert move pack remove sort unpack",
  utf8 = "char charpattern codepoint codes len offset",
}

-- leaves in the table only the names the list gives
local function keep(t, names)
  local allowed = {}
  for name in gmatch(names, "%S+") do allowed[name] = true end
  local gone = {}
  for key in next, t do
    if not allowed[key] then gone[#gone + 1] = key end
  end
  for _, key in ipairs(gone) do rawset(t, key, nil) end
end

-- Script text only: the library trusts a compiled chunk's contents, and a damaged one crashes the program. A mode
-- that takes no text refuses text, as the library's does, so nothing loads in it. The host's hostload reads the text
-- (chunk, name, whether an environment is given, the environment), refusing a chunk past its size before the parser
-- sees it: a chunk that large takes the parser seconds, where no stop reaches it.
local function textonly(hostload)
  local function takestext(mode) return type(mode) ~= "string" or find(mode, "t", 1, true) ~= nil end
  local function refused(mode) return nil, "attempt to load a text chunk (mode is '" .. mode .. "')" end
  local function argerror(n, expected, v, none)
    error("bad argument #" .. n .. " to 'load' (" .. expected .. " expected, got " .. (none and "no value" or type(v)) .. ")", 3)
  end
  return function(...)
    local chunk, name, mode, env = ...
    local kind = type(chunk)
    -- a number is text to the library
    if kind == "number" then chunk, kind = tostring(chunk), "string" end
    if kind ~= "string" and kind ~= "function" then argerror(1, "function", chunk, select("#", ...) == 0) end
    if type(name) == "number" then name = tostring(name) elseif name ~= nil and type(name) ~= "string" then argerror(2, "string", name) end
    if type(mode) == "number" then mode = tostring(mode) elseif mode ~= nil and type(mode) ~= "string" then argerror(3, "string", mode) end
    local given = select("#", ...) >= 4
    if takestext(mode) then return hostload(chunk, name, given, env) end
    -- a string shows its kind by its first byte; a reader's text is known once it loaded
    if kind == "string" and byte(chunk, 1) ~= 27 then return refused(mode) end
    local f, e = hostload(chunk, name, given, env)
    if f == nil then return nil, e end
    return refused(mode)
  end
end

-- The scripts' environment, made from ALLOWED: what is not on it goes from the globals, the library tables and the
-- loaded modules. The string metatable and the host's class metatables are not the scripts' to see.
function R.sandbox(quit, hostload, log, scriptwarn)
  os.exit = function(status)
    quit(status == nil or status == true and 0 or status == false and 1 or tointeger(status) or 1)
  end
  _G.load = textonly(hostload)
  -- the values packed in one table: select(i, ...) for each would copy the rest of them again, a cost no watch
  -- stops on the runtime's lines (and a table constructor would copy them all on the stack once more)
  _G.print = function(...)
    local parts = pack(...)
    for i = 1, parts.n do
      local ok, text, own = totext(parts[i])
      if own then error(text, 0) elseif not ok then raise(text, 2) end
      parts[i] = text
    end
    log(concat(parts, "\t"))
  end
  -- the scripts' warnings go to the host apart from the library's own (a finaliser's error is one), which no
  -- script's words may pass for; a single piece starting with '@' is a control, as the library's warn takes it
  _G.warn = function(...)
    local pieces = pack(...)
    for i = 1, pieces.n > 0 and pieces.n or 1 do
      local kind = type(pieces[i])
      if kind == "number" then pieces[i] = tostring(pieces[i])
      elseif kind ~= "string" then
        error("bad argument #" .. i .. " to 'warn' (string expected, got " .. (i > pieces.n and "no value" or kind) .. ")", 2)
      end
    end
    scriptwarn(concat(pieces, "", 1, pieces.n), pieces.n == 1 and byte(pieces[1], 1) == 64)
  end
  for name, names in pairs(ALLOWED) do
    if name ~= "_G" then keep(_G[name], names) end
  end
  keep(_G, ALLOWED._G)
  for name in next, loaded do
    if ALLOWED[name] == nil then loaded[name] = nil end
  end
  getmetatable("").__metatable = false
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
  -- the class table's metatable is the host's, as its instances' are
  local smt = { __metatable = false }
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
  local limit = find(path, "<", 1, true) or (#path + 1)
  local t, start = _G, 1
  while true do
    local dot = find(path, ".", start, true)
    if dot == nil or dot >= limit then break end
    local part = sub(path, start, dot - 1)
    local nxt = rawget(t, part)
    if nxt == nil then nxt = {} rawset(t, part, nxt) end
    t = nxt
    start = dot + 1
  end
  rawset(t, sub(path, start), value)
end

function R.resolve(path)
  local v = _G
  for part in gmatch(path, "[^%.]+") do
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
    if m == nil and loaded[name] ~= nil then return nil end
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
