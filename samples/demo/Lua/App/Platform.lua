-- The demo's platform corner: a line of device facts under the other facts, and a store button that buys a
-- product through the purchase service (on the desktop a simulation: nothing is charged).
local E = Velt.Engine
local V2 = System.Numerics.Vector2
local V3 = System.Numerics.Vector3

local Platform = {}

local NETWORK = { [0] = 'offline', [1] = 'carrier network', [2] = 'local network' }

function Platform.DeviceFacts()
  local d = Velt.DeviceUtil
  return string.format('%s, %s, %s', d.DeviceModel, d.GetSystemLanguage, NETWORK[Velt.Reachability.Instance().CurNetStatus])
end

-- A label `name` under `parent` in the font and colour of `like`: filling the parent, or `size` at `position` on its centre.
local function labelIn(parent, name, like, fontSize, size, position)
  local object = E.SceneObject.WithRectangle(name)
  local rect = object.RectangleTransform
  rect:SetParent(parent, false)
  rect.AnchorMin = size and V2.New(0.5, 0.5) or V2.New(0, 0)
  rect.AnchorMax = size and V2.New(0.5, 0.5) or V2.New(1, 1)
  rect.SizeDelta = size or V2.New(0, 0)
  if position then rect.LocalPosition = position end
  local label = object:AddComponent(E.TextLabel)
  label.Font = like.Font
  label.FontSize = fontSize
  label.Colour = like.Colour
  label.Alignment = E.TextAlignment.MiddleCenter
  label.RayCastTarget = false
  return label
end

-- Adds the device facts below `facts` and the store button to `panel`; the button's text looks like `like`.
function Platform.Attach(panel, facts, like)
  labelIn(panel.Transform, 'DeviceFacts', facts, 20, V2.New(560, 30), V3.New(0, -50, 0)).Text = Platform.DeviceFacts()

  local button = Velt.UIHelper.CreateButton('StoreButton', E.Colour.New(0.3, 0.62, 0.4, 1), V2.New(150, 48),
    V2.New(0.5, 0.5), V2.New(0.5, 0.5), V2.New(0.5, 0.5), V3.New(215, -110, 0), panel.Transform)
  local text = labelIn(button.Transform, 'Text', like, 22)
  text.Text = Velt.Lang.Get('store')

  local purchase = Velt.SDKCenter.GetPurchase()
  purchase.DidPurchaseFinishedCallback = function(error)
    text.Text = error == nil and Velt.Lang.Get('store_bought') or Velt.Lang.Get('store_failed')
    E.Log.Info('demo: store ' .. (error == nil and 'bought ' .. purchase:GetOtherInfo('OrderSerial') or 'failed: ' .. error.Description))
  end
  purchase.DidPurchaseCancelCallback = function()
    text.Text = Velt.Lang.Get('store')
    E.Log.Info('demo: store cancelled')
  end
  purchase:Prepare()
  button.Clicked:Add(function()
    text.Text = '...'
    purchase:SetOtherInfo(Velt.GAOtherInfo.ProductId, 'coins_100')
    purchase:StartPurchase()
  end)
  return button
end

return Platform
