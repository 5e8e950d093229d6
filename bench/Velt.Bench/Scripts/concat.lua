-- String building alone: a string grown one piece at a time, and formatted pieces joined; nearly every
-- step leaves the previous string as garbage, which is where the collector's mode shows.
local acc = ""
for _ = 1, 40000 do
  acc = acc .. "x"
end
local last = ""
for i = 1, 200000 do
  last = ("%d,"):format(i) .. "y"
end
return #acc + #last
