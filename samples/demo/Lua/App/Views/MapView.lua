-- The demo's map screen, a Lua view: a 2048 x 2048 map in a pinch-zoom scroll view. One finger (or
-- the mouse) scrolls it, two fingers (or the mouse with left Ctrl, or Ctrl and the wheel) zoom it; a
-- tap on a marker names it and glides the map to it, a tap elsewhere tells where on the map it was.
-- UI/MapView names this module as its class; each marker is a bound button with a bound name.
local views = require('velt.views')
local Screen = require('App.Views.Screen')
local E = Velt.Engine

---@class App.Views.MapView : App.Views.Screen
local MapView = views.Class(Screen)

-- Each marker's binding and the name it shows.
local MARKERS = { harbour = 'Harbour', summit = 'Summit', lighthouse = 'Lighthouse', village = 'Village', cove = 'Cove' }

function MapView:Open()
  local ui = self.ui
  ui.title.Text = 'World map'
  ui.backText.Text = 'Back'
  ui.back.Clicked:Add(function() self:Close() end)
  local status, map = ui.status, ui.map
  status.Text = 'Drag to scroll, pinch or Ctrl + wheel to zoom'

  map.OnClick = function(x, y)
    status.Text = string.format('Map at %.0f, %.0f (zoom %.2f)', x, y, map.Content.LocalScale.X)
  end
  for field, name in pairs(MARKERS) do
    local marker = ui[field]
    ui[field .. 'Name'].Text = name
    marker.Clicked:Add(function()
      status.Text = name
      map:ScrollToCenter(marker.Transform)
    end)
  end
  map.OnScrollToCenter = function() E.Log.Info('demo: map centred on ' .. status.Text) end
  E.Log.Info('demo: map shown')
end

return MapView
