-- Per-frame, late-frame and fixed-step events for scripts, driven by the frame pump component.
-- Handlers are called as f(owner, ...) when added with an owner, else f(...); an error in one is
-- logged with its traceback and the others still run.
local waits = require("velt.waits")

local frames = {}
local Log = Velt.Engine.Log
local xpcall, traceback = xpcall, debug.traceback

local Event = {}
Event.__index = Event

local function newEvent(name)
  return setmetatable({ name = name, handlers = {}, dispatching = false, dirty = false }, Event)
end

--- Subscribes f (with an optional owner); adding the same pair twice keeps one.
function Event:Add(f, owner)
  assert(type(f) == "function", "bad argument #1 to 'Add' (function expected)")
  for _, h in ipairs(self.handlers) do
    if h.f == f and h.owner == owner and not h.removed then
      return
    end
  end
  self.handlers[#self.handlers + 1] = { f = f, owner = owner }
end

function Event:Remove(f, owner)
  for _, h in ipairs(self.handlers) do
    if h.f == f and h.owner == owner and not h.removed then
      h.removed = true
      self.dirty = true
    end
  end
  if not self.dispatching then
    self:Compact()
  end
end

function Event:Compact()
  if not self.dirty then
    return
  end
  local kept = {}
  for _, h in ipairs(self.handlers) do
    if not h.removed then
      kept[#kept + 1] = h
    end
  end
  self.handlers, self.dirty = kept, false
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.handlers) do
    if not h.removed then
      n = n + 1
    end
  end
  return n
end

function Event:Clear()
  for _, h in ipairs(self.handlers) do
    h.removed = true
  end
  self.handlers, self.dirty = {}, false
end

local function report(err)
  return traceback(tostring(err), 2)
end

--- Calls the handlers present when the dispatch began; handlers added meanwhile wait for the next one.
function Event:Dispatch(...)
  self.dispatching = true
  local handlers = self.handlers
  for i = 1, #handlers do
    local h = handlers[i]
    if not h.removed then
      local ok, err
      if h.owner ~= nil then
        ok, err = xpcall(h.f, report, h.owner, ...)
      else
        ok, err = xpcall(h.f, report, ...)
      end
      if not ok then
        Log.Error("Lua " .. self.name .. " handler error: " .. err)
      end
    end
  end
  self.dispatching = false
  self:Compact()
end

frames.OnFrame = newEvent("OnFrame")
frames.OnLateFrame = newEvent("OnLateFrame")
frames.OnFixedStep = newEvent("OnFixedStep")

-- What the pump calls.
function frames.Frame(deltaTime, unscaledDeltaTime)
  frames.OnFrame:Dispatch(deltaTime, unscaledDeltaTime)
  waits.ResumeFrame(deltaTime)
end

function frames.LateFrame()
  frames.OnLateFrame:Dispatch()
end

function frames.FixedStep(fixedDeltaTime)
  frames.OnFixedStep:Dispatch(fixedDeltaTime)
end

function frames.EndOfFrame()
  waits.ResumeEndOfFrame()
end

--- Releases every hook and every waiting coroutine (the pump stops).
function frames.Clear()
  frames.OnFrame:Clear()
  frames.OnLateFrame:Clear()
  frames.OnFixedStep:Clear()
  waits.Clear()
end

return frames
