-- The demo's entry script. The framework runs it once it has booted, then calls Main.
local E = Velt.Engine
local Vector2 = System.Numerics.Vector2
local Vector3 = System.Numerics.Vector3
local UIHelper = Velt.UIHelper

local centre = Vector2.New(0.5, 0.5)
local view

-- A coloured box of the given size, centred on its parent and moved by (x, y).
local function box(name, colour, width, height, x, y, parent)
  return UIHelper.CreateImage(name, colour, Vector2.New(width, height), centre, centre, centre, Vector3.New(x, y, 0), parent)
end

function Main()
  E.Log.Info('demo: ' .. Velt.Lang.Get('title') .. ' (' .. Velt.Lang.Get('subtitle') .. ')')
  E.Log.Info('demo: ' .. Velt.AssetsUtils.LoadTextAsset('Texts/Welcome').Text:gsub('%s+$', ''))
  E.Log.Info(string.format('demo: core version "%s", screen %dx%d', Velt.Core.Version, E.Display.Width, E.Display.Height))

  -- The first view goes into the UI root's middle layer.
  local layer = UIRoot2d.GetInstance().midPriorityLayer.Transform
  view = UIHelper.CreateCanvas('MainView', layer)
  local panel = box('Panel', E.Colour.New(0.16, 0.2, 0.3, 1), 640, 400, 0, 0, view.Transform)
  local titleBar = box('TitleBar', E.Colour.New(0.3, 0.55, 0.85, 1), 560, 72, 0, 120, panel.Transform)
  local start = UIHelper.CreateButton('StartButton', E.Colour.New(0.95, 0.55, 0.2, 1), Vector2.New(240, 64),
    centre, centre, centre, Vector3.New(0, -110, 0), panel.Transform)
  start.Clicked:Add(function()
    E.Log.Info('demo: ' .. Velt.Lang.Get('start') .. ' pressed')
    titleBar.Colour = E.Colour.New(0.35, 0.75, 0.4, 1)
  end)
end

function OnLevelWasLoaded(buildIndex)
  E.Log.Info('demo: scene ' .. buildIndex .. ' loaded')
end

-- Also when the Lua side restarts after an update (or F5 in velt run): the new scripts build their own view.
function OnApplicationQuit()
  if view then view.SceneObject:Destroy() end
  E.Log.Info('demo: bye')
end
