-- The town's HUD: the player's plate, the harbour banner and the buttons to the other screens.
local UI = require "game.ui"
local H = Game.LuaHelper

local M = { view = nil }

-- The words on the harbour banner; edit them while the editor runs and they change on screen.
function M.bannerText()
  return "星 海 港"
end

-- The banner names the map the player is on; the town keeps the harbour's own words.
function M.setPlace(name)
  M.place = name
  if M.banner ~= nil then M.banner.text = name or M.bannerText() end
end

function M.onReload()
  if M.banner ~= nil then M.banner.text = M.place or M.bannerText() end
end

local function glitch(image)
  local mat = UI.asset("Persist/View/UI-Glitch.mat")
  if image == nil or mat == nil then return end
  image.Material = mat
  local emi = image.SceneObject:AddComponent("Game.EMI")
  emi.mmm = mat
  emi.isLoop = true
  emi.intensity = 0.8
  emi.time = 1.2
  emi.verticalJump = 0.02
  emi.horizontalShake = 0.05
end

function M.show(open, overWorld)
  if M.view == nil then
    M.view = UI.open("HomeView")
    if M.view == nil then return end
    UI.setToast(UI.find(M.view, "SafeArea/Toast"))
    glitch(UI.get(M.view, "SafeArea/Banner", "Image"))
    M.banner = UI.get(M.view, "SafeArea/Banner/Text", "Text")
    M.banner.text = M.place or M.bannerText()
    local exp = UI.find(M.view, "SafeArea/Plate/Exp")
    -- Little experience: the bar keeps its minimum width.
    exp.Rect.SizeDelta = Vector2.New(6, 10)
    UI.button(M.view, "SafeArea/BagBtn", function() open("bag") end)
    UI.button(M.view, "SafeArea/ChatBtn", function() open("chat") end)
    UI.button(M.view, "SafeArea/GalleryBtn", function() open("gallery") end)
    UI.button(M.view, "SafeArea/SettingsBtn", function() open("settings") end)
    UI.button(M.view, "SafeArea/HeroBtn", function() open("character") end)
    UI.button(M.view, "SafeArea/MediaBtn", function() open("media") end)
    local dock = UI.find(M.view, "SafeArea/Dock")
    H.AddListener(4, dock, function() UI.toast("#C码头#n：今晚有船出海 #16") end, nil)
    M.fps = UI.get(M.view, "SafeArea/Fps", "Text")
  end
  UI.find(M.view, "Backdrop"):SetActive(not overWorld)
  UI.find(M.view, "SafeArea/Dock"):SetActive(not overWorld)
  M.view:SetActive(true)
end

function M.bagButton()
  return UI.find(M.view, "SafeArea/BagBtn")
end

-- Sparkles run round the bag button while the tutorial points at it.
function M.sparkle(on)
  local btn = M.bagButton()
  if btn == nil then return end
  local fx = btn:GetComponent("UiEffect")
  if fx == nil then
    fx = btn:AddComponent("Game.UiEffect")
    fx:SetEffect(btn.Node:Find("Sparkles"))
  end
  if on then fx:PlayRect() else fx:SmoothStop() end
end

function M.showFps(on)
  if M.fps ~= nil then M.fps.SceneObject:SetActive(on) end
end

local frames, since = 0, 0

function M.update(dt)
  if M.fps == nil or not M.fps.SceneObject.ActiveSelf then return end
  frames = frames + 1
  since = since + (dt or 0)
  if since >= 0.5 then
    M.fps.text = string.format("FPS %d", math.floor(frames / since + 0.5))
    frames, since = 0, 0
  end
end

return M
