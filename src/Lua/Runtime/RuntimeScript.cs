/*
 * Holds the Lua chunk that sits between scripts and the C# callbacks. The chunk takes three
 * arguments: the error sentinel, the print callback and the script-reading callback. It replaces
 * the global print, adds a module loader in second place, and returns a table of helpers that the
 * host calls by name, such as constants for the value types. A wrapped callback that fails returns
 * the sentinel plus a message, and its wrapper turns the pair into a Lua error. Garbage-collected
 * object userdata travel the other way: their slot ids gather in a list for the host to drain.
 */
namespace PoemHost.Lua.Runtime;

/// <summary>
/// The Lua half of the binding runtime, run once per state. C# callbacks never raise Lua errors
/// (LuaJIT would panic); they return the sentinel and a message, and <c>wrap</c> raises it in
/// the caller's frame.
/// </summary>
internal static class RuntimeScript
{
    /// <summary>
    /// Without an arity of 0 to 4 and a result count of 0 or 1, wrap falls back to vararg
    /// functions; any other result count passes all results through. The loader turns "a.b" into
    /// "a/b"; a missing script returns text so that require tries the next loader, while a syntax
    /// error raises at once. On class instances, members of T, including static getters, win over
    /// instance getters. Assigning an unknown name raises on an instance but is stored on T. The gc
    /// helper reads the second int of the userdata, so the slot id must stay there.
    /// </summary>
    public const string Source = """
local ERR, hostprint, hostread = ...
local error, select, tostring, type, rawget, rawset, setmetatable = error, select, tostring, type, rawget, rawset, setmetatable
local concat, gsub = table.concat, string.gsub
local rt = {}

local function pass(a, ...)
  if a == ERR then error((...), 3) end
  return a, ...
end

-- Fixed-arity wrappers are plain (non-vararg) functions, which LuaJIT calls faster.
local fixed = {
  [0] = {
    [0] = function(f) return function() local a, b = f() if a == ERR then error(b, 2) end end end,
    [1] = function(f) return function() local a, b = f() if a == ERR then error(b, 2) end return a end end,
  },
  [1] = {
    [0] = function(f) return function(x) local a, b = f(x) if a == ERR then error(b, 2) end end end,
    [1] = function(f) return function(x) local a, b = f(x) if a == ERR then error(b, 2) end return a end end,
  },
  [2] = {
    [0] = function(f) return function(x, y) local a, b = f(x, y) if a == ERR then error(b, 2) end end end,
    [1] = function(f) return function(x, y) local a, b = f(x, y) if a == ERR then error(b, 2) end return a end end,
  },
  [3] = {
    [0] = function(f) return function(x, y, z) local a, b = f(x, y, z) if a == ERR then error(b, 2) end end end,
    [1] = function(f) return function(x, y, z) local a, b = f(x, y, z) if a == ERR then error(b, 2) end return a end end,
  },
  [4] = {
    [0] = function(f) return function(x, y, z, w) local a, b = f(x, y, z, w) if a == ERR then error(b, 2) end end end,
    [1] = function(f) return function(x, y, z, w) local a, b = f(x, y, z, w) if a == ERR then error(b, 2) end return a end end,
  },
}

function rt.wrap(f, nres, arity)
  local byArity = arity and fixed[arity]
  local make = byArity and byArity[nres]
  if make then return make(f) end
  if nres == 0 then
    return function(...) local a, b = f(...) if a == ERR then error(b, 2) end end
  elseif nres == 1 then
    return function(...) local a, b = f(...) if a == ERR then error(b, 2) end return a end
  end
  return function(...) return pass(f(...)) end
end
local wrap = rt.wrap

local print_ = wrap(hostprint, 0)
print = function(...)
  local n = select('#', ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  print_(concat(t, "\t"))
end

local read = wrap(hostread, 1)
rt.read = read
table.insert(package.loaders, 2, function(name)
  local file = gsub(name, "%.", "/")
  local chunk = read(file)
  if chunk == nil then return "\n\tno script '" .. file .. "' in the content" end
  local f, err = loadstring(chunk, "@" .. file)
  if not f then error(err, 0) end
  return f
end)

-- Collected object userdata only note their slot id here; the host frees the slots on the main
-- thread each frame. So no finalizer ever calls into C# from inside a Lua allocation.
local cast = require("ffi").cast
local freed = {}
rt.freed = freed
function rt.gc(ud)
  freed[#freed + 1] = cast("const int*", ud)[1]
end

function rt.class(name, T, G, S, SG, SS, meta, base)
  if base then
    setmetatable(G, { __index = base.G })
    setmetatable(S, { __index = base.S })
  end
  local baseT = base and base.T
  setmetatable(T, {
    __index = function(_, k)
      local g = SG[k]
      if g ~= nil then return g() end
      if baseT ~= nil then return baseT[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = SS[k]
      if s ~= nil then s(v) return end
      rawset(t, k, v)
    end,
  })
  meta.__index = function(self, k)
    local m = T[k]
    if m ~= nil then return m end
    local g = G[k]
    if g ~= nil then return g(self) end
    return nil
  end
  meta.__newindex = function(self, k, v)
    local s = S[k]
    if s == nil then error("'" .. tostring(k) .. "' of " .. name .. " cannot be set", 2) end
    s(self, v)
  end
  meta.__name = name
  return { T = T, G = G, S = S }
end

function rt.dynamic(name, meta, index, call)
  meta.__index = index
  meta.__name = name
  return setmetatable({}, { __call = function(_, ...) return call(...) end })
end

function rt.namespace(path)
  local t = _G
  for part in string.gmatch(path, "[^%.]+") do
    local next = rawget(t, part)
    if next == nil then next = {} rawset(t, part, next) end
    t = next
  end
  return t
end

function rt.stub(modname)
  return setmetatable({}, { __index = function(_, k)
    return function()
      error(modname .. "." .. tostring(k) .. " is not available: module '" .. modname .. "' is not built into this host", 2)
    end
  end })
end

function rt.constants(T, consts, new)
  setmetatable(T, { __index = function(_, k)
    local c = consts[k]
    if c ~= nil then return new(c[1], c[2], c[3], c[4]) end
    return nil
  end })
end

function rt.traceback(msg)
  if type(msg) ~= "string" then msg = tostring(msg) end
  return debug.traceback(msg, 2)
end

return rt
""";
}
