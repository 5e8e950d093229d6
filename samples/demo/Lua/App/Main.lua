-- The demo's entry script. The framework runs it once it has booted, then calls Main.
local E = Velt.Engine
local views = require('velt.views')
local highScore = require('App.HighScore')
local Update = require('App.Update')

local mainView

function Main()
  E.Log.Info('demo: ' .. Velt.Lang.Get('title') .. ' (' .. Velt.Lang.Get('subtitle') .. ')')
  E.Log.Info('demo: ' .. Velt.AssetsUtils.LoadTextAsset('Texts/Welcome').Text:gsub('%s+$', ''))

  -- The first view goes into the UI root's middle layer, on a canvas of its own that takes clicks.
  local layer = UIRoot2d.GetInstance().midPriorityLayer.Transform
  local canvas = Velt.UIHelper.CreateCanvas('MainView', layer)
  mainView = views.Open('UI/MainView', canvas.Transform, canvas, layer)
  views.Open('UI/HeroView', canvas.Transform)
  Update.Run(layer)
end

function OnLevelWasLoaded(buildIndex)
  E.Log.Info('demo: scene ' .. buildIndex .. ' loaded')
end

-- Also when the Lua side restarts after an update (or F5 in velt run): the new scripts build their
-- own views, so these go, with the screens open over them.
function OnApplicationQuit()
  if mainView then mainView:Close() end
  highScore.Close()
  Velt.SoundManager.Instance:StopBackground()
  Update.Close()
  E.Log.Info('demo: bye')
end
