-- ipairs over C# lists and arrays. Lua 5.4 asks no metamethod for ipairs, and a list is indexed from 0 as in
-- C#, so ipairs asks the list's metatable for its own walk (index 0 to Count - 1) before walking a table.
local ipairs, type, getmetatable, rawget, select, error = ipairs, type, getmetatable, rawget, select, error

function _G.ipairs(...)
  local t = ...
  if type(t) == "userdata" then
    local metatable = getmetatable(t)
    local walk = type(metatable) == "table" and rawget(metatable, "__ipairs")
    if walk then
      return walk(t)
    end
  elseif select("#", ...) == 0 then
    -- Raised here, at the caller's line, as the library's ipairs raises it.
    error("bad argument #1 to 'ipairs' (table expected, got no value)", 2)
  end
  return ipairs(t)
end
