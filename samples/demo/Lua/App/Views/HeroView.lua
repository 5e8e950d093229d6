-- The demo's character on the first screen, a Lua view: a skeleton idling, cheering once when tapped
-- and mixing back to idle, and a button that throws coins along parabolas to a counter.
local views = require('velt.views')
local E = Velt.Engine

---@class App.Views.HeroView
local HeroView = views.Class()

local COINS = 6
local FLIGHT = 0.7
local GRAVITY = 1400
-- The demo is laid out for 1136 x 640: the panel is 640 wide, and this leaves 30 between them.
local LEFT = -460

-- Opened by Main on the first screen's canvas, left of its panel.
function HeroView:Open()
  local ui = self.ui
  ui.Transform:SetLocalPositionXYZ(LEFT, 0, 0)

  local character = ui.character:GetComponent(E.SkeletonGraphic)
  local state = character.AnimationState
  state:AddEvent(function(_, e) E.Log.Info('demo: hero ' .. e.Name) end)
  state:AddComplete(function(entry)
    if entry.AnimationName == 'cheer' then E.Log.Info('demo: hero cheered') end
  end)
  ui.tap.Clicked:Add(function()
    state:SetAnimation(0, 'cheer', false)
    state:AddAnimation(0, 'idle', true, 0)
  end)

  local shown = 0
  ui.count.Text = '0'
  ui.coinsText.Text = Velt.Lang.Get('coins')
  ui.coins:AddClickListener(function()
    local x, y = character.Transform:GetLocalPositionXYZ()
    local tx, ty = ui.counter.Transform:GetLocalPositionXYZ()
    self:ThrowCoins(x, y + 60, tx - 44, ty, function()
      shown = shown + 1
      ui.count.Text = tostring(shown)
    end)
  end, false)
end

-- Coins from (x, y) to (tx, ty), a little apart in time and landing one by one; `landed` hears each.
function HeroView:ThrowCoins(x, y, tx, ty, landed)
  local template = Velt.AssetsUtils.Load('UI/HeroCoin')
  for i = 1, COINS do
    local coin = Velt.AssetsUtils.NewGameObject(template)
    coin.Transform:SetParent(self.ui.Transform, false)
    coin.Transform:SetLocalPositionXYZ(x + (i - COINS / 2) * 6, y, 0)
    local flight = coin.Transform:DoTrajectoryWithTargetDurationG(tx, ty, 0, FLIGHT, GRAVITY)
    flight.Ease = E.Ease.Linear
    flight.Delay = (i - 1) * 0.08
    flight.OnCompleteCallback = function()
      coin:Destroy()
      landed()
    end
  end
end

return HeroView
