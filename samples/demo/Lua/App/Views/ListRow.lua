-- One row of the inventory's long list, a Lua list cell: UI/ListRow names this module as its class.
local views = require('velt.views')
local E = Velt.Engine

---@class App.Views.ListRow
local ListRow = views.Class()

local SHADES = { E.Colour.New(0.25, 0.29, 0.4, 1), E.Colour.New(0.21, 0.25, 0.35, 1) }

-- Shows row `index` (from 1), `height` high.
function ListRow:Show(index, height)
  self.ui.background.Colour = SHADES[(index - 1) % 2 + 1]
  self.ui.label.Text = string.format('Row %d  (%d high)', index, height)
end

return ListRow
