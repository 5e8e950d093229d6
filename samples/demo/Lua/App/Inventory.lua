-- The demo's second screen: an inventory grid of 10,000 items and a list of 1,000,000 rows of
-- different heights, both recycling their cells, and a button that glides to the last row.
local E = Velt.Engine
local Inventory = {}

local ITEMS = 10000
local ROWS = 1000000
local ICONS = { 'Icons/coin', 'Icons/gem', 'Icons/potion', 'Icons/shield' }

local function rowHeight(index) return 36 + index % 4 * 14 end

local function child(component, path, class)
  return component.Transform:Find(path).SceneObject:GetComponent(class)
end

local function fillGrid(grid)
  local sprites = {}
  for i, name in ipairs(ICONS) do sprites[i] = Velt.AssetsUtils.LoadSriteFromPack(name) end
  grid.GridScrollerDelegate = Velt.FunctionGridDelegate.New(
    function() return ITEMS end,
    function(scroller, index)
      local cell = scroller:GetGridByPrefab('UI/InventoryItem')
      child(cell, 'Icon', E.Image).Sprite = sprites[index % #sprites + 1]
      child(cell, 'Label', E.TextLabel).Text = 'Item ' .. (index + 1)
    end)
  grid:ReloadData()
end

local function fillList(list)
  local template = Velt.AssetsUtils.Load('UI/ListRow')
  local shades = { E.Colour.New(0.25, 0.29, 0.4, 1), E.Colour.New(0.21, 0.25, 0.35, 1) }
  list.DataSource = E.FunctionListDataSource.New(
    function() return ROWS end,
    function(_, index) return rowHeight(index) end,
    function(scroller, index)
      local row = scroller:GetCellView(template)
      row.SceneObject:GetComponent(E.Image).Colour = shades[index % 2 + 1]
      child(row, 'Label', E.TextLabel).Text = string.format('Row %d  (%d high)', index + 1, rowHeight(index))
      return row
    end)
  list:ReloadData()
end

-- Builds the screen on a canvas of its own under `layer`, over what is there, and returns that
-- canvas; its Back button calls `back`.
function Inventory.Show(layer, back)
  local view = Velt.UIHelper.CreateCanvas('InventoryView', layer)
  view.SortingOrder = 10
  local panel = Velt.AssetsUtils.NewGameObject(Velt.AssetsUtils.Load('UI/InventoryView'))
  panel.Transform:SetParent(view.Transform, false)
  local function find(path, class) return panel.Transform:Find(path).SceneObject:GetComponent(class) end

  find('GridTitle', E.TextLabel).Text = string.format('Inventory: %d items', ITEMS)
  find('ListTitle', E.TextLabel).Text = 'A million rows'
  find('LastButton/Text', E.TextLabel).Text = 'Last row'
  find('BackButton/Text', E.TextLabel).Text = 'Back'
  panel.Transform:Find('BackButton').SceneObject:AddComponent(E.Button).Clicked:Add(back)
  fillGrid(find('Grid', Velt.GridScroller))
  local list = find('List', E.RecyclingListView)
  fillList(list)

  local last = panel.Transform:Find('LastButton').SceneObject:AddComponent(E.Button)
  last.Clicked:Add(function()
    list:JumpToDataIndex(ROWS - 1, 1, 1, false, E.Ease.InOutCubic, 1.5, function()
      E.Log.Info('demo: at row ' .. ROWS)
    end)
  end)
  E.Log.Info('demo: inventory shown')
  return view
end

return Inventory
