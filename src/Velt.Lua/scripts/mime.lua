-- The "mime" module: mime.core's functions, and filters made of them. A filter is a function of one
-- chunk (nil at the end) that returns its output, keeping what a chunk leaves over for the next.
local core = require("mime.core")

local mime = {}
for name, value in pairs(core) do mime[name] = value end

-- A filter over a low-level function: each call passes the context the last call returned.
local function cycle(low, context, extra)
  return function(chunk)
    local output
    output, context = low(context, chunk, extra)
    return output
  end
end

local function choose(filters)
  return function(name, option1, option2)
    if type(name) ~= "string" then
      name, option1, option2 = "default", name, option1
    end
    local make = filters[name or "nil"]
    if not make then error("unknown key (" .. tostring(name) .. ")", 3) end
    return make(option1, option2)
  end
end

mime.encodet = {
  base64 = function() return cycle(core.b64, "") end,
  ["quoted-printable"] = function(mode)
    return cycle(core.qp, "", mode == "binary" and "=0D=0A" or "\r\n")
  end,
}

mime.decodet = {
  base64 = function() return cycle(core.unb64, "") end,
  ["quoted-printable"] = function() return cycle(core.unqp, "") end,
}

local function wrapText(length)
  length = length or 76
  return cycle(core.wrp, length, length)
end

mime.wrapt = {
  text = wrapText,
  base64 = wrapText,
  default = wrapText,
  ["quoted-printable"] = function() return cycle(core.qpwrp, 76, 76) end,
}

mime.encode = choose(mime.encodet)
mime.decode = choose(mime.decodet)
mime.wrap = choose(mime.wrapt)

function mime.normalize(marker)
  return cycle(core.eol, 0, marker)
end

function mime.stuff()
  return cycle(core.dot, 2)
end

return mime
