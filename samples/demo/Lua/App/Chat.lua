-- The demo's chat screen: rich-text messages with coloured and sized spans, a gradient title, links
-- that log their target, animated emoticons from a sprite sheet, and a message that fades out.
local E = Velt.Engine
local Chat = {}

local TITLE = '<gradient c0=ffe070ff c1=ffe070ff c2=ff6030ff c3=ff6030ff>Guild chat</gradient>'
local MESSAGES = {
  '<font size=26><color=#7fd0ff>Ana:</color> good morning <quad name=smile size=36 width=1 color=ffffffff/>'
    .. ' who is up for a <size=34><b>raid</b></size>?</font>',
  '<color=#ffb060>Bo:</color> the <a href=shop/swords icon=line size=3 offsetY=-4>new swords</a> are in,'
    .. ' and they are hot <quad name=fire size=36 width=1 color=ffffffff/>',
  '<color=#a0ff90>Cy:</color> <gradient c0=ff7090ff c1=ff7090ff c2=9050ffff c3=9050ffff>love</gradient> this guild'
    .. ' <quad name=heart size=32 width=1 color=ffffffff/> read the <a href=guild/rules icon=line size=3 offsetY=-4>rules</a>',
  '<color=#c8c8c8>Dee:</color> press <i>Fade</i> and this message fades away <quad name=smile size=32 width=1 color=ffffffff/>',
}

-- Builds the screen on a canvas of its own under `layer`, over what is there, and returns that
-- canvas; its Back button calls `back`.
function Chat.Show(layer, back)
  local view = Velt.UIHelper.CreateCanvas('ChatView', layer)
  view.SortingOrder = 10
  local panel = Velt.AssetsUtils.NewGameObject(Velt.AssetsUtils.Load('UI/ChatView'))
  panel.Transform:SetParent(view.Transform, false)
  local function find(path, class) return panel.Transform:Find(path).SceneObject:GetComponent(class) end

  find('Title', Velt.InlieText).Text = TITLE
  find('BackButton/Text', E.TextLabel).Text = 'Back'
  find('FadeButton/Text', E.TextLabel).Text = 'Fade'
  panel.Transform:Find('BackButton').SceneObject:AddComponent(E.Button).Clicked:Add(back)
  for i, text in ipairs(MESSAGES) do
    local message = find('Messages/Message' .. i, Velt.InlieText)
    message.Text = text
    message.onHrefClick:AddListener(function(href) E.Log.Info('demo: link ' .. href) end)
  end

  local faded = find('Messages/Message' .. #MESSAGES, Velt.InlieText)
  panel.Transform:Find('FadeButton').SceneObject:AddComponent(E.Button).Clicked:Add(function()
    faded:DoRichTextFade(0, 1).OnCompleteCallback = function() E.Log.Info('demo: message faded') end
  end)
  E.Log.Info('demo: chat shown')
  return view
end

return Chat
