-- Sound, music, the opening video and the avatar: town music streamed from a downloaded file, cross-fading to battle
-- music in a battle and while the media screen is open; click sounds on its buttons; the opening video with subtitles
-- once after the first update (skippable); an avatar picked from the phone's gallery; a voice line turned into an MP3
-- voice message and played back.
local Widgets = require "game.widgets"

local M = {}
local find = Widgets.find

local BUTTON = "UI/Media/MediaButton.prefab"
local OPENING = "UI/Media/OpeningView.prefab"
local VIEW = "UI/Media/MediaView.prefab"
local TOWN = "audio/town.ogg"
local OPENING_VIDEO = "video/opening.webm"
local SEEN = "opening_seen.txt"
local FADE = 1.5 -- seconds of a cross-fade

local function preload(path)
  return Game.ResourceManager.Instance:GetPreload(path, nil)
end

-- A button's sound is named by its ButtonAudio component.
local function click(button)
  local audio = Game.AudioManager.Instance
  local named = button and button:GetComponent("ButtonAudio")
  if audio ~= nil and named ~= nil and named.m_ClipName ~= "" then audio:PlayEft(named.m_ClipName) end
end

-- Buttons click before they act.
local function onClick(obj, path, f)
  local button = find(obj, path)
  Widgets.onClick(obj, path, function() click(button) f() end, "media")
end

local function say(text)
  local status = M.view and find(M.view, "Panel/Status")
  local label = status and status:GetComponent("Text")
  if label ~= nil then label.text = text end
  print("[media] " .. text)
end

-- The town theme plays on; when it ends it starts again.
function M.playTown()
  local music = Game.MusicManager.Instance
  if music == nil then return end
  music.playFunc = function(ended)
    if ended and not M.inBattle then music:Play(TOWN, 0) end
  end
  music:Play(TOWN, 0)
  print("[media] town music")
end

-- A running volume change of the streamed music, stepped from Update (the music player sets volumes at once).
local function fadeMusic(to)
  local music = Game.MusicManager.Instance
  if music == nil or music.m_AudioSource == nil then return end
  M.musicFade = { from = music.m_AudioSource.volume, to = to, t = 0 }
end

function M.toBattle()
  M.inBattle = true
  local audio = Game.AudioManager.Instance
  if audio == nil then return end
  audio:SetBgVolume(0, 0)
  audio:PlayBg("battle")
  audio:SetBgVolume(1, FADE)
  fadeMusic(0)
  print("[media] cross-fade to battle music")
end

function M.toTown()
  M.inBattle = false
  local audio = Game.AudioManager.Instance
  if audio == nil then return end
  audio:SetBgVolume(0, FADE)
  M.stopBgAfter = FADE
  fadeMusic(1)
  print("[media] cross-fade to town music")
end

function M.update(dt)
  local f = M.musicFade
  if f ~= nil then
    f.t = f.t + dt
    local k = math.min(f.t / FADE, 1)
    Game.MusicManager.Instance:SetVolume(f.from + (f.to - f.from) * k)
    if k >= 1 then M.musicFade = nil end
  end
  if M.stopBgAfter ~= nil then
    M.stopBgAfter = M.stopBgAfter - dt
    if M.stopBgAfter <= 0 then
      M.stopBgAfter = nil
      if not M.inBattle then Game.AudioManager.Instance:StopBg() end
    end
  end
end

-- The opening video over everything, its subtitle lines in the band below, and a skip button.
function M.playOpening(done)
  local prefab = preload(OPENING)
  if prefab == nil or M.opening ~= nil then return end
  M.opening = prefab:Instantiate(M.root, false)
  local screen = find(M.opening, "Screen")
  local ctrl = screen:GetComponent("VideoPlayerCtrl")
  -- Subtitle lines may carry the chat's colour and emoji codes.
  local subtitle = find(M.opening, "SubtitleBand/Subtitle"):GetComponent("EmojiText")
  local music = Game.MusicManager.Instance
  if music ~= nil then music:Pause() end
  local function close()
    if M.opening == nil then return end
    ctrl:CloseVideo()
    Engine.SceneObject.Destroy(M.opening)
    M.opening = nil
    Game.ResourceManager.Instance:SaveUserData(SEEN, "1")
    if music ~= nil then music:Resume() end
    print("[media] opening video closed")
    if done ~= nil then done() end
  end
  ctrl.luaAction = function(event, code)
    if event == 7 then
      subtitle.text = ctrl.mediaPlayer.SubtitleText
    elseif event == 3 then
      print("[media] opening video plays")
    elseif event == 4 or event == 6 then
      if event == 6 then print("[media] the opening video failed: " .. code) end
      close()
    end
  end
  onClick(M.opening, "Skip", close)
  ctrl:Play(OPENING_VIDEO)
end

function M.pickAvatar()
  local picker = Game.OpenFileManager.Instance
  if picker == nil then return end
  picker.m_OnSel = function(images, thumbnails, user)
    local image = images[1]
    if image == nil then
      say("没有选中图片 No picture")
      return
    end
    local avatar = M.view and find(M.view, "Panel/AvatarFrame/Avatar")
    if avatar ~= nil then
      local raw = avatar:GetComponent("RawImage")
      raw.Texture = thumbnails[1]
      raw.Color = { r = 1, g = 1, b = 1, a = 1 }
    end
    say(string.format("头像 %s: %dx%d, 缩略图 %dx%d (%s)", image.Name, image.Width, image.Height,
      thumbnails[1].Width, thumbnails[1].Height, tostring(user)))
  end
  picker:StartSingleFile("avatar")
end

-- A voice line as a voice message (the microphone records nothing, so the line stands for the recording): its samples
-- become MP3 bytes, stored in the user data as `file`; done gets the clip decoded from those bytes and the bytes, or
-- nothing when the conversion failed.
function M.recordVoice(line, file, done)
  local audio = Game.AudioManager.Instance
  audio:PlayDialog(line, function(clip)
    audio:PauseDialog()
    local bytes = Game.LuaHelper.Audio2Bytes(clip, clip.Samples)
    if bytes == nil then
      print("[media] the voice line " .. line .. " did not convert to MP3")
      done(nil)
      return
    end
    Game.ResourceManager.Instance:SaveUserData(file, bytes)
    done(Engine.AudioClip.FromFile(line, bytes), bytes)
  end)
end

function M.playVoice(clip)
  Game.MicrophoneManager.Instance:PlayAudio(clip, 1)
end

function M.voicePlaying()
  local source = Game.MicrophoneManager.Instance.m_AudioSource
  return source ~= nil and source.isPlaying
end

function M.voiceMessage()
  M.recordVoice("greeting", "voice/message.mp3", function(message, bytes)
    if message == nil then
      say("语音转换失败 Voice conversion failed")
      return
    end
    M.playVoice(message)
    say(string.format("语音消息 MP3 %d 字节, %.1f 秒 Voice message", #bytes, message.Length))
  end)
end

function M.open()
  if M.view ~= nil then return end
  local prefab = preload(VIEW)
  if prefab == nil then return end
  M.view = prefab:Instantiate(M.root, false)
  onClick(M.view, "Panel/PickBtn", M.pickAvatar)
  onClick(M.view, "Panel/VoiceBtn", M.voiceMessage)
  onClick(M.view, "Panel/VideoBtn", function() M.playOpening() end)
  onClick(M.view, "Panel/CloseBtn", M.close)
  M.toBattle()
  print("[media] open")
end

function M.close()
  if M.view == nil then return end
  Engine.SceneObject.Destroy(M.view)
  M.view = nil
  M.toTown()
  print("[media] close")
end

-- On the start screen: town music, the media button, and the opening video the first time.
function M.start(root)
  M.root = root
  M.playTown()
  local prefab = preload(BUTTON)
  if prefab ~= nil then
    M.button = prefab:Instantiate(root, false)
    onClick(M.button, "", M.open)
  end
  if Game.ResourceManager.Instance:LoadUserData(SEEN) == nil then M.playOpening() end
end

return M
