-- Settings: switches, a volume slider, a quality drop-down, turning the phone round (the safe area follows) and an
-- about box.
local UI = require "game.ui"
local H = Game.LuaHelper

local M = { view = nil }

local LANDSCAPE_LEFT, LANDSCAPE_RIGHT = 2, 3

function M.show(home)
  if M.view == nil then M.build(home) end
  UI.show(M.view)
  M.showSafe()
end

local function switch(path, fn)
  local toggle = UI.get(M.view, path, "Toggle")
  H.AddListener(4, toggle.SceneObject, function() fn(toggle.isOn) end, nil)
  return toggle
end

function M.build(home)
  M.view = UI.open("SettingsView")
  if M.view == nil then return end
  local w = "SafeArea/Window/"
  UI.button(M.view, w .. "Close", function() UI.hide(M.view) end)
  switch(w .. "Music/Switch", function(on) print("[settings] music " .. tostring(on)) end).isOn = true
  switch(w .. "Sound/Switch", function(on) print("[settings] sound " .. tostring(on)) end).isOn = true
  switch(w .. "Fps/Switch", function(on) home.showFps(on) end).isOn = false
  local volume = UI.get(M.view, w .. "Volume/Slider", "Slider")
  local volumeLabel = UI.get(M.view, w .. "Volume/Label", "Text")
  local function showVolume(v) volumeLabel.text = string.format("音量  %d%%", math.floor(v * 100 + 0.5)) end
  H.AddValueChangedListener(volume, function(_, v) showVolume(v) end, nil)
  showVolume(volume.value)
  local quality = UI.get(M.view, w .. "Graphics/Quality", "UIDropDown")
  quality.value = 1
  local qualities = { "流畅", "均衡", "精美" }
  H.AddValueChangedListener(quality, function(_, i) UI.toast("画质：" .. (qualities[i + 1] or "?")) end, nil)
  H.AddUIDropDownCancel(quality, function() print("[settings] quality unchanged") end, nil)
  UI.button(M.view, w .. "Turn/TurnBtn", function() M.turn() end)
  M.safe = UI.get(M.view, w .. "Safe", "Text")
  M.about = UI.find(M.view, "About")
  UI.button(M.view, w .. "AboutBtn", function() M.about:SetActive(true) end)
  H.AddUIBlockEvent(UI.get(M.view, w .. "AboutBtn", "UIAddBlock"), function() M.about:SetActive(false) end, nil)
end

-- The simulated phone turns round: its notch moves to the other side and the screens keep clear of it.
local function turnRound(device)
  device.Orientation = device.Orientation == LANDSCAPE_LEFT and LANDSCAPE_RIGHT or LANDSCAPE_LEFT
end

function M.turn()
  turnRound(Engine.Device.Current)
  M.showSafe()
end

function M.showSafe()
  if M.safe == nil then return end
  local device = Engine.Device.Current
  local s = device.SafeArea
  local side = device.Orientation == LANDSCAPE_LEFT and "向左横屏" or "向右横屏"
  M.safe.text = string.format("安全区 x %d – %d / %d    %s",
    math.floor(s.x), math.floor(s.x + s.width), device.Width, side)
end

return M
