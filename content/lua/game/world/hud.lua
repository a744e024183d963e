-- The world's HUD: the joystick that drives the role controller, the town map's frame, a message line, the way back
-- and name plates that follow characters (through the HUD manager).
local M = {}

local PREFAB = "World/WorldHud.prefab"

local function find(obj, path)
  local node = obj.Node:Find(path)
  return node and node.SceneObject or nil
end

function M.create(root)
  if M.view ~= nil then return M.view end
  local prefab = Game.ResourceManager.Instance:GetPreload(PREFAB, nil)
  if prefab == nil then
    print("[world] no world HUD in this content")
    return nil
  end
  M.view = prefab:Instantiate(root, false)
  M.plate = find(M.view, "Plate")
  M.message = find(M.view, "Message"):GetComponent("Text")
  M.stick = find(M.view, "Joystick"):GetComponent("JoyStick")
  M.map = find(M.view, "MiniMap")
  M.back = find(M.view, "Back")
  M.panel = find(M.view, "BattlePanel")
  M.stick.m_LuaCallback = function(x, y)
    if M.onStick ~= nil then M.onStick(x, y) end
  end
  return M.view
end

function M.find(path) return M.view and find(M.view, path) or nil end

function M.say(text) if M.message ~= nil then M.message.text = text or "" end end

-- A finger lifted from the UI lets the stick go.
function M.release()
  if M.stick ~= nil then M.stick:HideHandle() end
  if M.onStick ~= nil then M.onStick(0, 0) end
end

function M.press()
  if M.stick ~= nil then M.stick:ShowHandle() end
end

-- A name plate over the target node; hp (0..1) shows a bar when given.
function M.addPlate(name, target, hp)
  local huds = Game.HudManager.Instance
  if M.plate == nil or huds == nil or target == nil then return nil end
  local plate = M.plate:Clone(M.plate.Node.Parent, false)
  plate:SetActive(true)
  find(plate, "Name"):GetComponent("Text").text = name
  local bar = find(plate, "Hp")
  bar:SetActive(hp ~= nil)
  if hp ~= nil then find(plate, "Hp/Fill"):GetComponent("Image").FillAmount = hp end
  local key = huds:AddHud(plate, target)
  return { obj = plate, key = key }
end

function M.setHp(plate, hp)
  if plate == nil then return end
  find(plate.obj, "Hp/Fill"):GetComponent("Image").FillAmount = hp
end

function M.removePlate(plate)
  if plate == nil then return end
  Game.HudManager.Instance:DelHud(plate.key)
  Engine.SceneObject.Destroy(plate.obj)
end

function M.clearPlates(list)
  for _, p in ipairs(list or {}) do M.removePlate(p) end
end

function M.show(part, visible)
  local obj = M.find(part)
  if obj ~= nil then obj:SetActive(visible) end
end

return M
