-- One item of the inventory grid, a Lua grid cell: UI/InventoryItem names this module as its class.
local views = require('velt.views')

---@class App.Views.InventoryItem
local InventoryItem = views.Class()

local ICONS = { 'Icons/coin', 'Icons/gem', 'Icons/potion', 'Icons/shield' }
local sprites

-- Shows item `index` (from 1).
function InventoryItem:Show(index)
  if not sprites then
    sprites = {}
    for i, name in ipairs(ICONS) do sprites[i] = Velt.AssetsUtils.LoadSriteFromPack(name) end
  end
  self.ui.icon.Sprite = sprites[(index - 1) % #sprites + 1]
  self.ui.label.Text = 'Item ' .. index
end

return InventoryItem
