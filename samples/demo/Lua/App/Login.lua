-- The demo's game-server screen: logs in to a development server (velt serve --game-server) with the
-- server, zone, user and password typed on it, then asks the server's "echo" and "time" commands
-- and shows their answers.
local E = Velt.Engine
local Login = {}

local function find(panel, path, class)
  return panel.Transform:Find(path).SceneObject:GetComponent(class)
end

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

-- Builds the screen on a canvas of its own under `layer`, over what is there, and returns that
-- canvas; its Back button ends the connection and calls `back`.
function Login.Show(layer, back)
  local view = Velt.UIHelper.CreateCanvas('LoginView', layer)
  view.SortingOrder = 10
  local panel = Velt.AssetsUtils.NewGameObject(Velt.AssetsUtils.Load('UI/LoginView'))
  panel.Transform:SetParent(view.Transform, false)
  local status, answers = find(panel, 'Status', E.TextLabel), find(panel, 'Answers', E.TextLabel)
  find(panel, 'LoginButton/Text', E.TextLabel).Text = 'Log in'
  find(panel, 'BackButton/Text', E.TextLabel).Text = 'Back'
  local fields = {}
  for _, name in ipairs({ 'Server', 'Zone', 'User', 'Password' }) do
    fields[name] = find(panel, name .. 'Field', E.InputField)
  end

  local client
  local lines = {}
  local function answer(cmd, text)
    lines[cmd] = text
    answers.Text = (lines.echo or '') .. '\n' .. (lines.time or '')
  end
  local function close()
    if client then client:Destory() end
    client = nil
  end

  panel.Transform:Find('LoginButton').SceneObject:AddComponent(E.Button).Clicked:Add(function()
    local host, port = address(fields.Server.Text)
    if not host then
      status.Text = 'Server: host:port, such as 127.0.0.1:9933'
      return
    end
    close()
    lines, answers.Text = {}, ''
    status.Text = string.format('Connecting to %s:%d...', host, port)
    local this = Velt.RPCClient.New()
    client = this
    this.OnConnectResultCallback = function(ok)
      if not ok then
        status.Text = string.format('Could not connect to %s:%d', host, port)
        return
      end
      status.Text = 'Logging in...'
      this:Login(fields.User.Text, fields.Password.Text, fields.Zone.Text, Velt.RPCData.New())
    end
    this.OnLoginResultCallback = function(ok)
      if not ok then
        status.Text = 'Login refused'
        return
      end
      status.Text = string.format('Logged in as %s in %s', fields.User.Text, fields.Zone.Text)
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

  panel.Transform:Find('BackButton').SceneObject:AddComponent(E.Button).Clicked:Add(function()
    close()
    back()
  end)
  E.Log.Info('demo: game server screen shown')
  return view
end

return Login
