-- The demo's game-server screen, a Lua view: logs in to a development server (velt serve
-- --game-server) with the server, zone, user and password typed on it, then asks the server's "echo"
-- and "time" commands and shows their answers. UI/LoginView names this module as its class.
local views = require('velt.views')
local Screen = require('App.Views.Screen')
local E = Velt.Engine

---@class App.Views.LoginView : App.Views.Screen
local LoginView = views.Class(Screen)

-- "host:port" as host and port; nothing when it is not of that form.
local function address(text)
  local host, port = text:match('^%s*([^:%s]+):(%d+)%s*$')
  port = tonumber(port)
  if host and port and port >= 1 and port <= 65535 then return host, port end
end

-- A table as "key=value" pairs in key order, so the same answer always reads the same.
local function describe(t)
  local keys = {}
  for key in pairs(t) do keys[#keys + 1] = key end
  table.sort(keys)
  local parts = {}
  for _, key in ipairs(keys) do parts[#parts + 1] = key .. '=' .. tostring(t[key]) end
  return table.concat(parts, ', ')
end

-- Milliseconds since 1970 as the time of day in UTC.
local function timeOfDay(ms)
  local seconds = ms // 1000 % 86400
  return string.format('%02d:%02d:%02d UTC', seconds // 3600, seconds // 60 % 60, seconds % 60)
end

local function send(client, cmd, params)
  local request = Velt.RPCData.New()
  request.Cmd = cmd
  request:FromTable(params)
  client:SendData(request)
end

function LoginView:Open()
  local ui = self.ui
  local status, answers = ui.status, ui.answers
  ui.loginText.Text = 'Log in'
  ui.backText.Text = 'Back'

  local lines = {}
  local function answer(cmd, text)
    lines[cmd] = text
    answers.Text = (lines.echo or '') .. '\n' .. (lines.time or '')
  end

  ui.login.Clicked:Add(function()
    local host, port = address(ui.server.Text)
    if not host then
      status.Text = 'Server: host:port, such as 127.0.0.1:9933'
      return
    end
    self:Disconnect()
    lines, answers.Text = {}, ''
    status.Text = string.format('Connecting to %s:%d...', host, port)
    local this = Velt.RPCClient.New()
    self.client = this
    this.OnConnectResultCallback = function(ok)
      if not ok then
        status.Text = string.format('Could not connect to %s:%d', host, port)
        return
      end
      status.Text = 'Logging in...'
      this:Login(ui.user.Text, ui.password.Text, ui.zone.Text, Velt.RPCData.New())
    end
    this.OnLoginResultCallback = function(ok)
      if not ok then
        status.Text = 'Login refused'
        return
      end
      status.Text = string.format('Logged in as %s in %s', ui.user.Text, ui.zone.Text)
      send(this, 'echo', { text = 'hello from Velt', n = 42 })
      send(this, 'time', {})
    end
    this.OnOneRPCDataFinishCallback = function(data)
      if data.Cmd == 'echo' then
        answer('echo', 'echo: ' .. describe(data:ToTable()))
      elseif data.Cmd == 'time' then
        local now = data:ToTable().now
        answer('time', now and string.format('time: %d ms, %s', now, timeOfDay(now)) or 'time: no answer')
      end
    end
    this.OnDisconnectCallback = function()
      if this.IsDisconnect then status.Text = 'Disconnected' end
    end
    this:Connect(host, port)
  end)

  ui.back.Clicked:Add(function() self:Close() end)
  E.Log.Info('demo: game server screen shown')
end

-- Ends the connection, if there is one.
function LoginView:Disconnect()
  if self.client then self.client:Destory() end
  self.client = nil
end

-- Closing the screen, by its Back button or with the first screen, ends the connection at once.
function LoginView:Close()
  self:Disconnect()
  Screen.Close(self)
end

return LoginView
