-- The demo's chat screen, a Lua view: rich-text messages with coloured and sized spans, a gradient
-- title, links that log their target, animated emoticons from a sprite sheet, and a message that
-- fades out. UI/ChatView names this module as its class; its texts are rich-text labels.
local views = require('velt.views')
local Screen = require('App.Views.Screen')
local E = Velt.Engine

---@class App.Views.ChatView : App.Views.Screen
local ChatView = views.Class(Screen)

local TITLE = '<gradient c0=ffe070ff c1=ffe070ff c2=ff6030ff c3=ff6030ff>Guild chat</gradient>'
local MESSAGES = {
  '<font size=26><color=#7fd0ff>Ana:</color> good morning <quad name=smile size=36 width=1 color=ffffffff/>'
    .. ' who is up for a <size=34><b>raid</b></size>?</font>',
  '<color=#ffb060>Bo:</color> the <a href=shop/swords icon=line size=3 offsetY=-4><color=#78beff>new swords</color></a> are in,'
    .. ' and they are hot <quad name=fire size=36 width=1 color=ffffffff/>',
  '<color=#a0ff90>Cy:</color> <gradient c0=ff7090ff c1=ff7090ff c2=9050ffff c3=9050ffff>love</gradient> this guild'
    .. ' <quad name=heart size=32 width=1 color=ffffffff/> read the <a href=guild/rules icon=line size=3 offsetY=-4><color=#78beff>rules</color></a>',
  '<color=#c8c8c8>Dee:</color> press <i>Fade</i> and this message fades away <quad name=smile size=32 width=1 color=ffffffff/>',
}

function ChatView:Open()
  local ui = self.ui
  ui.title.Text = TITLE
  ui.backText.Text = 'Back'
  ui.fadeText.Text = 'Fade'
  ui.back.Clicked:Add(function() self:Close() end)
  for i, text in ipairs(MESSAGES) do
    local message = ui['message' .. i]
    message.Text = text
    message.onHrefClick:AddListener(function(href) E.Log.Info('demo: link ' .. href) end)
  end

  local faded = ui['message' .. #MESSAGES]
  ui.fade.Clicked:Add(function()
    faded:DoRichTextFade(0, 1).OnCompleteCallback = function() E.Log.Info('demo: message faded') end
  end)
  E.Log.Info('demo: chat shown')
end

return ChatView
