-- The base of the demo's screens that open over the first one: each goes on a canvas of its own,
-- drawn over what is there, and takes the canvas with it when it closes.
local views = require('velt.views')

---@class App.Views.Screen
local Screen = views.Class()

-- Opens the view template `prefabName` on a new canvas under `layer`; `...` reaches its Open.
-- Closing it (its Back button, or :Close()) calls `closed`.
function Screen.Show(prefabName, layer, closed, ...)
  local canvas = Velt.UIHelper.CreateCanvas(prefabName:match('[^/]+$'), layer)
  canvas.SortingOrder = 10
  local view = views.Open(prefabName, canvas.Transform, ...)
  view.canvas, view.closed = canvas, closed
  return view
end

-- The screen's canvas goes with it, at the end of the frame.
function Screen:Close()
  self.canvas.SceneObject:Destroy()
end

function Screen:OnDestroy()
  if self.closed then self.closed() end
end

return Screen
