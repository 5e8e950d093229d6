-- Table insert and iteration: array appends, hash inserts with string keys, ipairs and pairs walks.
local total = 0
for _ = 1, 5 do
  local list, map = {}, {}
  for i = 1, 200000 do
    list[#list + 1] = i
  end
  for i = 1, 50000 do
    table.insert(list, i)
    map["k" .. i] = i
  end
  for _, v in ipairs(list) do
    total = total + v
  end
  for _, v in pairs(map) do
    total = total + v
  end
end
return total
