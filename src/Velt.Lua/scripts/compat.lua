-- What scripts written for a LuaJIT (5.1-style) host expect and Lua 5.4 lacks.
local debug, math, table, string, package = debug, math, table, string, package
local pairs, type, select, error, load = pairs, type, select, error, load

unpack = unpack or table.unpack
loadstring = loadstring or load
string.gfind = string.gfind or string.gmatch
package.loaders = package.loaders or package.searchers

function table.getn(t)
  return #t
end

function table.maxn(t)
  local n = 0
  for k in pairs(t) do
    if type(k) == "number" and k > n then
      n = k
    end
  end
  return n
end

function table.foreach(t, f)
  for k, v in pairs(t) do
    local r = f(k, v)
    if r ~= nil then
      return r
    end
  end
end

function table.foreachi(t, f)
  for i = 1, #t do
    local r = f(i, t[i])
    if r ~= nil then
      return r
    end
  end
end

-- Integral results come back as integers, so they print as a 5.1-style host prints them ("8", not "8.0").
function math.pow(x, y)
  local r = x ^ y
  return math.tointeger(r) or r
end

math.mod = math.fmod

function math.log10(x)
  return math.log(x, 10)
end

function math.ldexp(m, e)
  return m * 2.0 ^ e
end

function math.frexp(x)
  if x == 0 or x ~= x or x == math.huge or x == -math.huge then
    return x, 0
  end
  local e = math.floor(math.log(math.abs(x), 2)) + 1
  local m = x / 2.0 ^ e
  if math.abs(m) >= 1 then
    m, e = m / 2, e + 1
  elseif math.abs(m) < 0.5 then
    m, e = m * 2, e - 1
  end
  return m, e
end

function math.cosh(x)
  return (math.exp(x) + math.exp(-x)) / 2
end

function math.sinh(x)
  return (math.exp(x) - math.exp(-x)) / 2
end

function math.tanh(x)
  if x > 20 then return 1.0 end
  if x < -20 then return -1.0 end
  local a, b = math.exp(x), math.exp(-x)
  return (a - b) / (a + b)
end

function math.atan2(y, x)
  return math.atan(y, x)
end

-- Function environments through the _ENV upvalue of Lua functions.
local function envIndex(f)
  local i = 1
  while true do
    local name = debug.getupvalue(f, i)
    if name == "_ENV" then
      return i
    elseif name == nil then
      return nil
    end
    i = i + 1
  end
end

local function target(f, name)
  if type(f) == "number" then
    if f < 1 then
      error(("bad argument #1 to '%s' (level must be positive)"):format(name), 3)
    end
    local info = debug.getinfo(f + 2, "f")
    if info == nil then
      error(("bad argument #1 to '%s' (invalid level)"):format(name), 3)
    end
    return info.func
  end
  if type(f) ~= "function" then
    error(("bad argument #1 to '%s' (number or function expected, got %s)"):format(name, type(f)), 3)
  end
  return f
end

function getfenv(f)
  f = target(f or 1, "getfenv")
  local i = envIndex(f)
  if i == nil then
    return _G
  end
  local _, env = debug.getupvalue(f, i)
  return env
end

function setfenv(f, env)
  f = target(f, "setfenv")
  local i = envIndex(f)
  if i ~= nil then
    debug.upvaluejoin(f, i, function() return env end, 1)
  end
  return f
end

function package.seeall(module)
  local meta = getmetatable(module) or {}
  meta.__index = _G
  setmetatable(module, meta)
end

function module(name, ...)
  local m = package.loaded[name]
  if type(m) ~= "table" then
    m = {}
    local t = _G
    for part in name:gmatch("[^.]+") do
      t[part] = t[part] or {}
      t = t[part]
    end
    m = t
    package.loaded[name] = m
  end
  m._NAME, m._M, m._PACKAGE = name, m, name:match("^(.*)%.") or ""
  for i = 1, select("#", ...) do
    (select(i, ...))(m)
  end
  setfenv(2, m)
end
