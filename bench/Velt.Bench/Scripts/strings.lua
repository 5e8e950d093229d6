-- String building (concatenation in a loop, table.concat, string.format) and gsub over the result.
local acc = ""
for i = 1, 20000 do
  acc = acc .. "x"
end
local parts = {}
for i = 1, 200000 do
  parts[#parts + 1] = "item" .. i .. ","
end
local text = table.concat(parts)
local count = 0
for _ = 1, 3 do
  local _, n = text:gsub("item(%d+),", "%1;")
  count = count + n
end
for i = 1, 100000 do
  count = count + #string.format("%d:%s", i, "v")
end
return #acc + #text + count
