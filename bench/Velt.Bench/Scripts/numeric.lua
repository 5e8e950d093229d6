-- Numeric loop: integer and float arithmetic, comparisons and a math call per step.
local sum, x = 0, 0.5
for i = 1, 10000000 do
  sum = sum + (i % 7) * 3
  x = x * 1.0000001 + 0.25
  if x > 1e6 then
    x = math.sqrt(x)
  end
end
return sum + x
