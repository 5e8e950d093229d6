-- The demo's first screen, a Lua view: UI/MainView names this module as its class, and its
-- template binds the controls used here (self.ui.title, self.ui.start, ...).
local views = require('velt.views')
local E = Velt.Engine
local highScore = require('App.HighScore')
local Screen = require('App.Views.Screen')

---@class App.Views.MainView
local MainView = views.Class()

-- The native library's version and the screen's size, kept up to date as the window is resized.
local function showFacts(facts)
  local frames = require('velt.frames')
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

-- Opened by Main on its own canvas in `layer`, into which the other screens go too, over this one.
function MainView:Open(canvas, layer)
  local ui = self.ui
  self.canvas = canvas
  ui.title.Text = Velt.Lang.Get('title')
  local version = showFacts(ui.facts)
  E.Log.Info(string.format('demo: veltcore %s, screen %dx%d', version, E.Display.Width, E.Display.Height))
  ui.startText.Text = Velt.Lang.Get('start')
  require('App.Platform').Attach(ui.SceneObject, ui.facts, ui.startText)

  ui.start.Clicked:Add(function()
    E.Log.Info('demo: ' .. Velt.Lang.Get('start') .. ' pressed')
    ui.titleBar.Colour = E.Colour.New(0.35, 0.75, 0.4, 1)
  end)

  -- Sound: music on the first screen, a click on the button. The score is the clicks of this run.
  local sounds = Velt.SoundManager.Instance
  sounds:PlayBackground('Sounds/music', 0.4)
  local best, score = highScore.Load(), 0
  E.Log.Info('demo: high score ' .. best)
  ui.start.Clicked:Add(function()
    sounds:Play('Sounds/click', ui.start.Transform)
    score = score + 1
    if score > best then
      best = score
      highScore.Save(best)
    end
  end)
  -- Start leads to the second screen, over the first; Chat, Map, Shop and Server (the game-server
  -- login) each open a screen of their own over it too. A screen's Back button closes it.
  self.screens = {}
  local function open(name, prefabName)
    if self.screens[name] then return end
    self.screens[name] = Screen.Show(prefabName, layer, function() self.screens[name] = nil end)
  end
  ui.start.Clicked:Add(function() open('inventory', 'UI/InventoryView') end)
  for _, over in ipairs({ { 'chat', 'UI/ChatView', Velt.Lang.Get('chat') }, { 'map', 'UI/MapView', 'Map' }, { 'shop', 'UI/ShopView', 'Shop' },
                          { 'server', 'UI/LoginView', 'Server' } }) do
    local name, prefabName, text = over[1], over[2], over[3]
    ui[name .. 'Text'].Text = text
    ui[name].Clicked:Add(function() open(name, prefabName) end)
  end
end

-- Closes the screens over this one, if they are open, and this screen with its canvas.
function MainView:Close()
  for _, screen in pairs(self.screens) do screen:Close() end
  self.canvas.SceneObject:Destroy()
end

return MainView
