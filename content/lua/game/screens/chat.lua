-- The chat window: lines of emoji text with links; the emoji panel puts codes into the input line. Once logged in to
-- the game server, a line goes to the world channel and comes back relayed, with everyone else's. The voice button
-- turns a voice line into an MP3 voice message, which joins the chat as a line that plays it when tapped.
local UI = require "game.ui"
local Net = require "game.net"
local World = require "game.chat"
local Media = require "game.media"
local H = Game.LuaHelper

local M = { view = nil, voices = {} }

-- The voice lines the voice button takes in turn, as the microphone records nothing.
local VOICE_LINES = { "greeting", "farewell", "charge" }

-- The first lines of the channel, there before the server's.
local SEED = {
  "#Y[系统]#n 欢迎来到#C星海港#n！#01 输入 #A1#B[查看帮助]#n#a 了解更多。",
  "#O艾琳#n：今晚出海吗？#12#12 我把船修好了 #13",
  "#G白夜#n：我在#A2#B[图鉴]#n#a里看到了新的海怪 #09#09",
  "#P卡洛斯#n：#S40大丰收！#s #15#15#15 谢谢大家 #10",
  "#C小雨#n：#03 有人一起去#A3#B[码头]#n#a吗？#16",
}

function M.show(open)
  if M.view == nil then M.build(open) end
  UI.show(M.view)
end

function M.build(open)
  M.view = UI.open("ChatView")
  if M.view == nil then return end
  M.open = open
  UI.button(M.view, "Window/Close", function() UI.hide(M.view) end)
  M.scroll = UI.get(M.view, "Window/Scroll", "ScrollRectEdge")
  M.content = UI.find(M.view, "Window/Scroll/Viewport/Content")
  M.line = Engine.Prefab.FromObject(UI.find(M.view, "Window/Scroll/Viewport/Content/Line"))
  M.field = UI.get(M.view, "Window/Field", "InputField")
  UI.button(M.view, "Window/SendBtn", function() M.send() end)
  UI.button(M.view, "Window/Voice", function() M.recordVoice() end)
  H.AddEndEditListener(M.field, function(_, text) if text ~= "" then M.send() end end, nil)
  M.panel = UI.find(M.view, "Window/EmojiPanel")
  UI.button(M.view, "Window/Faces", function() M.panel:SetActive(not M.panel.ActiveSelf) end)
  M.buildPanel()
  for _, text in ipairs(SEED) do M.add(text, false) end
  World.listen(function(push) M.relayed(push) end)
end

function M.relayed(push)
  local mine = push.from == Net.account
  M.add((mine and "#W我#n" or "#C" .. push.from .. "#n") .. "：" .. push.text, mine)
end

-- The emoji panel: one button per emoji of the emoji data, showing its first frame.
function M.buildPanel()
  local sheet = UI.asset("Persist/Emoji/emoji.atlas")
  local face = Engine.Prefab.FromObject(UI.find(M.panel, "Face"))
  local icon = UI.get(M.view, "Window/Faces/Icon", "Image")
  for n = 1, 16 do
    local code = string.format("#%02d", n)
    local sprite = sheet and sheet:GetSprite(string.format("e%02d_0", n))
    if sprite ~= nil then
      local b = face:Instantiate(M.panel.Node, false)
      b.Name = code
      b:SetActive(true)
      b:GetComponent("Image").Sprite = sprite
      if n == 1 then icon.Sprite = sprite end
      UI.button(b, "", function() M.field.text = M.field.text .. code end)
    end
  end
end

-- A line of the chat; onLink (else the channel's links) hears a tap on one of its links; name names its object.
function M.add(text, mine, onLink, name)
  local line = M.line:Instantiate(M.content.Node, false)
  M.lines = (M.lines or 0) + 1
  line.Name = name or ("Line" .. M.lines)
  line:SetActive(true)
  if mine then line:GetComponent("Image").Sprite = UI.asset("UI/Screens/bubble_me.png") end
  local t = UI.get(line, "Text", "EmojiText")
  t.text = text
  H.AddTextClickListener(t, true, function(_, id) (onLink or M.link)(id) end, nil)
  -- The content grows at the next layout; the view follows the newest line after it.
  M.stick = 2
  return t
end

-- "[语音] 1.4″" as a link; while it plays, "[播放中]" in yellow.
local function voiceText(voice, playing)
  local mark = playing and "#Y[播放中]" or "#B[语音]"
  return string.format("#W我#n：#A1%s %.1f″#n#a", mark, voice.clip.Length)
end

function M.recordVoice()
  if M.recording then return end
  M.recording = true
  local n = #M.voices + 1
  local name = VOICE_LINES[(n - 1) % #VOICE_LINES + 1]
  Media.recordVoice(name, "voice/chat_" .. n .. ".mp3", function(clip, bytes)
    M.recording = false
    if M.view == nil then return end
    if clip == nil then
      M.add("#R语音转换失败#n", true)
      return
    end
    local voice = { clip = clip }
    M.voices[n] = voice
    voice.text = M.add(voiceText(voice, false), true, function() M.playVoice(voice) end, "Voice" .. n)
    print(string.format("[chat] voice message %d (%s): MP3 %d bytes, %.1f s", n, name, #bytes, clip.Length))
  end)
end

function M.playVoice(voice)
  if M.playing ~= nil then M.playing.text.text = voiceText(M.playing, false) end
  Media.playVoice(voice.clip)
  voice.text.text = voiceText(voice, true)
  M.playing = voice
  print(string.format("[chat] plays a voice message of %.1f s", voice.clip.Length))
end

function M.link(id)
  if id == 1 then UI.toast("输入 #Y#01#n 到 #Y#16#n 可以发送表情 #02")
  elseif id == 2 then M.open("gallery")
  elseif id == 3 then UI.toast("#C码头#n 在星海港的南边 #16")
  end
end

function M.send()
  local text = M.field.text
  if text == "" then return end
  if Net.loggedIn then World.say(text)
  else M.add("#W我#n：" .. text, true) end
  M.field.text = ""
  M.panel:SetActive(false)
end

function M.update()
  if (M.stick or 0) > 0 and M.scroll ~= nil then
    M.stick = M.stick - 1
    M.scroll.verticalNormalizedPosition = 0
  end
  if M.playing ~= nil and not Media.voicePlaying() then
    M.playing.text.text = voiceText(M.playing, false)
    M.playing = nil
  end
end

return M
