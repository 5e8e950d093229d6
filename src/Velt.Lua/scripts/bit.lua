-- 32-bit bit operations with BitOp semantics on Lua 5.4 integers: results are signed 32-bit
-- integers, fractional inputs round half to even, shift counts use their low 5 bits.
local bit = {}

local floor, fmod, tointeger, mtype = math.floor, math.fmod, math.tointeger, math.type
local tonumber, error, select, type = tonumber, error, select, type

local function number(x, name, position)
  local n = tonumber(x)
  if n == nil then
    -- level 4: the script that called the bit function (number <- tobit32 <- bit.* <- caller)
    error(("bad argument #%d to '%s' (number expected, got %s)"):format(position, name, type(x)), 4)
  end
  return n
end

local function wrap(i)
  i = i & 0xFFFFFFFF
  if i >= 0x80000000 then
    return i - 0x100000000
  end
  return i
end

local function tobit32(x, name, position)
  x = number(x, name, position)
  if mtype(x) == "integer" then
    return wrap(x)
  end
  if x ~= x or x == math.huge or x == -math.huge then
    return 0
  end
  local r = floor(x + 0.5)
  if r - x == 0.5 and fmod(r, 2) ~= 0 then
    r = r - 1
  end
  return wrap(tointeger(fmod(r, 4294967296.0)))
end

function bit.tobit(x)
  return tobit32(x, "tobit", 1)
end

function bit.tohex(x, n)
  x = tobit32(x, "tohex", 1)
  n = n == nil and 8 or tobit32(n, "tohex", 2)
  local letter = "x"
  if n < 0 then
    n, letter = -n, "X"
  end
  if n > 16 then
    n = 16
  elseif n == 0 then
    return ""
  end
  if n < 16 then
    x = x & ((1 << (4 * n)) - 1)
  end
  return ("%0" .. n .. letter):format(x):sub(-n)
end

function bit.bnot(x)
  return wrap(~tobit32(x, "bnot", 1))
end

local function fold(name, op)
  return function(x, ...)
    local r = tobit32(x, name, 1)
    for i = 1, select("#", ...) do
      r = op(r, tobit32((select(i, ...)), name, i + 1))
    end
    return wrap(r)
  end
end

bit.band = fold("band", function(a, b) return a & b end)
bit.bor = fold("bor", function(a, b) return a | b end)
bit.bxor = fold("bxor", function(a, b) return a ~ b end)

local function count(n, name)
  return tobit32(n, name, 2) & 31
end

function bit.lshift(x, n)
  return wrap(tobit32(x, "lshift", 1) << count(n, "lshift"))
end

function bit.rshift(x, n)
  return wrap((tobit32(x, "rshift", 1) & 0xFFFFFFFF) >> count(n, "rshift"))
end

function bit.arshift(x, n)
  return wrap(tobit32(x, "arshift", 1) // (1 << count(n, "arshift")))
end

function bit.rol(x, n)
  local u, s = tobit32(x, "rol", 1) & 0xFFFFFFFF, count(n, "rol")
  return wrap((u << s) | (u >> (32 - s)))
end

function bit.ror(x, n)
  local u, s = tobit32(x, "ror", 1) & 0xFFFFFFFF, count(n, "ror")
  return wrap((u >> s) | (u << (32 - s)))
end

function bit.bswap(x)
  local u = tobit32(x, "bswap", 1) & 0xFFFFFFFF
  return wrap(((u & 0xFF) << 24) | ((u & 0xFF00) << 8) | ((u >> 8) & 0xFF00) | (u >> 24))
end

return bit
