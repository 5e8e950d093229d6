-- Method calls on tables: a small class through a metatable, new objects and ':' calls in a loop.
local Point = {}
Point.__index = Point

function Point.new(x, y)
  return setmetatable({ x = x, y = y }, Point)
end

function Point:add(other)
  return Point.new(self.x + other.x, self.y + other.y)
end

function Point:lengthSquared()
  return self.x * self.x + self.y * self.y
end

local p, step, sum = Point.new(0, 0), Point.new(1, 2), 0
for _ = 1, 1500000 do
  p = p:add(step)
  sum = sum + p:lengthSquared() % 3
end
return sum
