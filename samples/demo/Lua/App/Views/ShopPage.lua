-- One page of the shop, a Lua view: UI/ShopPage names this module as its class. Pages lie side by
-- side on the shop's strip, each as wide as the paged view, in alternating shades.
local views = require('velt.views')
local E = Velt.Engine

---@class App.Views.ShopPage
local ShopPage = views.Class()

local WIDTH = 900
local SHADES = { E.Colour.New(0.25, 0.29, 0.4, 1), E.Colour.New(0.3, 0.25, 0.38, 1) }

-- The `index`th page (from 1) of the shop, showing `entry` ({ title = ..., icon = ..., price = ... }).
function ShopPage:Open(index, entry)
  local ui = self.ui
  ui.SceneObject.RectangleTransform.AnchoredPosition = System.Numerics.Vector2.New((index - 1) * WIDTH, 0)
  ui.background.Colour = SHADES[index % 2 + 1]
  ui.title.Text = string.format('%d. %s', index, entry.title)
  ui.icon.Sprite = Velt.AssetsUtils.LoadSriteFromPack(entry.icon)
  ui.price.Text = entry.price
end

return ShopPage
