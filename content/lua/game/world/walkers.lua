-- Walkers of the maps: the shared walker prefab with a character model on its body, the role controller for the
-- device, and patrols that walk a route point after point. The player's hero walks dressed as the character screen
-- left him, on foot or riding the strider.
local Hero = require "game.hero"

local M = {}

local WALKER = "World/Walker.prefab"
local RIDING_PACE = 1.5 -- the strider runs this much faster than the hero walks

local function preload(path) return Game.ResourceManager.Instance:GetPreload(path, nil) end

-- A walker at the position carrying the model (a prefab of the characters bundle); returns walker, model.
function M.spawn(position, modelPath, speed)
  local prefab, look = preload(WALKER), preload(modelPath)
  if prefab == nil or look == nil then
    print("[world] missing " .. (prefab == nil and WALKER or modelPath))
    return nil, nil
  end
  local obj = prefab:Instantiate(nil, false)
  obj.Node.Position = position
  local walker = obj:GetComponent("MapWalker")
  -- A new agent is not stopped, which counts as walking; it stands until sent somewhere.
  walker:StopPath()
  local body = walker.m_BodyNode
  local model = look:Instantiate(body, false):GetComponent("Model")
  walker.m_MoveModels = { model }
  if speed ~= nil then walker.m_NavMeshAgent.Speed = speed end
  return walker, model
end

-- The player's hero: the walker carries him dressed in the picked dye, riding when he rode off the character screen.
-- Returns walker, hero model and the ride (nil on foot); the model's head carries the name plate either way.
function M.spawnHero(position, speed)
  local walker, model = M.spawn(position, Hero.HERO, speed)
  if walker == nil then return nil, nil, nil end
  Hero.dress(model)
  return walker, model, Hero.riding and M.mount(walker, model) or nil
end

-- Puts the hero on a strider on the walker's body: the walker moves the mount and its rider together, the rider
-- taking the riding clips and the mount its own run, at the strider's faster pace. Returns the ride, or nil.
function M.mount(walker, model)
  local mount = Hero.mount(walker.m_BodyNode, model)
  if mount == nil then return nil end
  local agent = walker.m_NavMeshAgent
  local ride = { mount = mount, pace = agent.Speed }
  walker.m_MoveModels = { model, mount }
  agent.Speed = ride.pace * RIDING_PACE
  return ride
end

-- Gets the hero down from the ride onto the walker's body, at his own pace again.
function M.dismount(walker, model, ride)
  Hero.dismount(walker.m_BodyNode, model, ride.mount)
  walker.m_MoveModels = { model }
  walker.m_NavMeshAgent.Speed = ride.pace
end

-- Dresses the hero as the character screen left him: the picked dye, and on or off the strider. Returns the ride now.
function M.restyle(walker, model, ride)
  Hero.dress(model)
  if Hero.riding and ride == nil then return M.mount(walker, model) end
  if not Hero.riding and ride ~= nil then
    M.dismount(walker, model, ride)
    return nil
  end
  return ride
end

-- Wakes the map's role controller for this device (keys on the desktop, the joystick on a phone) and gives it the
-- walker.
function M.control(mapRoot, walker, camera)
  local mobile = Engine.Device.Current.IsMobile
  local holder = mapRoot.Node:Find(mobile and "Control" or "EditorControl")
  if holder == nil then return nil end
  holder.SceneObject:SetActive(true)
  local control = holder.SceneObject:GetComponent("RoleController")
  control.m_MapWalker = walker
  if camera ~= nil then control.m_Camera = camera.Node end
  return control
end

M.patrols = {}

-- Walks the route's points in turn, round and round. The walker's stop marks the leg done; the next leg starts in
-- the next update, outside the walker's own report.
function M.patrol(walker, points)
  local patrol = { walker = walker, points = points, at = 1 }
  walker.m_LuaStopFunc = function() patrol.arrived = true end
  walker:Path2Pos(points[1].x, points[1].y, points[1].z)
  M.patrols[#M.patrols + 1] = patrol
end

function M.update()
  for _, p in ipairs(M.patrols) do
    if p.arrived then
      p.arrived = false
      p.at = p.at % #p.points + 1
      local to = p.points[p.at]
      p.walker:Path2Pos(to.x, to.y, to.z)
    end
  end
end

-- The map is gone; so are its walkers.
function M.clear() M.patrols = {} end

-- The points below a node, in order.
function M.points(node)
  local list = {}
  if node == nil then return list end
  for i = 0, node.ChildCount - 1 do list[#list + 1] = node:GetChild(i).Position end
  return list
end

return M
