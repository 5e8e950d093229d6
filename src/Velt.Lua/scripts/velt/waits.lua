-- Coroutines that wait for engine time: N seconds of scaled time, N frames, or the end of the frame.
-- The frame pump resumes them (velt.frames); an error inside one is logged with its traceback and the
-- others go on.
local waits = {}

local Log = Velt.Engine.Log
local create, resume, status, running, yield = coroutine.create, coroutine.resume, coroutine.status, coroutine.running, coroutine.yield
local traceback = debug.traceback

-- Waiting coroutines: co -> { seconds = s } or { frames = n } or { endOfFrame = true }.
local waiting = {}
-- Coroutines that began waiting during the current tick join on the next one.
local joining = {}
local ticking = false

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    Log.Error("Lua coroutine error: " .. tostring(err) .. "\n" .. traceback(co))
  end
end

local function wait(kind, value)
  local co, main = running()
  if main then
    error("waits." .. kind .. " must be called inside a coroutine started with waits.Start", 3)
  end
  local entry = { [kind] = value }
  if ticking then
    joining[co] = entry
  else
    waiting[co] = entry
  end
  return yield()
end

--- Starts f(...) as a coroutine; its first step runs at once. Returns the coroutine.
function waits.Start(f, ...)
  local co = create(f)
  step(co, ...)
  return co
end

--- Stops a coroutine that is waiting; it is never resumed.
function waits.Stop(co)
  waiting[co], joining[co] = nil, nil
end

function waits.Seconds(seconds)
  return wait("seconds", seconds)
end

function waits.Frames(frames)
  return wait("frames", math.max(1, frames or 1))
end

function waits.EndOfFrame()
  return wait("endOfFrame", true)
end

local function join()
  for co, entry in pairs(joining) do
    waiting[co] = entry
  end
  joining = {}
end

local function collect(ready)
  local due = {}
  for co, entry in pairs(waiting) do
    if ready(entry) then
      due[#due + 1] = co
    end
  end
  for _, co in ipairs(due) do
    waiting[co] = nil
  end
  return due
end

local function resumeAll(due)
  ticking = true
  for _, co in ipairs(due) do
    if status(co) == "suspended" then
      step(co)
    end
  end
  ticking = false
  join()
end

--- Called by the pump after the frame's handlers, with the frame's scaled time.
function waits.ResumeFrame(deltaTime)
  resumeAll(collect(function(entry)
    if entry.seconds then
      entry.seconds = entry.seconds - deltaTime
      return entry.seconds <= 0
    elseif entry.frames then
      entry.frames = entry.frames - 1
      return entry.frames <= 0
    end
    return false
  end))
end

--- Called by the pump at the end of the frame.
function waits.ResumeEndOfFrame()
  resumeAll(collect(function(entry) return entry.endOfFrame end))
end

function waits.Count()
  local n = 0
  for _ in pairs(waiting) do
    n = n + 1
  end
  for _ in pairs(joining) do
    n = n + 1
  end
  return n
end

function waits.Clear()
  waiting, joining = {}, {}
end

return waits
