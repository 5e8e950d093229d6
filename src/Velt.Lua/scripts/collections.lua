-- ipairs over C# lists and arrays. Lua 5.4 asks no metamethod for ipairs, and a list is indexed from 0 as in
-- C#, so ipairs asks the list's metatable for its own walk (index 0 to Count - 1) before walking a table.
local ipairs, type, getmetatable, rawget = ipairs, type, getmetatable, rawget

function _G.ipairs(t)
  if type(t) == "userdata" then
    local metatable = getmetatable(t)
    local walk = type(metatable) == "table" and rawget(metatable, "__ipairs")
    if walk then
      return walk(t)
    end
  end
  return ipairs(t)
end
