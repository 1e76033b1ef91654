namespace HostKit.ScriptHost.Binding;

/// <summary>
/// The Lua side of the binding. <see cref="Internals"/> runs once when a runtime is made (the raising close, member lookup,
/// the sandbox); the others are the base scripts that <see cref="LuaRuntime.Start"/> runs before any game script.
/// </summary>
internal static class BaseScripts
{
    /// <summary>
    /// The wrapper around every host function that raises: the C function returns the failure marker and the message
    /// instead of raising (neither a longjmp nor LuaJIT's unwinder may cross a managed frame), and this raises it at
    /// the caller's position. Only the first result is compared; the call is a tail call, so level 2 is the script.
    /// </summary>
    public const string Wrapper = """
local E = ...
local error = error
local function pass(r, ...)
  if r == E then error((...), 2) end
  return r, ...
end
return function(f)
  return function(...) return pass(f(...)) end
end
""";

    /// <summary>
    /// Receives the marker that host functions return instead of raising, and the table of host helpers. Member
    /// accessors return it too, and the lookup functions below raise it, after the managed frame has returned.
    /// </summary>
    public const string Internals = """
local E, H = ...
local error, type, select, rawget, pcall, setmetatable, tostring, pairs = error, type, select, rawget, pcall, setmetatable, tostring, pairs
local gmatch, format, concat = string.gmatch, string.format, table.concat
local rawload = load
local T = {}

local function missing(tname, k)
  if type(k) == "string" then return "'" .. k .. "' is not a member of " .. tname end
  return "members of " .. tname .. " are named by strings, got " .. type(k)
end

function T.index(methods, getters, tname)
  return function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(o)
      if r == E then error(e, 2) end
      return r
    end
    error(missing(tname, k), 2)
  end
end

function T.newindex(setters, getters, tname)
  return function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(o, k, v)
      if r == E then error(e, 2) end
      return
    end
    if getters[k] ~= nil then error("'" .. k .. "' of " .. tname .. " is read-only", 2) end
    error(missing(tname, k), 2)
  end
end

function T.enummeta(tname, names)
  return {
    __index = function(_, k) error(missing(tname, k) .. " (valid names: " .. names .. ")", 2) end,
    __newindex = function() error(tname .. " cannot be changed", 2) end,
  }
end

function T.valuemeta(tname, keys)
  local mt = { __name = tname }
  mt.__tostring = function(v)
    local parts = {}
    for i = 1, #keys do parts[i] = format("%.4g", rawget(v, keys[i]) or 0) end
    return tname .. "(" .. concat(parts, ", ") .. ")"
  end
  -- Components compare as the floats the host keeps: a table built in Lua holds the script's numbers until it
  -- crosses. The split rounds a double to 24 significant bits (nearest); a value too large for it compares as it is.
  local function single(v)
    if type(v) ~= "number" then return v end
    local s = v * 536870913
    local r = s - (s - v)
    if r ~= r then return v end
    return r
  end
  mt.__eq = function(a, b)
    for i = 1, #keys do
      local k = keys[i]
      local p, q = rawget(a, k), rawget(b, k)
      if p ~= q and single(p) ~= single(q) then return false end
    end
    return true
  end
  return mt
end

-- "a.b.c" from the globals; nil when any step is missing (host objects raise on unknown members: caught here).
local G = _G
local function step(v, k) return v[k] end
function T.lookup(path)
  local v = G
  for part in gmatch(path, "[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    local ok, r = pcall(step, v, part)
    if not ok or r == nil then return nil end
    v = r
  end
  return v
end

function T.get(t, k) return t[k] end
function T.set(t, k, v) t[k] = v end

-- The loader that a script store hands back for a chunk that does not compile: it raises the compiler's message
-- (5.1's require passes a loader the module name only, so the message is an upvalue).
function T.raiser(msg) return function() error(msg, 0) end end

------------------------------------------------------------------ value writes through the FFI (LuaJIT only)
-- t.LocalPosition = Vector3(x, y, 0), the commonest line of a game's frame, as one call the compiler keeps inside
-- the script's trace: the setter reads the components in Lua and hands the numbers to the host's write function
-- through the FFI, so nothing stops the trace and the vector table itself is never even made. Anything unusual
-- (another shape, a component that is not a number, an object that is gone) goes the ordinary way. The FFI stays
-- a local of this chunk: scripts never reach it (the sandbox below takes it from them, and debug.getupvalue with it).
-- LuaJIT keeps it preloaded, opened on the first require: open it here, before the sandbox drops the preload.
local theffi = jit and (package.loaded.ffi or (package.preload.ffi and package.preload.ffi("ffi")))
if theffi then
  local cast, getmetatable = theffi.cast, getmetatable
  local slotp = theffi.typeof("const int32_t *")
  local writefn = theffi.typeof("int (*)(void *, int, int, double, double, double, double)")
  -- One maker per shape, compiled from text so that the field names are constants in the code: the compiler then
  -- follows a vector built on the same line into the reads and never allocates it.
  local makers = {}
  local function maker(keys)
    local id = concat(keys, ",")
    if makers[id] then return makers[id] end
    local reads, checks = {}, {}
    for i = 1, 4 do
      reads[i] = keys[i] and ("v." .. keys[i]) or "0"
      if keys[i] then checks[#checks + 1] = "type(c" .. i .. ") == \"number\"" end
    end
    local src = "local cast, slotp, getmetatable, type = ...\n" ..
      "return function(call, rt, member, mt, slow, failed)\n" ..
      "  return function(o, k, v)\n" ..
      "    if getmetatable(v) == mt then\n" ..
      "      local c1, c2, c3, c4 = " .. concat(reads, ", ") .. "\n" ..
      "      if " .. concat(checks, " and ") .. " then\n" ..
      -- the userdata block holds the binding's magic (8 bytes), then the object's slot
      "        local e = call(rt, cast(slotp, o)[2], member, c1, c2, c3, c4)\n" ..
      "        if e == 0 then return end\n" ..
      "        if e == 2 then return failed(o) end\n" ..
      "      end\n" ..
      "    end\n" ..
      "    return slow(o, k, v)\n" ..
      "  end\n" ..
      "end\n"
    makers[id] = rawload(src, "=[binding]", "t")(cast, slotp, getmetatable, type)
    return makers[id]
  end
  -- write: the host's entry; rt: the runtime's handle (light userdata); member: the host's number for the member;
  -- mt: the value metatable;
  -- slow: the ordinary setter; failed: returns the marker and the message of what the host's setter raised;
  -- then the shape's field names in order.
  function T.fastsetter(write, rt, member, mt, slow, failed, ...)
    -- Through the module table (an upvalue of this function): the FFI's own tables, such as the one its compiler
    -- consults on every call it records, live only as long as that table, and the sandbox drops every other reference.
    return maker({ ... })(theffi.cast(writefn, write), rt, member, mt, slow, failed)
  end
end

------------------------------------------------------------------ sandbox
-- LuaJIT's ffi reaches all of memory, and so do its friends: jit.util hands out machine-code addresses and the
-- string.buffer module gives FFI pointers (buf:ref()) without any require "ffi". None of them may be reachable:
-- not as globals, not loaded, not preloaded. The compiler itself stays on; the binding keeps jit.status for the host.
T.jitstatus = jit and jit.status
-- LuaJIT keeps its machine code within 2 GB of its own library. In a process whose runtime has reserved the space
-- around it, it cannot get any: it then throws every compiled trace away and tries again at the next hot loop,
-- far slower than not compiling at all. A run of such flushes tells the host, which turns the compiler off.
if jit and jit.attach then
  local flushes, stuck = 0, H.jitstuck
  jit.attach(function(what)
    if what ~= "flush" then return end
    flushes = flushes + 1
    if flushes == 4 then stuck() end
  end, "trace")
end
local loaded, preload = package.loaded, package.preload
for k in pairs(preload) do preload[k] = nil end
for _, k in ipairs({ "ffi", "jit", "jit.util", "jit.opt", "jit.profile", "string.buffer" }) do loaded[k] = nil end
for k in pairs(loaded) do
  if type(k) == "string" and (k:sub(1, 4) == "jit." or k == "ffi") then loaded[k] = nil end
end
jit = nil
ffi = nil
string.dump = nil
os.execute = nil
os.exit = nil
io.popen = nil
package.loadlib = nil
os.tmpname = nil
io.tmpfile = nil
os.getenv = function() return nil end
-- Files only inside the app's own folders; the host resolves and checks every path.
do
  local open, lines, remove, rename, input, output = io.open, io.lines, os.remove, os.rename, io.input, io.output
  local check = H.checkpath
  -- the original string.find: a script that replaces the global must not turn a write into a read
  local find = string.find
  local function writes(mode)
    if mode == nil then return false end
    if type(mode) ~= "string" then return true end
    return find(mode, "[wa+]") ~= nil
  end
  io.open = function(path, mode)
    local full, err = check(path, writes(mode))
    if not full then return nil, err end
    return open(full, mode)
  end
  io.lines = function(path, ...)
    if path == nil then return lines() end
    local full, err = check(path, false)
    if not full then error(err, 2) end
    return lines(full, ...)
  end
  io.input = function(f)
    if type(f) ~= "string" then return input(f) end
    local full, err = check(f, false)
    if not full then error(err, 2) end
    return input(full)
  end
  io.output = function(f)
    if type(f) ~= "string" then return output(f) end
    local full, err = check(f, true)
    if not full then error(err, 2) end
    return output(full)
  end
  os.remove = function(path)
    local full, err = check(path, true)
    if not full then return nil, err end
    return remove(full)
  end
  os.rename = function(from, to)
    local a, err = check(from, true)
    if not a then return nil, err end
    local b, err2 = check(to, true)
    if not b then return nil, err2 end
    return rename(a, b)
  end
end
package.cpath = ""
package.path = ""
-- Lua 5.1 calls them loaders: keep the preload one, drop the file and C searchers, add the script store.
local searchers = package.searchers or package.loaders
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = H.searcher

-- Text chunks only: a binary chunk can crash the VM (LuaJIT never verifies bytecode). Lua 5.1's loadstring takes
-- binary chunks too, so it is this load as well.
local byte = string.byte
function load(chunk, name, mode, ...)
  if (mode ~= nil and mode ~= "t" and mode ~= "bt") or (type(chunk) == "string" and byte(chunk, 1) == 27) then
    return nil, "attempt to load a binary chunk (only text chunks are allowed)"
  end
  if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
  return rawload(chunk, name, "t")
end
local textload = load
function loadstring(s, name) return textload(s, name, "t") end

-- The watchdog. When the host finds a script run over its time or memory limit it arms a hook on the running Lua
-- thread; that hook calls arm, which installs the Lua hook below: it raises the limit's error from Lua (never from a
-- host frame) again and again until the run has unwound to the host, so a pcall cannot keep the script alive.
do
  local sethook, overrun, setrunning, rehook = debug.sethook, H.overrun, H.running, H.rehook
  local getinfo, error = debug.getinfo, error
  local function watchdog()
    local msg = overrun()
    if msg == nil then
      -- LuaJIT returns to its standing hook; 5.4 clears this thread's
      if not rehook() then sethook() end
      return
    end
    -- from now on every instruction: a pcall that caught the error is left at its very next step
    sethook(watchdog, "", 1)
    if msg == "not enough memory" then error(msg, 0) end
    -- name the script's chunk, not the binding's own resume or event helpers it was running through
    local level, info = 2, getinfo(2, "Sl")
    while info and info.short_src == "[binding]" do
      level = level + 1
      info = getinfo(level, "Sl")
    end
    local chunk = info and info.short_src or "?"
    local where = info and info.currentline and info.currentline > 0 and (chunk .. ":" .. info.currentline .. ": ") or ""
    error(where .. msg .. " (chunk " .. chunk .. ")", 0)
  end
  -- at the next instruction: on LuaJIT the interpreter is back in compiled code after a few
  function T.arm() sethook(watchdog, "", 1) end
  -- The host arms the thread that runs: resume tells it which coroutine that is.
  local resume, create, close = coroutine.resume, coroutine.create, coroutine.close
  local unpack = table.unpack or unpack
  local pack = table.pack or function(...) return { n = select("#", ...), ... } end
  local current = nil
  local function tracked(co, ...)
    local prev = current
    current = co
    setrunning(co)
    local r = pack(resume(co, ...))
    current = prev
    setrunning(prev)
    return unpack(r, 1, r.n)
  end
  coroutine.resume = tracked
  coroutine.wrap = function(f)
    local co = create(f)
    return function(...)
      local r = pack(tracked(co, ...))
      if r[1] then return unpack(r, 2, r.n) end
      if close then close(co) end
      error(r[2], 0)
    end
  end
  -- One string can ask for more than the whole limit at once: refuse it before it is made.
  local rep, room, tostring = string.rep, H.memoryroom, tostring
  string.rep = function(s, n, sep)
    if type(n) == "number" and n > 1 then
      local size = (#tostring(s) + (sep ~= nil and #tostring(sep) or 0)) * n
      if size > room() then error("not enough memory", 0) end
    end
    return rep(s, n, sep)
  end
end

-- Whether a value is gone: nil, a released host object, or a scene object or component that was destroyed (using
-- one of those raises "... was destroyed"; Lua cannot make a userdata equal to nil, so scripts ask this).
do
  local gone, type = H.gone, type
  function IsNil(v)
    if v == nil then return true end
    if type(v) ~= "userdata" then return false end
    return gone(v)
  end
end

-- The debug library would undo all of the above (debug.getupvalue(load, 1) is the unrestricted loader, a
-- getinfo "f" field hands out any function on the stack, getregistry/setmetatable/setupvalue reach the binding's own
-- tables): scripts keep traceback and a getinfo without functions.
do
  local traceback, getinfo = debug.traceback, debug.getinfo
  for k in pairs(debug) do debug[k] = nil end
  debug.traceback = traceback
  debug.getinfo = function(a, b, c)
    local t
    if type(a) == "thread" then t = getinfo(a, b, c)
    elseif type(a) == "number" then t = getinfo(a + 1, b)
    else t = getinfo(a, b) end
    if t then t.func = nil end
    return t
  end
end

-- Script output goes to the host's log (the console is not where anyone looks on a device): the values as Lua's
-- own print writes them, each through tostring and separated by tabs.
do
  local hostlog = H.log
  function print(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    hostlog(concat(parts, "\t"))
  end
end

-- Script files come from the host's script store (bundles and search folders), never from the raw file system.
function loadfile(path)
  if path == nil then return nil, "loadfile needs a script name" end
  return H.loadscript(path)
end

function dofile(path)
  if path == nil then error("dofile needs a script name", 2) end
  local f, e = H.loadscript(path)
  if not f then error(e, 2) end
  return f()
end

return T
""";

    /// <summary>Lua 5.1 compatibility for scripts written against the 5.1 (and LuaJIT) interface.</summary>
    public const string Compat = """
local floor, huge, fmod, log, abs = math.floor, math.huge, math.fmod, math.log, math.abs
unpack = unpack or table.unpack
table.unpack = table.unpack or unpack
table.getn = table.getn or function(t) return #t end
table.setn = table.setn or function() error("'setn' is obsolete", 2) end
table.maxn = table.maxn or function(t)
  local n = 0
  for k in pairs(t) do
    if type(k) == "number" and k > n then n = k end
  end
  return n
end
table.foreach = table.foreach or function(t, f)
  for k, v in pairs(t) do
    local r = f(k, v)
    if r ~= nil then return r end
  end
end
table.foreachi = table.foreachi or function(t, f)
  for i = 1, #t do
    local r = f(i, t[i])
    if r ~= nil then return r end
  end
end
math.pow = math.pow or function(x, y) return x ^ y end
math.mod = math.mod or fmod
math.fmod = fmod
math.log10 = math.log10 or function(x) return log(x, 10) end
math.atan2 = math.atan2 or function(y, x) return math.atan(y, x) end
math.cosh = math.cosh or function(x) return (math.exp(x) + math.exp(-x)) / 2 end
math.sinh = math.sinh or function(x) return (math.exp(x) - math.exp(-x)) / 2 end
math.tanh = math.tanh or function(x) local a, b = math.exp(x), math.exp(-x) return (a - b) / (a + b) end
math.ldexp = math.ldexp or function(m, e) return m * 2.0 ^ e end
math.frexp = math.frexp or function(x)
  if x == 0 or x ~= x or x == huge or x == -huge then return x, 0 end
  local e = floor(log(abs(x), 2)) + 1
  local m = x / 2.0 ^ e
  if abs(m) >= 1 then m = m / 2; e = e + 1 elseif abs(m) < 0.5 then m = m * 2; e = e - 1 end
  return m, e
end
string.gfind = string.gfind or string.gmatch
""";

    /// <summary>The parts of 5.1 that Lua 5.4 lacks and that need 5.4's own syntax (run on the fallback only).</summary>
    public const string Compat54 = """
local floor, huge = math.floor, math.huge
-- 5.1 has no integer subtype: string.format("%d", 2.5) truncated there instead of raising.
do
  local format, tointeger = string.format, math.tointeger
  string.format = function(fmt, ...)
    local n = select("#", ...)
    if n == 0 or type(fmt) ~= "string" or not fmt:find("%%[%-+ #0]*%d*[dixX]") then return format(fmt, ...) end
    local args = { ... }
    local i = 0
    for conv in fmt:gmatch("%%[%-+ #0]*%d*%.?%d*([%a%%])") do
      if conv ~= "%" then
        i = i + 1
        local v = args[i]
        if (conv == "d" or conv == "i" or conv == "x" or conv == "X") and type(v) == "number" and not tointeger(v) and v == v and v ~= huge and v ~= -huge then
          args[i] = v >= 0 and floor(v) or -floor(-v)
        end
      end
    end
    return format(fmt, table.unpack(args, 1, n))
  end
end
-- LuaJIT's bit library, 32-bit semantics.
if bit == nil then
  local function tobit(x) x = floor(x) % 4294967296 if x >= 2147483648 then x = x - 4294967296 end return x end
  local function u(x) return floor(x) % 4294967296 end
  bit = {
    tobit = tobit,
    bnot = function(x) return tobit(~u(x)) end,
    band = function(x, ...) local r = u(x) for i = 1, select("#", ...) do r = r & u((select(i, ...))) end return tobit(r) end,
    bor = function(x, ...) local r = u(x) for i = 1, select("#", ...) do r = r | u((select(i, ...))) end return tobit(r) end,
    bxor = function(x, ...) local r = u(x) for i = 1, select("#", ...) do r = r ~ u((select(i, ...))) end return tobit(r) end,
    lshift = function(x, n) return tobit(u(x) << (n % 32)) end,
    rshift = function(x, n) return tobit(u(x) >> (n % 32)) end,
    arshift = function(x, n) local v = tobit(x) n = n % 32 if v >= 0 then return tobit(v >> n) end return tobit(~((~v) >> n)) end,
    rol = function(x, n) n = n % 32 local v = u(x) return tobit((v << n) | (v >> (32 - n))) end,
    ror = function(x, n) n = n % 32 local v = u(x) return tobit((v >> n) | (v << (32 - n))) end,
    tohex = function(x, n) n = n or 8 local s = string.format("%08x", u(x)) return s:sub(-n) end,
    bswap = function(x) local v = u(x) return tobit(((v & 0xff) << 24) | ((v & 0xff00) << 8) | ((v >> 8) & 0xff00) | (v >> 24)) end,
  }
  package.loaded.bit = bit
end
""";

    /// <summary>Script events: <c>ev:Add(func, self)</c>, <c>ev:Remove(func, self)</c>, raised by the host.</summary>
    public const string Events = """
local H = ...
local type, error, setmetatable = type, error, setmetatable
local NOSELF = {}
local Event = {}
Event.__index = Event
Event.__name = "ScriptEvent"

local function compact(ev)
  local fs, ss, n, j = ev.fs, ev.ss, ev.n, 0
  for i = 1, n do
    local f = fs[i]
    if f then
      j = j + 1
      fs[j] = f
      ss[j] = ss[i]
    end
  end
  for i = j + 1, n do fs[i] = nil; ss[i] = nil end
  ev.n = j
  ev.dirty = false
end

function Event:Add(f, obj)
  if type(f) ~= "function" then error("bad argument #1 to 'Add' (function expected, got " .. type(f) .. ")", 2) end
  local n = self.n + 1
  self.n = n
  self.fs[n] = f
  if obj == nil then self.ss[n] = NOSELF else self.ss[n] = obj end
end

function Event:Remove(f, obj)
  if obj == nil then obj = NOSELF end
  local fs, ss = self.fs, self.ss
  for i = 1, self.n do
    if fs[i] == f and ss[i] == obj then
      fs[i] = false
      self.dirty = true
      if self.stop == 0 then compact(self) end
      return true
    end
  end
  return false
end

function Event:Count()
  local c = 0
  for i = 1, self.n do if self.fs[i] then c = c + 1 end end
  return c
end

function Event:Clear()
  for i = 1, self.n do self.fs[i] = false end
  self.dirty = true
  if self.stop == 0 then compact(self) end
end

-- Listeners added while the event is raised wait for the next raise; removed ones that were not reached yet are
-- skipped. After a listener failed, Continue goes on with the next one. The position lives in an upvalue of the
-- event's own raise function, which is cheaper than a table field per listener.
local function makeraise(ev)
  local pos, stop = 0, 0
  local function run(from, to)
    local fs, ss = ev.fs, ev.ss
    for i = from, to do
      local f = fs[i]
      if f then
        pos = i
        local s = ss[i]
        if s == NOSELF then f() else f(s) end
      end
    end
    pos, stop = 0, 0
    ev.stop = 0
    if ev.dirty then compact(ev) end
  end
  local function raise()
    stop = ev.n
    ev.stop = stop
    run(1, stop)
  end
  local function continue()
    if stop > 0 then run(pos + 1, stop) end
  end
  return raise, continue
end

function Event:Raise() self.raise() end
function Event:Continue() self.continue() end

function H.newevent(name)
  local ev = setmetatable({ name = name, fs = {}, ss = {}, n = 0, stop = 0, dirty = false }, Event)
  ev.raise, ev.continue = makeraise(ev)
  return ev
end
function H.raise(ev) ev.raise() end
function H.continue(ev) ev.continue() end

UpdateBeat = H.newevent("UpdateBeat")
LateUpdateBeat = H.newevent("LateUpdateBeat")
FixedUpdateBeat = H.newevent("FixedUpdateBeat")
ScriptEvent = { New = H.newevent }
""";

    /// <summary>Coroutine waits resumed by frame tasks of the host component.</summary>
    public const string Waits = """
local H = ...
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, error, setmetatable = debug.traceback, error, setmetatable
local tokens = setmetatable({}, { __mode = "k" })

function coroutine.start(f, ...)
  local co = create(f)
  local ok, err = resume(co, ...)
  if not ok then error(traceback(co, err), 0) end
  return co
end

local function wait(kind, arg)
  -- 5.4 gives the main thread and true, 5.1 gives nil there
  local co, main = running()
  if co == nil or main then error("waiting is possible only inside a coroutine", 3) end
  tokens[co] = H.wait(co, kind, arg)
  return yield()
end

function coroutine.waitframes(n) return wait(1, n or 1) end
function coroutine.waitseconds(s) return wait(2, s) end
function coroutine.waitendofframe() return wait(3) end
function coroutine.waitfor(w) return wait(4, w) end

function coroutine.stop(co)
  local t = tokens[co]
  if t then
    tokens[co] = nil
    H.stopwait(t)
  end
end

function H.resume(co)
  tokens[co] = nil
  if status(co) ~= "suspended" then return end
  local ok, err = resume(co)
  if not ok then error(traceback(co, err), 0) end
end
""";
}
