namespace Tidewright.Lua;

/// <summary>The binding layer's own script code, run inside every state.</summary>
internal static class LuaBaseScripts
{
    /// <summary>
    /// Run at creation with the error marker and the table of raw C# functions. Returns the helpers the C#
    /// side keeps references to. C# functions never raise errors themselves: they return the marker and a
    /// message, and the wrappers here raise the error on the script side.
    /// </summary>
    public const string Core = """
local M, cs = ...
local error, type, select, rawget, rawset, setmetatable, tostring, unpack =
      error, type, select, rawget, rawset, setmetatable, tostring, unpack
local concat, find, traceback = table.concat, string.find, debug.traceback
local H = {}

-- the message handler of every protected call from C#: an error that crossed from C# back into scripts
-- already carries the traceback taken where it began, and gets no second one
local TB = "\nstack traceback:"
function H.traceback(e)
  if type(e) == "string" and find(e, TB, 1, true) then return e end
  return traceback(e, 2)
end

function H.cotraceback(co, e)
  e = tostring(e)
  if find(e, TB, 1, true) then return e end
  return traceback(co, e)
end

-- a failed C# call returns the marker, the message and the level to raise it at (none: the caller's)
function H.wrap1(f)
  return function(...)
    local r, e, l = f(...)
    if r == M then error(e, l or 2) end
    return r
  end
end

local function pack(...) return { n = select("#", ...), ... } end

function H.wrapN(f)
  return function(...)
    local t = pack(f(...))
    if t[1] == M then error(t[2], t[3] or 2) end
    return unpack(t, 1, t.n)
  end
end

function H.gettable(t, k) return t[k] end
function H.settable(t, k, v) t[k] = v end
function H.gc(what, n) return collectgarbage(what, n) end

-- plain data members read through the FFI (see FastAccessors); absent without the FFI
local fastget, fastflag
do
  local ok, ffi = pcall(require, "ffi")
  if ok and cs.fastget ~= nil then
    fastget = ffi.cast("double (*)(void *, int32_t)", cs.fastget)
    fastflag = ffi.cast("int32_t *", cs.fastflag)
    H.fast = true
  end
end

function H.instance_meta(mt, methods, getters, setters, typename, iget, iset, fast)
  -- scripts see the type name, not the metatable: its accessors trust their self
  mt.__metatable = typename
  mt.__index = function(self, k)
    if fastget ~= nil then
      local f = fast[k]
      if f ~= nil then
        local v = fastget(self, f >= 0 and f or -f - 1)
        local flag = fastflag[0]
        if flag == 0 then
          if f >= 0 then return v end
          return v ~= 0
        end
        fastflag[0] = 0
        -- 2: a destroyed engine object, which the plain getter below reports by name
        if flag ~= 2 then error(typename .. "." .. tostring(k) .. " cannot be read from this value", 2) end
      end
    end
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local v, e, l = g(self)
      if v == M then error(e, l or 2) end
      return v
    end
    if iget ~= nil and type(k) ~= "string" then
      local v, e, l = iget(self, k)
      if v == M then error(e, l or 2) end
      return v
    end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e, l = s(self, v)
      if r == M then error(e, l or 2) end
      return
    end
    if iset ~= nil and type(k) ~= "string" then
      local r, e, l = iset(self, k, v)
      if r == M then error(e, l or 2) end
      return
    end
    if getters[k] ~= nil then error(typename .. "." .. tostring(k) .. " is read-only", 2) end
    error(typename .. " has no field or property '" .. tostring(k) .. "'", 2)
  end
end

function H.static_meta(cls, getters, setters, ctor, typename)
  local mt = {}
  mt.__index = function(t, k)
    local g = getters[k]
    if g ~= nil then
      local v, e, l = g()
      if v == M then error(e, l or 2) end
      return v
    end
    return nil
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e, l = s(v)
      if r == M then error(e, l or 2) end
      return
    end
    if getters[k] ~= nil then error(typename .. "." .. tostring(k) .. " is read-only", 2) end
    rawset(t, k, v)
  end
  if ctor ~= nil then
    mt.__call = function(_, ...) return ctor(...) end
  end
  setmetatable(cls, mt)
end

-- the scripts' test for an absent value: nil, or an engine object destroyed since a script took it
local isdead = cs.isdead
function IsNil(v)
  if v == nil then return true end
  return type(v) == "userdata" and isdead(v) == true
end

-- script files come through the host's file source, for require as for dofile
local cs_searcher, cs_loadfile, log = cs.searcher, cs.loadfile, cs.log

local function searcher(name)
  local r, e, l = cs_searcher(name)
  if r == M then error(e, l or 2) end
  return r
end
table.insert(package.loaders, 2, searcher)

-- files in the working folder are not scripts of ours
local function drop_cwd(path)
  return (path:gsub("^%./%?[^;]*;?", ""):gsub(";%./%?[^;]*", ""))
end
package.path = drop_cwd(package.path)
package.cpath = drop_cwd(package.cpath)

function loadfile(name)
  local f, e = cs_loadfile(name)
  if f == M then return nil, e end
  return f, e
end

function dofile(name)
  local f, e = cs_loadfile(name)
  if f == M or f == nil then error(e, 2) end
  return f()
end

function print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(concat(parts, "\t"))
end

return H
""";

    /// <summary>
    /// Run by Start: the update beats the looper calls each frame, late frame and physics step, and the
    /// routine helpers (coroutine.start/wait/step/...) whose waits the routine scheduler resumes.
    /// </summary>
    public const string Start = """
local M, cs, H = ...
local traceback, cotraceback, xpcall, setmetatable, tostring, rawget, error =
      H.traceback, H.cotraceback, xpcall, setmetatable, tostring, rawget, error
local report = cs.logerror

local Beat = {}
Beat.__index = Beat

function Beat.New(name)
  return setmetatable({ name = name, list = {}, dirty = false }, Beat)
end

function Beat:Add(fn, obj)
  if type(fn) ~= "function" then error("Beat:Add needs a function", 2) end
  local list = self.list
  list[#list + 1] = { fn, obj }
end

function Beat:Remove(fn, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h[1] == fn and h[2] == obj and not h.removed then
      h.removed = true
      self.dirty = true
      return true
    end
  end
  return false
end

function Beat:Count()
  local n = 0
  for _, h in ipairs(self.list) do if not h.removed then n = n + 1 end end
  return n
end

function Beat:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.dirty = true
end

-- each handler runs protected: one failing handler is reported and the others still run
function Beat:__call(...)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h[2] ~= nil then ok, err = xpcall(h[1], traceback, h[2], ...)
      else ok, err = xpcall(h[1], traceback, ...) end
      if not ok then report(self.name .. " handler failed: " .. tostring(err)) end
    end
  end
  if self.dirty then
    local kept = {}
    for _, h in ipairs(self.list) do if not h.removed then kept[#kept + 1] = h end end
    self.list = kept
    self.dirty = false
  end
end

LuaBeat = LuaBeat or Beat
UpdateBeat = UpdateBeat or Beat.New("UpdateBeat")
LateUpdateBeat = LateUpdateBeat or Beat.New("LateUpdateBeat")
FixedUpdateBeat = FixedUpdateBeat or Beat.New("FixedUpdateBeat")

function H.beat_caller(name)
  return function(...)
    local b = rawget(_G, name)
    if b ~= nil then b(...) end
  end
end

local create, resume, running, yield, status =
      coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local cs_wait, cs_stop = cs.routine_wait, cs.routine_stop

-- kinds: 0 seconds of scaled time, 1 frames, 2 physics steps, 3 end of frame
local function suspend(kind, amount, fname)
  local co = running()
  if co == nil then error(fname .. " must be called inside a coroutine", 3) end
  if type(amount) ~= "number" then error(fname .. " needs a number (got " .. type(amount) .. ")", 3) end
  local r, e = cs_wait(co, kind, amount)
  if r == M then error(e, 3) end
  return yield()
end

function coroutine.start(f, ...)
  local co = create(f)
  local ok, err = resume(co, ...)
  if not ok then report("coroutine failed: " .. cotraceback(co, err)) end
  return co
end

function coroutine.wait(t) return (suspend(0, t or 0, "coroutine.wait")) end
function coroutine.step(n) return (suspend(1, n or 1, "coroutine.step")) end
function coroutine.waitforfixedupdate() return (suspend(2, 1, "coroutine.waitforfixedupdate")) end
function coroutine.waitforendofframe() return (suspend(3, 1, "coroutine.waitforendofframe")) end

function coroutine.stop(co)
  if co == nil then return end
  local r, e = cs_stop(co)
  if r == M then error(e, 2) end
end

-- 0 finished, 1 waiting again, 2 failed (with the traceback), 3 busy (running or resuming another)
function H.resume(co, ...)
  local st = status(co)
  if st == "dead" then return 0 end
  if st ~= "suspended" then return 3 end
  local ok, err = resume(co, ...)
  if not ok then return 2, cotraceback(co, err) end
  if status(co) == "dead" then return 0 end
  return 1
end

function H.create(f) return create(f) end
""";
}
