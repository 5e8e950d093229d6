-- The demo's entry script. The framework runs it once it has booted, then calls Main.
local E = Velt.Engine
local UIHelper = Velt.UIHelper
local frames = require('velt.frames')
local highScore = require('App.HighScore')
local Inventory = require('App.Inventory')
local Chat = require('App.Chat')
local Update = require('App.Update')
local Map = require('App.Map')
local Shop = require('App.Shop')
local Login = require('App.Login')

local view
local inventory
local chat
local screens = {}

-- The text label of the object at `path` under `root`.
local function label(root, path)
  return root.Transform:Find(path).SceneObject:GetComponent(E.TextLabel)
end

-- The native library's version and the screen's size, kept up to date as the window is resized.
local function showFacts(facts)
  local version = Velt.NativeBridge.CallStaticStringMethod('com/velt/lib/Veltcore', 'getVersion', nil)
  local width, height
  local function refresh()
    width, height = E.Display.Width, E.Display.Height
    facts.Text = string.format('veltcore %s\nScreen %d x %d', version, width, height)
  end
  refresh()
  frames.OnFrame:Add(function()
    if E.Display.Width ~= width or E.Display.Height ~= height then refresh() end
  end)
  return version
end

function Main()
  E.Log.Info('demo: ' .. Velt.Lang.Get('title') .. ' (' .. Velt.Lang.Get('subtitle') .. ')')
  E.Log.Info('demo: ' .. Velt.AssetsUtils.LoadTextAsset('Texts/Welcome').Text:gsub('%s+$', ''))

  -- The first view goes into the UI root's middle layer, on a canvas of its own that takes clicks.
  local layer = UIRoot2d.GetInstance().midPriorityLayer.Transform
  view = UIHelper.CreateCanvas('MainView', layer)
  local panel = Velt.AssetsUtils.NewGameObject(Velt.AssetsUtils.Load('UI/MainView'))
  panel.Transform:SetParent(view.Transform, false)

  label(panel, 'TitleBar/Title').Text = Velt.Lang.Get('title')
  local version = showFacts(label(panel, 'Facts'))
  E.Log.Info(string.format('demo: veltcore %s, screen %dx%d', version, E.Display.Width, E.Display.Height))
  label(panel, 'StartButton/Text').Text = Velt.Lang.Get('start')
  require('App.Platform').Attach(panel, label(panel, 'Facts'), label(panel, 'StartButton/Text'))

  local titleBar = panel.Transform:Find('TitleBar').SceneObject:GetComponent(E.Image)
  local start = panel.Transform:Find('StartButton').SceneObject:AddComponent(E.Button)
  start.Clicked:Add(function()
    E.Log.Info('demo: ' .. Velt.Lang.Get('start') .. ' pressed')
    titleBar.Colour = E.Colour.New(0.35, 0.75, 0.4, 1)
  end)

  -- Sound: music on the first screen, a click on the button. The score is the clicks of this run.
  local sounds = Velt.SoundManager.Instance
  sounds:PlayBackground('Sounds/music', 0.4)
  local best, score = highScore.Load(), 0
  E.Log.Info('demo: high score ' .. best)
  start.Clicked:Add(function()
    sounds:Play('Sounds/click', start.Transform)
    score = score + 1
    if score > best then
      best = score
      highScore.Save(best)
    end
  end)
  -- Start leads to the second screen, over the first; its Back button closes it.
  start.Clicked:Add(function()
    if inventory then return end
    inventory = Inventory.Show(layer, function()
      inventory.SceneObject:Destroy()
      inventory = nil
    end)
  end)
  -- Chat leads to the rich-text screen, over the first.
  label(panel, 'ChatButton/Text').Text = Velt.Lang.Get('chat')
  panel.Transform:Find('ChatButton').SceneObject:AddComponent(E.Button).Clicked:Add(function()
    if chat then return end
    chat = Chat.Show(layer, function()
      chat.SceneObject:Destroy()
      chat = nil
    end)
  end)
  -- Map, Shop and Server (the game-server login) each open a screen of their own over the first one;
  -- its Back button closes it.
  for name, screen in pairs({ Map = Map, Shop = Shop, Server = Login }) do
    label(panel, name .. 'Button/Text').Text = name
    panel.Transform:Find(name .. 'Button').SceneObject:AddComponent(E.Button).Clicked:Add(function()
      if screens[name] then return end
      screens[name] = screen.Show(layer, function()
        screens[name].SceneObject:Destroy()
        screens[name] = nil
      end)
    end)
  end
  Update.Run(layer)
end

function OnLevelWasLoaded(buildIndex)
  E.Log.Info('demo: scene ' .. buildIndex .. ' loaded')
end

-- Also when the Lua side restarts after an update (or F5 in velt run): the new scripts build their own view.
function OnApplicationQuit()
  if view then view.SceneObject:Destroy() end
  highScore.Close()
  Velt.SoundManager.Instance:StopBackground()
  if inventory then inventory.SceneObject:Destroy() end
  if chat then chat.SceneObject:Destroy() end
  for _, screen in pairs(screens) do screen.SceneObject:Destroy() end
  Update.Close()
  E.Log.Info('demo: bye')
end
