-- Fuzz cases for the Lua layer. RunCase(target, seed, case) makes the case's input from the seed and the
-- case number, runs it, and returns nil or the fault found. cjson and struct cases stand alone; argument
-- cases also pass objects that earlier cases of the run made.
local cjson = require("cjson")
local safe = require("cjson.safe")
local struct = require("struct")
local lpeg = require("lpeg")
local re = require("re")
local mimeCore = require("mime.core")

local random = math.random

local function pick(list)
  return list[random(#list)]
end

local function randomBytes(n)
  local bytes = {}
  for i = 1, n do
    bytes[i] = string.char(random(0, 255))
  end
  return table.concat(bytes)
end

local function matchesOne(message, patterns)
  if type(message) ~= "string" then
    return false
  end
  for _, pattern in ipairs(patterns) do
    if message:find(pattern, 1, true) then
      return true
    end
  end
  return false
end

-- Byte-level mutations of a real input: change, insert, delete, duplicate, truncate.
local function mutate(text, pieces)
  for _ = 1, random(1, 4) do
    local at = random(1, #text + 1)
    local kind = random(1, 6)
    if kind == 1 and #text > 0 then
      text = text:sub(1, at - 1) .. string.char(random(0, 255)) .. text:sub(at + 1)
    elseif kind == 2 then
      text = text:sub(1, at - 1) .. pick(pieces) .. text:sub(at)
    elseif kind == 3 then
      text = text:sub(1, at - 1) .. text:sub(at + random(1, 8))
    elseif kind == 4 then
      local piece = text:sub(at, at + random(0, 16))
      text = text:sub(1, at - 1) .. piece:rep(random(1, 4)) .. text:sub(at)
    elseif kind == 5 then
      text = text:sub(1, at)
    else
      text = text:sub(1, at - 1) .. randomBytes(random(1, 4)) .. text:sub(at)
    end
  end
  return text
end

-- ---- cjson: decode of mutated JSON, and the round trip of what decodes ----

local jsonCorpus = {
  cjson.encode({ name = "velt", list = { 1, 2.5, -3e-7, true, false, cjson.null }, nested = { deep = { deeper = { "x" } } }, text = "tab\tquote\"slash/é" }),
  '{"a":[1,2,{"b":"\\u00e9\\ud83d\\ude00\\n"}],"c":-0.5e+3,"d":null}',
  "[0x6.ffp1, -Infinity, NaN, +1, 007, 1e400, 9223372036854775808, -0, 1.]",
  '"\\/\\b\\f\\r\\t\\\\\\""',
  "[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]",
  '{"k":{"k":{"k":[{}, [], "", 0, "\\u0000"]}}}',
}

local jsonPieces = {
  '"', "\\", "\\u", "\\ud800", "\\udc00", "\\ud83d\\u", "[", "]", "{", "}", ":", ",", "0x", "0x.p", "e", "E+",
  ".", "-", "\0", "nan(", "inf", "Infinity", "true", "null", string.rep("[", 1100), "\255", "\192\128", " \t\r\n",
}

local decodeErrors = { "Expected ", "Found too many nested data structures", "JSON parser does not support UTF-16 or UTF-32" }

local function fuzzCJson()
  local text = mutate(pick(jsonCorpus), jsonPieces)
  local ok, value = pcall(cjson.decode, text)
  local okSafe, safeValue, safeMessage = pcall(safe.decode, text)
  if not okSafe then
    return "cjson.safe.decode raised " .. tostring(safeValue)
  end
  if not ok then
    if not matchesOne(value, decodeErrors) or safeValue ~= nil or safeMessage ~= value then
      return ("decode of %q failed with %s (safe: %s)"):format(text, tostring(value), tostring(safeMessage))
    end
    return nil
  end
  local encodedOk, encoded = pcall(cjson.encode, value)
  if not encodedOk then
    return not matchesOne(encoded, { "Cannot serialise number: must not be NaN or Inf" })
      and ("encode of the decoded %q failed with %s"):format(text, tostring(encoded)) or nil
  end
  local again, message = pcall(cjson.decode, encoded)
  if not again then
    return ("%q encoded from %q does not decode: %s"):format(encoded, text, tostring(message))
  end
  return nil
end

-- ---- struct: size, unpack and pack of mutated formats and data ----

local formats = { "<i4 h b", ">I2 d f", "!4 b i h", "s c3 x", "<i16 >i32", "b c0", "l L T", "!8 d i3 I9", ">i32 <I17 B", "!2 h !1 b" }
local formatPieces = { "<", ">", "!", "!16", "x", "b", "B", "h", "H", "l", "L", "T", "i", "I", "f", "d", "s", "c", "c0",
  "0", "3", "9", "33", "99999999999", " ", "i64", "c4294967296", "q", "%" }
local structErrors = { "invalid format option", "integral size", "alignment", "bad argument", "unfinished string",
  "format 'c0' needs a previous size", "options 'c0' - 's' have undefined sizes", "too many results to unpack", "is too large" }

local function randomStructValue()
  return pick({ random(-300, 300), random() * 1e6, -1, 2^53, 0/0, 1/0, "text", "", 3, math.mininteger })
end

local function fuzzStruct()
  local base = pick(formats)
  local values = {}
  for i = 1, random(0, 6) do
    values[i] = randomStructValue()
  end
  local packedOk, packed = pcall(struct.pack, base, table.unpack(values))
  local data = mutate(packedOk and packed or randomBytes(random(0, 40)), { "\0", "\255", "\3", randomBytes(8) })
  local format = mutate(base, formatPieces)
  local results = {
    { "size", pcall(struct.size, format) },
    { "unpack", pcall(struct.unpack, format, data, pick({ nil, 1, 2, #data, #data + 1, #data + 2, 0, -1, 2^40, 0/0 })) },
    { "pack", pcall(struct.pack, format, table.unpack(values)) },
  }
  for _, result in ipairs(results) do
    if not result[2] and not matchesOne(result[3], structErrors) then
      return ("struct.%s(%q) with data %q failed with %s"):format(result[1], format, data, tostring(result[3]))
    end
  end
  return nil
end

-- ---- the argument boundary: random values of random types into the bound classes and their objects
-- (methods, properties, and indexing, length and pairs, which collections answer) ----

local functions, classTables, objects = nil, {}, {}

local function collect(t, path, seen)
  if seen[t] then
    return
  end
  seen[t] = true
  classTables[#classTables + 1] = { path, t }
  for k, v in pairs(t) do
    if type(k) == "string" then
      if type(v) == "function" then
        functions[#functions + 1] = { path .. "." .. k, v }
      elseif type(v) == "table" then
        collect(v, path .. "." .. k, seen)
      end
    end
  end
end

-- Every member name the build's annotations declare; an object's members are the names it answers.
local memberNames = {}
do
  local seen = {}
  for line in io.lines(annotationsPath) do
    local name = line:match("^%-%-%-@field ([%w_]+)") or line:match("^function [%w_]+[:.]([%w_]+)%(")
    if name and not seen[name] then
      seen[name] = true
      memberNames[#memberNames + 1] = name
    end
  end
  table.sort(memberNames)
end

local membersByClass = {}
local function membersOf(object)
  local meta = getmetatable(object)
  if type(meta) ~= "table" then
    return nil
  end
  local members = membersByClass[meta]
  if members == nil then
    members = {}
    for i = 1, #memberNames do
      local name = memberNames[i]
      local ok, value = pcall(function() return object[name] end)
      if ok and value ~= nil then
        members[#members + 1] = name
      end
    end
    membersByClass[meta] = members
  end
  return #members > 0 and members or nil
end

local randomValue

local function randomTable(depth)
  local t = {}
  for i = 1, random(0, 4) do
    if random() < 0.5 then
      t[i] = randomValue(depth + 1)
    else
      t[pick({ "a", "value", "x", 1.5, true })] = randomValue(depth + 1)
    end
  end
  return t
end

randomValue = function(depth)
  depth = depth or 0
  local kind = random(1, depth > 2 and 7 or 16)
  if kind == 1 then
    return nil
  elseif kind == 2 then
    return random() < 0.5
  elseif kind == 3 then
    return random(-1000, 1000)
  elseif kind == 4 then
    return pick({ 0/0, 1/0, -1/0, 2^53, 2^63, -2^63, 1e300, -0.0, 0.5, -1.9, 2^31, 2^32, 2^40 })
  elseif kind == 5 then
    return pick({ math.maxinteger, math.mininteger, 0, -1, 255, 256, 65536 })
  elseif kind == 6 then
    return randomBytes(random(0, 24))
  elseif kind == 7 then
    return pick({ "", "0", "12", "1e5", "nan", "Velt", "App/Main", "\0", "é", "Scripts/../x" })
  elseif kind == 8 then
    return randomTable(depth)
  elseif kind == 9 then
    return function()
      return randomValue(3)
    end
  elseif kind == 10 then
    return function()
      error("from a fuzz callback")
    end
  elseif kind == 11 then
    return coroutine.create(function() end)
  elseif kind == 12 then
    return cjson.null
  elseif kind == 13 then
    return int64.new(random(-100, 100))
  elseif kind == 14 then
    return #objects > 0 and pick(objects) or nil
  elseif kind == 15 then
    return pick(classTables)
  else
    return io.stdout
  end
end

local function keep(...)
  for i = 1, select("#", ...) do
    local v = select(i, ...)
    if type(v) == "userdata" and getmetatable(v) then
      objects[#objects < 64 and #objects + 1 or random(64)] = v
    end
  end
end

local function arguments()
  local list = {}
  local n = random(0, 6)
  for i = 1, n do
    list[i] = randomValue()
  end
  return list, n
end

local function checkError(what, ok, message)
  if not ok and type(message) ~= "string" then
    return ("%s raised a %s instead of a message"):format(what, type(message))
  end
  return nil
end

local function fuzzArguments()
  if functions == nil then
    functions = {}
    local seen = {}
    collect(Velt, "Velt", seen)
    for _, module in ipairs({ { "int64", int64 }, { "bit", bit }, { "cjson", cjson }, { "cjson.safe", safe }, { "struct", struct } }) do
      collect(module[2], module[1], seen)
    end
    -- pairs order differs from one state to the next: sort, so a seed gives the same cases every run.
    local byPath = function(a, b) return a[1] < b[1] end
    table.sort(functions, byPath)
    table.sort(classTables, byPath)
    for i, entry in ipairs(classTables) do
      classTables[i] = entry[2]
    end
  end
  local target = pick(functions)
  local list, n = arguments()
  local fault = checkError(target[1], (function(ok, ...)
    if ok then
      keep(...)
    end
    return ok, ...
  end)(pcall(target[2], table.unpack(list, 1, n))))
  if fault or #objects == 0 then
    return fault
  end
  local object = pick(objects)
  local key, value = randomValue(), randomValue()
  fault = checkError("indexing", pcall(function() keep(object[key]) end))
    or checkError("assigning", pcall(function() object[key] = value end))
    or checkError("length", pcall(function() return #object end))
    or checkError("pairs", pcall(function()
      local steps = 0
      for k, v in pairs(object) do
        keep(k, v)
        steps = steps + 1
        if steps > 100 then
          break
        end
      end
    end))
  if fault then
    return fault
  end
  local members = membersOf(object)
  if members == nil then
    return nil
  end
  local name = pick(members)
  list, n = arguments()
  fault = checkError(name, pcall(function() keep(object[name](object, table.unpack(list, 1, n))) end))
    or checkError(name .. " as a property", pcall(function() object[name] = list[1] end))
    or checkError(name .. " read", pcall(function() keep(object[name]) end))
  return fault
end

-- ---- re: compile of mutated pattern texts, and matches of what compiles ----

local reCorpus = {
  "({%a+} / .)*",
  "s <- {%d+} / . s",
  "b <- '(' ([^()] / b)* ')'",
  "{| {:key: %w+ :} '=' {:val: %w+ :} (',' {:more: .^-3 :})? |}",
  "{~ ('a' -> 'b' / [^%nl]+ -> up)* ~}",
  "list <- item (',' item)* !. item <- {[a-z]+} / {%d+} -> tonum / '<' list '>'",
  "{:q: ['\"] :} {(!=q .)*} =q",
  "&'a' !'b' . {} (. => pos)? ({.} >> add)* ~> add",
}

local rePieces = {
  "(", ")", "[", "]", "[^", "{", "}", "{:", ":}", "{~", "~}", "{|", "|}", "{}", "<-", "->", "=>", ">>", "~>", "/",
  "*", "+", "?", "^", "^-2", "^+1", "^3", "&", "!", "%", "%a", "%nl", "%W", "'", '"', ".", "=", "=q", "<x>", "x",
  " ", "--", "\n", "-", "a-z", "-> {}", "-> 'x%1'", "-> 2", string.rep("(", 600),
}

local reErrors = {
  "pattern error near", "incorrect pattern", "undefined", "may be left recursive", "empty loop", "loop body",
  "used outside a grammar", "already defined", "backtrack stack overflow", "pattern too complex", "range must have",
  "invalid", "not a pattern", "no initial", "no previous", "back reference", "no capture", "too many", "bad argument",
  "number has no integer", "pattern may not have", "pattern have captures", "has no initial rule",
}

local reDefinitions = {
  up = string.upper,
  tonum = tonumber,
  pos = function(_, i) return i end,
  add = function(a, b) return (tonumber(a) or 0) + (tonumber(b) or 0) end,
}

local function fuzzRe()
  local text = mutate(pick(reCorpus), rePieces)
  local ok, p = pcall(re.compile, text, reDefinitions)
  if not ok then
    return not matchesOne(p, reErrors) and ("re.compile(%q) raised %s"):format(text, tostring(p)) or nil
  end
  -- Subjects stay short: a pattern with several recursive alternatives backtracks in exponential time,
  -- as any PEG does, and the case has a time bound.
  for _ = 1, 4 do
    local subject = mutate("key=val,x 12 (a(b)c) 'q' \"w\"", rePieces)
    subject = subject:sub(random(1, #subject + 1)):sub(1, random(0, 8))
    local matched, message = pcall(lpeg.match, p, subject)
    if not matched and not matchesOne(message, reErrors) then
      return ("match of re %q on %q raised %s"):format(text, subject, tostring(message))
    end
  end
end

-- ---- mime.core: decoders of random bytes in random chunks, and the base64 round trip ----

local function chunked(low, context, text, extra)
  local out, at = {}, 1
  while at <= #text do
    local size = random(0, 9)
    local piece
    piece, context = low(context, text:sub(at, at + size - 1), extra)
    out[#out + 1] = piece or ""
    at = at + size
  end
  out[#out + 1] = (low(context, nil, extra)) or ""
  return table.concat(out)
end

local function fuzzMime()
  local text = randomBytes(random(0, 200))
  for _, low in ipairs({ mimeCore.unb64, mimeCore.unqp, mimeCore.b64, mimeCore.qp }) do
    local ok, message = pcall(chunked, low, "", text)
    if not ok then return "mime.core filter raised " .. tostring(message) end
  end
  local ok, message = pcall(chunked, mimeCore.wrp, 76, text, 76)
  if not ok then return "wrp raised " .. tostring(message) end
  if chunked(mimeCore.unb64, "", chunked(mimeCore.b64, "", text)) ~= text then
    return ("base64 round trip lost %q"):format(text)
  end
end

-- ---- pb: decode of mutated wire data, load of mutated descriptor sets, compile of mutated .proto text ----

local pb = require("pb")
local protoc = require("protoc")

local protoText = [[
syntax = "proto3";
package fuzz;
enum Kind { NONE = 0; ONE = 1; TWO = 2; }
message Node {
  int32 i32 = 1; int64 i64 = 2; uint32 u32 = 3; uint64 u64 = 4; sint32 s32 = 5; sint64 s64 = 6;
  fixed32 f32 = 7; fixed64 f64 = 8; sfixed32 sf32 = 9; sfixed64 sf64 = 10; float f = 11; double d = 12;
  bool b = 13; string s = 14; bytes raw = 15; Kind kind = 16;
  repeated int32 packed = 17; repeated string names = 18; map<string, Node> children = 19;
  oneof choice { Node left = 20; string label = 21; }
  repeated Node list = 22; optional int32 maybe = 23;
}
]]
assert(protoc:load(protoText, "fuzz.proto"))
local descriptor = protoc.new():compile(protoText, "fuzz-copy.proto")

local sample = pb.encode("fuzz.Node", {
  i32 = -5, i64 = math.mininteger, u32 = 4000000000, u64 = -1, s32 = -70000, s64 = 3, f32 = 7, f64 = 8,
  sf32 = -9, sf64 = -10, f = 1.5, d = -2.25, b = true, s = "text", raw = "\0\255", kind = "TWO",
  packed = { 1, -1, 300 }, names = { "a", "" }, children = { x = { i32 = 1, children = { y = { s = "deep" } } } },
  left = { label = "inner" }, list = { { b = true }, {} }, maybe = 0,
})
local wirePieces = { "\0", "\255", "\8", "\10", "\18\127", "\26\5", "\31", "\28", "\162\1", ("\162\1\2"):rep(8), randomBytes(10) }

local function unexpected(message)
  return type(message) ~= "string" or message:find("^pb: ") ~= nil
end

local function fuzzPb()
  local kind = random(1, 3)
  if kind == 1 then
    local data = mutate(sample, wirePieces)
    local ok, value = pcall(pb.decode, "fuzz.Node", data)
    if not ok then
      return unexpected(value) and ("pb.decode of %q failed with %s"):format(data, tostring(value)) or nil
    end
    local again, message = pcall(pb.encode, "fuzz.Node", value)
    if not again and unexpected(message) then
      return ("the decoded %q does not encode: %s"):format(data, tostring(message))
    end
  elseif kind == 2 then
    local data = mutate(descriptor, wirePieces)
    local ok, loaded, message = pcall(pb.load, data)
    if not ok or (not loaded and type(message) ~= "string") then
      return ("pb.load of %q raised or gave no reason: %s %s"):format(data, tostring(loaded), tostring(message))
    end
    local decoded, err = pcall(pb.decode, "fuzz.Node", sample)
    if not decoded and unexpected(err) then
      return ("decoding after loading %q failed with %s"):format(data, tostring(err))
    end
  else
    local text = mutate(protoText, { "{", "}", ";", "=", "message", "map<", "oneof", "\"", "/*", "-", "0x", "[default = ", "repeated", "9999999999" })
    local ok, message = pcall(protoc.new().compile, protoc.new(), text, "mutated.proto")
    if not ok and unexpected(message) then
      return ("compile of %q failed with %s"):format(text, tostring(message))
    end
  end
  return nil
end

local targets = { cjson = fuzzCJson, struct = fuzzStruct, arguments = fuzzArguments, re = fuzzRe, mime = fuzzMime, pb = fuzzPb }

function RunCase(target, seed, case)
  math.randomseed(seed, case)
  return targets[target]()
end
