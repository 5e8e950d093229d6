-- The update strip, a Lua view: what the update is doing, a bar and its figures, shown by App.Update
-- over every screen while it runs. UI/UpdateView names this module as its class.
local views = require('velt.views')
local Screen = require('App.Views.Screen')

---@class App.Views.UpdateView : App.Views.Screen
local UpdateView = views.Class(Screen)

function UpdateView:ShowStatus(text)
  self.ui.status.Text = text
end

-- The bar filled to `fraction` (0 to 1), with `figures` under it.
function UpdateView:ShowProgress(fraction, figures)
  self.ui.fill.RectangleTransform.AnchorMax = System.Numerics.Vector2.New(fraction, 1)
  self.ui.figures.Text = figures
end

return UpdateView
