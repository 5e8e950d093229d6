-- The demo's shop screen: five pages in a paged scroll view, flicked or stepped with the arrows,
-- and a row of dots that shows the current page.
local E = Velt.Engine
local Shop = {}

local PAGES = {
  { title = 'Coins', icon = 'Icons/coin', price = '100 for 0.99' },
  { title = 'Gems', icon = 'Icons/gem', price = '20 for 1.99' },
  { title = 'Potions', icon = 'Icons/potion', price = '5 for 250 coins' },
  { title = 'Shields', icon = 'Icons/shield', price = '1 for 40 gems' },
  { title = 'Bundle', icon = 'Icons/gem', price = 'All of it for 9.99' },
}
local SHADES = { E.Colour.New(0.25, 0.29, 0.4, 1), E.Colour.New(0.3, 0.25, 0.38, 1) }
local DOT, DOT_ON = E.Colour.New(0.45, 0.5, 0.6, 1), E.Colour.New(0.95, 0.55, 0.2, 1)

-- Builds the screen on a canvas of its own under `layer` and returns that canvas; Back calls `back`.
function Shop.Show(layer, back)
  local view = Velt.UIHelper.CreateCanvas('ShopView', layer)
  view.SortingOrder = 10
  local panel = Velt.AssetsUtils.NewGameObject(Velt.AssetsUtils.Load('UI/ShopView'))
  panel.Transform:SetParent(view.Transform, false)
  local function find(path, class) return panel.Transform:Find(path).SceneObject:GetComponent(class) end

  find('Title', E.TextLabel).Text = 'Shop'
  find('BackButton/Text', E.TextLabel).Text = 'Back'
  find('PreviousButton/Text', E.TextLabel).Text = '<'
  find('NextButton/Text', E.TextLabel).Text = '>'
  panel.Transform:Find('BackButton').SceneObject:AddComponent(E.Button).Clicked:Add(back)

  -- One page per entry, side by side on the strip, each as wide as the view.
  local strip = panel.Transform:Find('Pages/Strip')
  local template = Velt.AssetsUtils.Load('UI/ShopPage')
  for i, entry in ipairs(PAGES) do
    local page = Velt.AssetsUtils.NewGameObject(template)
    page.Transform:SetParent(strip, false)
    page.RectangleTransform.AnchoredPosition = System.Numerics.Vector2.New((i - 1) * 900, 0)
    page:GetComponent(E.Image).Colour = SHADES[i % 2 + 1]
    local function part(path, class) return page.Transform:Find(path).SceneObject:GetComponent(class) end
    part('Title', E.TextLabel).Text = string.format('%d. %s', i, entry.title)
    part('Icon', E.Image).Sprite = Velt.AssetsUtils.LoadSriteFromPack(entry.icon)
    part('Price', E.TextLabel).Text = entry.price
  end

  local pages = find('Pages', Velt.ScrollPage)
  local function showDots()
    for i = 1, #PAGES do
      find('Dots/Dot' .. i, E.Image).Colour = i == pages:LuaCurPage() and DOT_ON or DOT
    end
  end
  pages.OnPageChange = function()
    showDots()
    E.Log.Info('demo: shop page ' .. pages:LuaCurPage())
  end
  showDots()
  panel.Transform:Find('PreviousButton').SceneObject:AddComponent(E.Button).Clicked:Add(function() pages:PreviousPage() end)
  panel.Transform:Find('NextButton').SceneObject:AddComponent(E.Button).Clicked:Add(function() pages:NextPage() end)
  E.Log.Info('demo: shop shown')
  return view
end

return Shop
