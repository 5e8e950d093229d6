-- The demo's map screen: a 2048 x 2048 map in a pinch-zoom scroll view. One finger (or the mouse)
-- scrolls it, two fingers (or the mouse with left Ctrl, or Ctrl and the wheel) zoom it; a tap on a
-- marker names it and glides the map to it, a tap elsewhere tells where on the map it was.
local E = Velt.Engine
local Map = {}

local MARKERS = { 'Harbour', 'Summit', 'Lighthouse', 'Village', 'Cove' }

-- Builds the screen on a canvas of its own under `layer` and returns that canvas; Back calls `back`.
function Map.Show(layer, back)
  local view = Velt.UIHelper.CreateCanvas('MapView', layer)
  view.SortingOrder = 10
  local panel = Velt.AssetsUtils.NewGameObject(Velt.AssetsUtils.Load('UI/MapView'))
  panel.Transform:SetParent(view.Transform, false)
  local function find(path, class) return panel.Transform:Find(path).SceneObject:GetComponent(class) end

  find('Title', E.TextLabel).Text = 'World map'
  find('BackButton/Text', E.TextLabel).Text = 'Back'
  panel.Transform:Find('BackButton').SceneObject:AddComponent(E.Button).Clicked:Add(back)
  local status = find('Status', E.TextLabel)
  status.Text = 'Drag to scroll, pinch or Ctrl + wheel to zoom'

  local map = find('Viewport', Velt.GestureScrollRect)
  map.OnClick = function(x, y)
    status.Text = string.format('Map at %.0f, %.0f (zoom %.2f)', x, y, map.Content.LocalScale.X)
  end
  for _, name in ipairs(MARKERS) do
    local marker = panel.Transform:Find('Viewport/Land/' .. name)
    marker:Find('Name').SceneObject:GetComponent(E.TextLabel).Text = name
    marker.SceneObject:AddComponent(E.Button).Clicked:Add(function()
      status.Text = name
      map:ScrollToCenter(marker)
    end)
  end
  map.OnScrollToCenter = function() E.Log.Info('demo: map centred on ' .. status.Text) end
  E.Log.Info('demo: map shown')
  return view
end

return Map
