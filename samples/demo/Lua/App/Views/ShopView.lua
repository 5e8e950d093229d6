-- The demo's shop screen, a Lua view: five pages in a paged scroll view, flicked or stepped with the
-- arrows, and a row of dots that shows the current page. UI/ShopView names this module as its class;
-- each page is a view of its own (App.Views.ShopPage), opened onto the pages' strip.
local views = require('velt.views')
local Screen = require('App.Views.Screen')
local E = Velt.Engine

---@class App.Views.ShopView : App.Views.Screen
local ShopView = views.Class(Screen)

local PAGES = {
  { title = 'Coins', icon = 'Icons/coin', price = '100 for 0.99' },
  { title = 'Gems', icon = 'Icons/gem', price = '20 for 1.99' },
  { title = 'Potions', icon = 'Icons/potion', price = '5 for 250 coins' },
  { title = 'Shields', icon = 'Icons/shield', price = '1 for 40 gems' },
  { title = 'Bundle', icon = 'Icons/gem', price = 'All of it for 9.99' },
}
local DOT, DOT_ON = E.Colour.New(0.45, 0.5, 0.6, 1), E.Colour.New(0.95, 0.55, 0.2, 1)

function ShopView:Open()
  local ui = self.ui
  ui.title.Text = 'Shop'
  ui.backText.Text = 'Back'
  ui.previousText.Text = '<'
  ui.nextText.Text = '>'
  ui.back.Clicked:Add(function() self:Close() end)

  for i, entry in ipairs(PAGES) do
    views.Open('UI/ShopPage', ui.strip.Transform, i, entry)
  end

  local pages = ui.pages:GetComponent(Velt.ScrollPage)
  local function showDots()
    for i = 1, #PAGES do
      ui['dot' .. i].Colour = i == pages:LuaCurPage() and DOT_ON or DOT
    end
  end
  pages.OnPageChange = function()
    showDots()
    E.Log.Info('demo: shop page ' .. pages:LuaCurPage())
  end
  showDots()
  ui.previous.Clicked:Add(function() pages:PreviousPage() end)
  ui.next.Clicked:Add(function() pages:NextPage() end)
  E.Log.Info('demo: shop shown')
end

return ShopView
