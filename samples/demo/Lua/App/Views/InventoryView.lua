-- The demo's second screen, a Lua view: an inventory grid of 10,000 Lua cells and a list of
-- 1,000,000 Lua rows of different heights, both recycling their cells, and a button that glides to
-- the last row. UI/InventoryView names this module as its class; it opens over the first screen.
local views = require('velt.views')
local Screen = require('App.Views.Screen')
local E = Velt.Engine

---@class App.Views.InventoryView : App.Views.Screen
local InventoryView = views.Class(Screen)

local ITEMS = 10000
local ROWS = 1000000

local function rowHeight(index) return 36 + (index - 1) % 4 * 14 end

function InventoryView:Open()
  local ui = self.ui
  ui.gridTitle.Text = string.format('Inventory: %d items', ITEMS)
  ui.listTitle.Text = 'A million rows'
  ui.lastText.Text = 'Last row'
  ui.backText.Text = 'Back'
  ui.back.Clicked:Add(function() self:Close() end)

  -- Each grid item and list row is a Lua cell (App.Views.InventoryItem, App.Views.ListRow);
  -- the data sources take a cell and ask its object to show the item. Indices count from 1.
  ui.grid.GridScrollerDelegate = Velt.LuaGridScrollerDelegate.Create(
    function() return ITEMS end,
    function(grid, index) views.Of(grid:GetGridByPrefab('UI/InventoryItem')):Show(index) end)
  ui.grid:ReloadData()

  local rowTemplate = Velt.AssetsUtils.Load('UI/ListRow')
  ui.list.DataSource = Velt.LuaEnhanceScrollerDelegate.Create(
    function() return ROWS end,
    function(_, index) return rowHeight(index) end,
    function(list, index)
      local row = views.Of(list:GetCellView(rowTemplate))
      row:Show(index, rowHeight(index))
      return row.ui
    end)
  ui.list:ReloadData()

  ui.last.Clicked:Add(function()
    ui.list:JumpToDataIndex(ROWS - 1, 1, 1, false, E.Ease.InOutCubic, 1.5, function()
      E.Log.Info('demo: at row ' .. ROWS)
    end)
  end)
  E.Log.Info('demo: inventory shown')
end

return InventoryView
