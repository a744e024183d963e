-- The character screen: the hero turning on the stage mid-walk in a dyeable outfit with his name plate over his head,
-- his portrait rendered by its own camera into the frame on the right, the dye colours to pick along the bottom, and
-- the strider to ride. The picked dye and the ride stay with the hero when the screen closes.
local Hero = require "game.hero"

local M = {}

local VIEW = "UI/Character/CharacterView.prefab"
local BUTTON = "UI/Character/HeroButton.prefab"
local PHOTO_LAYER = 9
local TURN_SPEED = 30 -- degrees per second
-- Hue, saturation and value of each swatch, in the order of the buttons Dye1..Dye6.
M.dyes = {
  { 0.98, 0.75, 0.85 }, { 0.36, 0.7, 0.7 }, { 0.62, 0.7, 0.85 },
  { 0.12, 0.75, 0.95 }, { 0.78, 0.55, 0.75 }, { 0.0, 0.0, 0.95 },
}

local function preload(path)
  return Game.ResourceManager.Instance:GetPreload(path, nil)
end

local Widgets = require "game.widgets"
local find = Widgets.find

local function onClick(obj, path, f)
  Widgets.onClick(obj, path, f, "character")
end

-- The hero button in the corner of the login screen opens the character screen.
function M.prepare(root)
  local prefab = preload(BUTTON)
  if prefab == nil then
    print("[character] this content version has no character screen")
    return
  end
  M.root = root
  M.button = prefab:Instantiate(root, false)
  onClick(M.button, "", M.open)
end

local function spawn(parent, position, path)
  local prefab = preload(path or Hero.HERO)
  if prefab == nil then return nil end
  local obj = prefab:Instantiate(parent, false)
  obj.Node.Position = position
  return obj, obj:GetComponent("Model")
end

function M.open()
  if M.view ~= nil then return end
  local main = Engine.SceneObject.Find("Main")
  local prefab = preload(VIEW)
  if prefab == nil or main == nil then
    print("[character] the character screen is missing")
    return
  end
  -- The screens under the UI root (the update screen's backdrop, the login) make way for the stage.
  M.hidden = {}
  for i = 0, M.root.ChildCount - 1 do
    local obj = M.root:GetChild(i).SceneObject
    if obj.ActiveSelf then
      obj:SetActive(false)
      M.hidden[#M.hidden + 1] = obj
    end
  end
  M.view = prefab:Instantiate(M.root, false)
  -- The start scene's turning emblem stands where the hero walks.
  M.emblem = Engine.SceneObject.Find("Emblem")
  if M.emblem ~= nil then M.emblem:SetActive(false) end

  -- The stage: the world camera moves in front of the hero for the time of the screen.
  M.camera = Engine.SceneObject.Find("MainCamera")
  if M.camera ~= nil then
    M.cameraPos = M.camera.Node.Position
    M.cameraRot = M.camera.Node.Rotation
    M.camera.Node.Position = Vector3.New(-1.0, 1.35, -5.6)
    M.camera.Node:LookAt(Vector3.New(0.35, 0.9, -1.2))
  end
  M.hero, M.model = spawn(nil, Vector3.New(-1.0, 0, -1.2))
  M.angle = 160
  -- The name plate follows the hero's head on the screen.
  local huds = Game.HudManager.Instance
  if huds ~= nil and M.camera ~= nil then
    huds.m_Camera = M.camera:GetComponent("Camera")
    M.plate = huds:AddHud(find(M.view, "NamePlate"), M.model:GetNode("head").SceneObject)
    huds:SetPosDelta(M.plate, Vector3.New(0, 0.02, 0))
  end
  Hero.dress(M.model)
  -- Mid-walk: a script-played loop holds against the automatic choice.
  M.model:Play("walk", 1)

  -- The portrait: a second hero far off on the Photo layer, seen only by the portrait's camera.
  local portrait = find(M.view, "PortraitFrame/Portrait")
  M.photo = portrait:GetComponent("UiPhoto")
  M.photoHero, M.photoModel = spawn(nil, M.photo:NextModelPos())
  Game.Util.ChgAllLayer(M.photoHero, PHOTO_LAYER, true)
  M.photo.m_Color = { r = 1, g = 1, b = 1, a = 1 }
  M.photo:InitPhoto(M.photoHero, 0.34, 1.62)
  Hero.dress(M.photoModel)
  if Hero.riding then M.mountHero() end

  for i = 1, #M.dyes do
    onClick(M.view, "DyeBar/Dye" .. i, function() M.dye(i) end)
  end
  onClick(M.view, "TopBar/Close", M.close)
  onClick(M.view, "TopBar/Ride", M.ride)
  print("[character] open")
end

-- Dyes the outfit's main colour (the cloth's first channel) on the hero and its portrait.
function M.dye(i)
  local d = M.dyes[i]
  if d == nil or M.model == nil then return end
  M.model:SetDye(0, 1, d[1], d[2], d[3])
  M.photoModel:SetDye(0, 1, d[1], d[2], d[3])
  M.picked = i
  Hero.dye = d
  print("[character] dye " .. i)
end

-- The hero on the strider where he stands, turning with it.
function M.mountHero()
  local at = M.hero.Node.Position
  M.mountModel = Hero.mount(nil, M.model)
  if M.mountModel == nil then return end
  M.mount = M.mountModel.SceneObject
  M.mount.Node.Position = at
end

-- Mounts the hero on the strider (the mount's "ride" node, the riding clips chosen by the model) or gets him down;
-- the town's hero rides or walks alike.
function M.ride()
  if M.hero == nil then return end
  if M.mount == nil then
    M.mountHero()
    if M.mount == nil then return end
    Hero.riding = true
    print("[character] riding")
  else
    local at = M.mount.Node.Position
    Hero.dismount(nil, M.model, M.mountModel)
    M.hero.Node.Position = at
    M.mount, M.mountModel = nil, nil
    M.model:Play("walk", 1)
    Hero.riding = false
    print("[character] on foot")
  end
end

function M.update(dt)
  if M.hero == nil then return end
  M.angle = (M.angle + TURN_SPEED * dt) % 360
  local turning = M.mount or M.hero
  turning.Node.LocalEulerAngles = Vector3.New(0, M.angle, 0)
end

function M.close()
  if M.view == nil then return end
  M.photo:Clear()
  if M.plate ~= nil then Game.HudManager.Instance:DelHud(M.plate) end
  M.plate = nil
  Engine.SceneObject.Destroy(M.photoHero)
  Engine.SceneObject.Destroy(M.hero)
  if M.mount ~= nil then Engine.SceneObject.Destroy(M.mount) end
  M.mount, M.mountModel = nil, nil
  Engine.SceneObject.Destroy(M.view)
  M.view, M.hero, M.model, M.photoHero, M.photoModel = nil, nil, nil, nil, nil
  if M.camera ~= nil then
    M.camera.Node.Position = M.cameraPos
    M.camera.Node.Rotation = M.cameraRot
  end
  for _, obj in ipairs(M.hidden) do obj:SetActive(true) end
  if M.emblem ~= nil then M.emblem:SetActive(true) end
  M.hidden = nil
  print("[character] closed")
end

return M
