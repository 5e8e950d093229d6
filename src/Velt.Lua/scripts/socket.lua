-- The socket module scripts require: the core (socket.core) plus what is written on top of it: connect and
-- bind by name, try/newtry/protect for error handling, skip, choose.
local socket = require("socket.core")

local select, error, pcall, type, setmetatable, getmetatable, ipairs = select, error, pcall, type, setmetatable, getmetatable, ipairs
local unpack = table.unpack

-- Errors thrown by a try function carry this metatable, so protect tells them from other errors.
local tryError = {}
tryError.__tostring = function(e) return tostring(e[1]) end

function socket.skip(d, ...)
  return select(d + 1, ...)
end

-- A function that returns all its arguments when the first is true, and otherwise runs the finalizer and
-- throws the second argument, for protect to turn back into nil and the message.
function socket.newtry(finalizer)
  return function(...)
    if (...) then
      return ...
    end
    if finalizer then
      pcall(finalizer)
    end
    error(setmetatable({ (select(2, ...)) }, tryError), 0)
  end
end

socket.try = socket.newtry()

-- Runs f; an error thrown by a try function comes back as nil and its message, any other error goes on up.
function socket.protect(f)
  return function(...)
    local results = table.pack(pcall(f, ...))
    if results[1] then
      return unpack(results, 2, results.n)
    end
    local e = results[2]
    if type(e) == "table" and getmetatable(e) == tryError then
      return nil, e[1]
    end
    error(e, 0)
  end
end

-- Tries each address the name has, of the family asked for if any: a connected client, or nil and why.
function socket.connect(address, port, laddress, lport, family)
  local addresses, err = socket.dns.getaddrinfo(address)
  if not addresses then
    return nil, err
  end
  err = "no address of family " .. tostring(family)
  for _, alt in ipairs(addresses) do
    if not family or alt.family == family then
      local sock, made = (alt.family == "inet6" and socket.tcp6 or socket.tcp4)()
      if not sock then
        return nil, made
      end
      local ok
      if laddress then
        ok, err = sock:bind(laddress, lport or 0)
      else
        ok = true
      end
      if ok then
        ok, err = sock:connect(alt.addr, port)
        if ok then
          return sock
        end
      end
      sock:close()
    end
  end
  return nil, err
end

function socket.connect4(address, port, laddress, lport)
  return socket.connect(address, port, laddress, lport, "inet")
end

function socket.connect6(address, port, laddress, lport)
  return socket.connect(address, port, laddress, lport, "inet6")
end

-- A listening server on host ("*" for every address) and port, with reuseaddr set: or nil and why.
function socket.bind(host, port, backlog)
  if host == "*" then
    host = "0.0.0.0"
  end
  local addresses, err = socket.dns.getaddrinfo(host)
  if not addresses then
    return nil, err
  end
  for _, alt in ipairs(addresses) do
    local sock, made = (alt.family == "inet6" and socket.tcp6 or socket.tcp4)()
    if not sock then
      return nil, made
    end
    sock:setoption("reuseaddr", true)
    local ok
    ok, err = sock:bind(alt.addr, port)
    if ok then
      ok, err = sock:listen(backlog)
      if ok then
        return sock
      end
    end
    sock:close()
  end
  return nil, err
end

-- A function that calls the entry of table named by its first argument, or table.default.
function socket.choose(table)
  return function(name, opt1, opt2)
    if type(name) ~= "string" then
      name, opt1, opt2 = "default", name, opt1
    end
    local f = table[name or "nil"]
    if not f then
      error("unknown key (" .. tostring(name) .. ")", 3)
    end
    return f(opt1, opt2)
  end
end

return socket
