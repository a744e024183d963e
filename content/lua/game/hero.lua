-- The player's hero as the screens leave him: the outfit's dye picked on the character screen, whether he rides the
-- strider, and what health the last battle left him. The character screen, the town and the maze dress their hero
-- models from here.
local M = {}

M.HERO = "Models/Hero.glb"
M.MOUNT = "Models/Strider.glb"
-- The rider's hips sit on the saddle of the mount's "ride" node.
local SADDLE = Vector3.New(0, -0.83, -0.04)

M.dye = nil -- hue, saturation and value of the outfit's main colour; nil leaves it as made
M.riding = false
M.health = 1 -- 0..1 of the hero's hit points

local function preload(path) return Game.ResourceManager.Instance:GetPreload(path, nil) end

-- Dyes the outfit's main colour (the cloth's first channel) in the picked dye.
function M.dress(model)
  local d = M.dye
  if d ~= nil and model ~= nil then model:SetDye(0, 1, d[1], d[2], d[3]) end
end

-- A strider under the parent with the rider's model on its saddle, the riding clips chosen by the rider's model;
-- returns the mount's model, or nil when the content has no strider.
function M.mount(parent, model)
  local look = preload(M.MOUNT)
  if look == nil then
    print("[hero] missing " .. M.MOUNT)
    return nil
  end
  local mount = look:Instantiate(parent, false):GetComponent("Model")
  model.Node:SetParent(mount:GetNode("ride"), false)
  model.Node.LocalPosition = SADDLE
  model.Node.LocalEulerAngles = Vector3.New(0, 0, 0)
  model.m_Mounting = true
  model:ResetState()
  return mount
end

-- Gets the rider down onto the parent and sends the mount away.
function M.dismount(parent, model, mount)
  model.Node:SetParent(parent, false)
  model.Node.LocalPosition = Vector3.New(0, 0, 0)
  model.Node.LocalEulerAngles = Vector3.New(0, 0, 0)
  model.m_Mounting = false
  model:ResetState()
  if mount ~= nil then Engine.SceneObject.Destroy(mount.SceneObject) end
end

return M
