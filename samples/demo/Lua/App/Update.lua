-- The demo's resource update, as a game runs it at start. The server's manifest is fetched into Temp
-- and compared with the current one; every file whose content is new is downloaded into Temp (a cut
-- download resumes from its partial file on the next try) and checked against the manifest's MD5.
-- Then the files go into Update while UpdateBackup holds a complete copy of the Update before them,
-- so a run that dies half way is taken back to that copy at the next start; PostUpdateFinish restarts
-- the Lua side on the new files. Its strip is a Lua view, App.Views.UpdateView.
local E = Velt.Engine
local frames = require('velt.frames')
local Screen = require('App.Views.Screen')

local Update = {}

local ATTEMPTS = 5      -- per download, the first one included
local RETRY_SECONDS = 1

local manager = Velt.UpdateManager.Instance
local files = Velt.FileUtils.Instance
local screen

local function info(text) E.Log.Info('demo: update: ' .. text) end

local function describe(err) return type(err) == 'string' and err or err.Description end

local function size(bytes)
  if bytes < 1024 then return string.format('%d B', bytes) end
  if bytes < 1024 * 1024 then return string.format('%.1f KB', bytes / 1024) end
  return string.format('%.1f MB', bytes / (1024 * 1024))
end

-- Calls `f` once `seconds` of real time have passed.
local function after(seconds, f)
  local at = E.Clock.RealtimeSinceStartup + seconds
  local function tick()
    if E.Clock.RealtimeSinceStartup < at then return end
    frames.OnFrame:Remove(tick)
    f()
  end
  frames.OnFrame:Add(tick)
end

-- Runs each step(next) in turn; a step calls next(err), and the first error ends the run: finish(err).
local function inTurn(steps, finish)
  local index = 0
  local function continue(err)
    if err then return finish(err) end
    index = index + 1
    if index > #steps then return finish(nil) end
    steps[index](continue)
  end
  continue(nil)
end

-- The path as it goes into a URL: every byte but letters, digits, "-._~" and "/" percent-encoded.
local function escape(path)
  return (path:gsub('[^%w%-%._~/]', function(c) return string.format('%%%02X', c:byte()) end))
end

local function delete(path)
  local deleter = Velt.FileDeleter.Create(path)
  if deleter:Open() then deleter:SyncHandleFile() end
end

-- Copies a file or a tree on a worker thread, then done(err). A tree's copy can replace what is at
-- `to` (`replace`) and leave out the paths that contain `ignore`.
local function copy(from, to, done, replace, ignore)
  local coper = Velt.FileCoper.Create(from, to)
  if not coper:Open() then return done(coper.Error) end
  coper.CleanDest = replace == true
  if ignore then coper:AddIgnoreEntry(ignore) end
  coper.OnHandleFileFinishCallback = function(_, err) done(err) end
  coper:AsynHandleFile()
end

-- Downloads `url` to `path`; after a failure, or a file that `check(path)` finds wrong (it returns why),
-- it tries again a second later. done(err) once the file is good or the last try failed.
local function fetch(url, path, check, progress, done)
  local attempt = 1
  local function try()
    local task = Velt.HttpDownloadTask.New()
    task.SavePath = path
    task.OnTaskProgressCallback = function(_, bytes) progress(bytes) end
    task.OnTaskFinishCallback = function(_, err)
      local problem = err and err.Description or check(path)
      if not problem then return done(nil) end
      if not err then delete(path) end
      if attempt == ATTEMPTS then return done(problem) end
      attempt = attempt + 1
      E.Log.Warning(string.format('demo: update: %s: %s; try %d of %d in %d s', url, problem, attempt, ATTEMPTS, RETRY_SECONDS))
      after(RETRY_SECONDS, try)
    end
    task:Start(url)
  end
  try()
end

-- The bar and the figures: whole percent, bytes so far of all, and the rate since the downloads began.
local function showProgress(bytes, total, started)
  local fraction = total > 0 and math.min(bytes / total, 1) or 1
  local seconds = E.Clock.RealtimeSinceStartup - started
  screen:ShowProgress(fraction, string.format('%d %%   %s of %s   %s/s', math.floor(fraction * 100), size(bytes), size(total),
    size(seconds > 0 and math.floor(bytes / seconds) or 0)))
end

-- Downloads every entry of `diff` into Temp/files, one after another, each checked against its MD5.
local function downloadAll(url, diff, version, done)
  local started = E.Clock.RealtimeSinceStartup
  local finished = 0
  local steps = {}
  for index = 0, diff.Count - 1 do
    local entry = diff:Get(index)
    local path = manager:PathFromTemp('files/' .. entry.Path)
    steps[#steps + 1] = function(continue)
      screen:ShowStatus(string.format('Version %d: %s (%d of %d)', version, entry.Path, index + 1, diff.Count))
      local function check(file)
        local md5 = Velt.Md5.FileGen(file)
        return md5 ~= entry.Hash and string.format('MD5 %s, the manifest says %s', md5, entry.Hash) or nil
      end
      local function fetched(err)
        finished = finished + entry.Size
        showProgress(finished, diff.TotalBytes, started)
        continue(err)
      end
      -- A file a cut run already finished is not fetched again.
      if not check(path) then return fetched(nil) end
      fetch(url .. escape(entry.Path), path, check, function(bytes) showProgress(finished + bytes, diff.TotalBytes, started) end, fetched)
    end
  end
  inTurn(steps, done)
end

-- Writes the downloaded files and then the manifest into Update, with UpdateBackup complete meanwhile.
local function apply(diff, done)
  local update, backup = manager.FullUpdatePath, manager.FullUpdateBackupPath
  local name = Velt.UpdateManager.ManifestName
  local steps = {}
  if files:IsDirectoryExists(update) then
    -- The backup counts as complete once it has a manifest (the start-up check), so that goes last.
    steps[#steps + 1] = function(continue) copy(update, backup, continue, true, name) end
    steps[#steps + 1] = function(continue) copy(update .. '/' .. name, backup .. '/' .. name, continue) end
  end
  for index = 0, diff.Count - 1 do
    local entry = diff:Get(index)
    steps[#steps + 1] = function(continue) copy(manager:PathFromTemp('files/' .. entry.Path), manager:PathFromUpdate(entry.Path), continue) end
  end
  steps[#steps + 1] = function(continue) copy(manager:PathFromTemp(name), manager:PathFromUpdate(name), continue) end
  inTurn(steps, function(err)
    if err then return done(err) end
    manager:Clean()
    manager:ParseFromWritable()
    manager:DeleteInvalidInUpdate()
    for _, path in ipairs({ backup, files:GetWritablePath() .. '/' .. Velt.UpdateManager.TempDirectory }) do
      local deleter = Velt.FileDeleter.Create(path)
      if deleter:Open() then deleter:AsynHandleFile() end
    end
    done(nil)
  end)
end

local function close()
  if screen then
    screen:Close()
    screen = nil
  end
end

local function fail(err)
  E.Log.Warning('demo: update: not updated, the game goes on with the files it has: ' .. describe(err))
  close()
end

-- Checks the server given to velt run (--update-url) for a newer version, and applies it, with its
-- screen under `layer`; without a server, or on the files an update has just applied, it does nothing.
function Update.Run(layer)
  local url = E.App.UpdateUrl
  if not url then
    E.Log.Info('demo: update: no update server given (velt run --update-url URL), the update step is skipped')
    return
  end
  if manager.IsFromLastUpdate then
    info(string.format('running on version %d, just applied', manager.FromWritable.Version))
    return
  end
  -- The strip goes over every screen.
  screen = Screen.Show('UI/UpdateView', layer)
  screen.canvas.SortingOrder = 20
  screen:ShowStatus('Looking for an update at ' .. url)
  local name = Velt.UpdateManager.ManifestName
  local manifestPath = manager:PathFromTemp(name)
  files:CreateDirectory(manager:PathFromTemp('files'))
  fetch(url .. name, manifestPath, function() return nil end, function() end, function(err)
    if err then return fail(err) end
    local parsed, remote = pcall(manager.ParseFromTemp, manager, manifestPath)
    if not parsed then return fail('the server\'s manifest does not read: ' .. tostring(remote)) end
    local current = manager.Final.Version
    if remote.Version <= current then
      info(string.format('version %d is current (the server has %d)', current, remote.Version))
      return close()
    end
    local diff = manager:DifferentInfo(manager.Final, remote)
    info(string.format('version %d to %d: %d %s, %s', current, remote.Version, diff.Count, diff.Count == 1 and 'file' or 'files', size(diff.TotalBytes)))
    downloadAll(url, diff, remote.Version, function(err)
      if err then return fail(err) end
      screen:ShowStatus(string.format('Version %d: applying', remote.Version))
      apply(diff, function(err)
        if err then
          return fail(string.format('%s (the next start goes back to the files before)', describe(err)))
        end
        info(string.format('version %d applied, restarting', remote.Version))
        files:AddSearchPath(manager.FullUpdatePath, true)
        manager:PostUpdateFinish()
      end)
    end)
  end)
end

-- Takes the screen down (the Lua side is stopping).
Update.Close = close

return Update
