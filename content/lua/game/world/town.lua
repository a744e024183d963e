-- The town: the player walks (or rides the strider) by joystick, keys or a tap on the ground; townsfolk patrol their
-- routes; name plates with health bars follow everyone; a bird flies its Bezier loop round the fountain; the town map
-- in the corner shows where they are; the tunnel hides the player; the portal leads to the maze and the notice board
-- to the battle.
local Hud = require "game.world.hud"
local Walkers = require "game.world.walkers"
local Config = require "game.config"
local Hero = require "game.hero"

local M = {}

M.SCENE = "assets/_pkgres/maps/town/town.scene"
local TOWNSMAN = "Models/Townsman.glb"
local NAMES = { "面包师", "铁匠", "花匠" }
local PORTAL_REACH = 1.3
local BOARD_REACH = 2.6
local HERO_PACE = 6
local TOWARD_PATH = 0 -- the path runner's face type: the bird looks where it flies
local FLAP_ANGLE, FLAP_SPEED = 35, 14 -- degrees up and down, radians per second

local function child(root, path)
  local node = root.Node:Find(path)
  return node and node.SceneObject or nil
end

-- A soft shadow under the hero: a camera above him draws his model (alone on its layer) through the shadow
-- replacement into a small texture, which a quad on the ground under him shows. Both ride on the walker.
local SHADOW_SIZE = 1.2
-- What stands on the hero's layer casts his shadow: himself, and the strider while he rides.
local function castsShadow(obj)
  Game.Util.ChgAllLayer(obj, Engine.Layers.NameToLayer("Hero"), true)
end

local function shadowUnder(walker, model)
  local layer = Engine.Layers.NameToLayer("Hero")
  castsShadow(model.SceneObject)
  local rig = Engine.SceneObject.New("HeroShadow", false)
  rig:SetActive(false)
  rig.Node:SetParent(walker.Node, false)
  rig.Node.LocalPosition = Vector3.New(0, 4, 0)
  -- Looking straight down, its up along the walker's forward, as the quad below lies.
  rig.Node.LocalEulerAngles = Vector3.New(90, 0, 0)
  local camera = rig:AddComponent("Engine.Camera")
  camera.Orthographic = true
  camera.OrthographicSize = SHADOW_SIZE
  camera.NearClip = 0.5
  camera.FarClip = 6
  camera.ClearFlags = Engine.CameraClear.SolidColor
  camera.BackgroundColor = { r = 0, g = 0, b = 0, a = 0 }
  camera.CullingMask = bit.lshift(1, layer)
  local ground = Engine.SceneObject.New("HeroShadowQuad", false)
  ground.Node:SetParent(walker.Node, false)
  ground.Node.LocalPosition = Vector3.New(0, 0.03, 0)
  ground.Node.LocalEulerAngles = Vector3.New(90, 0, 0)
  ground.Node.LocalScale = Vector3.New(SHADOW_SIZE * 2, SHADOW_SIZE * 2, 1)
  local quad = ground:AddComponent("Engine.MeshRenderer")
  quad.Mesh = Engine.Mesh.Quad()
  local material = Engine.Material.New("Unlit/ProjectedShadow", "HeroShadow")
  material.Color = { r = 0.04, g = 0.07, b = 0.04, a = 0.6 }
  quad.SharedMaterial = material
  local shadow = rig:AddComponent("Game.DynShadow")
  shadow.ShadowReplaceOpaque = Engine.Shader.Find("ShadowReplaceOpaque")
  shadow.m_TargetRenderer = quad
  rig:SetActive(true)
  return shadow
end

local function flat(a, b)
  local dx, dz = a.x - b.x, a.z - b.z
  return math.sqrt(dx * dx + dz * dz)
end

function M.start(map, world)
  M.world = world
  M.map = map
  M.root = map.SceneObject
  M.plates = {}
  M.toBoard = false
  local start = child(M.root, "Spawns/Player").Node.Position
  if world.arrival ~= nil then start = world.arrival end
  world.arrival = nil
  M.player, M.model, M.ride = Walkers.spawnHero(start, HERO_PACE)
  M.control = Walkers.control(M.root, M.player, world.camera)
  if M.model ~= nil then M.shadow = shadowUnder(M.player, M.model) end
  if M.ride ~= nil then castsShadow(M.ride.mount.SceneObject) end
  M.plates[#M.plates + 1] = Hud.addPlate(Config.heroes[1], M.model:GetNode("head").SceneObject, Hero.health)
  M.player.m_HudNode = M.plates[1].obj.Node

  M.npcs = {}
  for i = 1, 3 do
    local points = Walkers.points(M.root.Node:Find("Spawns/Route" .. i))
    local npc, model = Walkers.spawn(points[1], TOWNSMAN, 2.2)
    if npc ~= nil then
      Walkers.patrol(npc, points)
      M.npcs[#M.npcs + 1] = npc
      local plate = Hud.addPlate(NAMES[i], model:GetNode("head").SceneObject, 1)
      npc.m_HudNode = plate.obj.Node
      M.plates[#M.plates + 1] = plate
    end
  end

  map.m_OnPipeChange = function(inside)
    Hud.say(inside and "穿过山中隧道……" or "")
    print("[town] " .. (inside and "into the tunnel" or "out of the tunnel"))
  end
  map.m_OnNearPipeDoor = function(ratio) M.doorRatio = ratio end

  M.startMiniMap()
  M.startBird()
  Hud.show("Back", false)
  Hud.show("MiniMap", true)
  Hud.show("Joystick", true)
  Hud.say("欢迎来到星海镇")
  M.portal = child(M.root, "Portal").Node.Position
  M.board = child(M.root, "NoticeBoard").Node.Position
  M.ready = true
  print(string.format("[town] the player is at %.1f, %.1f %s; %d townsfolk walk their rounds", start.x, start.z,
    M.ride ~= nil and "on the strider" or "on foot", #M.npcs))
end

-- The fountain's bird: the path runner carries it round its loop, on and on.
function M.startBird()
  local bird, path = child(M.root, "Companion/Bird"), child(M.root, "Companion/Path")
  if bird == nil or path == nil then return end
  local zero = Vector3.New(0, 0, 0)
  M.bird = bird.Node
  M.wings = { child(bird, "WingR").Node, child(bird, "WingL").Node }
  M.flap = 0
  local runner = Game.BezierRunner.Instance
  runner:AddBezierArray(M.bird, path, TOWARD_PATH, nil, zero, zero, nil, nil, true, nil, nil, nil, nil)
end

-- The bird beats its wings as it flies: the right one up, the left one turned round from it.
local function flap(dt)
  if M.wings == nil then return end
  M.flap = M.flap + dt * FLAP_SPEED
  local a = FLAP_ANGLE * math.sin(M.flap)
  M.wings[1].LocalEulerAngles = Vector3.New(0, 0, a)
  M.wings[2].LocalEulerAngles = Vector3.New(0, 0, 180 - a)
end

-- Back from the character screen: the hero wears the dye picked there, and mounts or gets down as he did there.
function M.restyle()
  if not M.ready then return end
  M.ride = Walkers.restyle(M.player, M.model, M.ride)
  if M.ride ~= nil then castsShadow(M.ride.mount.SceneObject) end
  print("[town] the hero is " .. (M.ride ~= nil and "on the strider" or "on foot"))
end

-- The flat map: its camera draws into the image in the corner; markers follow the walkers (the sorter sets their
-- heights).
function M.startMiniMap()
  local flatMap = Engine.SceneObject.Find("FlatMap")
  if flatMap == nil then return end
  local camera = child(flatMap, "MapCamera")
  local view = Hud.find("MiniMap/View")
  if camera == nil or view == nil then return end
  M.mapTexture = M.mapTexture or Engine.RenderTexture.New(312, 208, 16, "TownMap")
  camera:GetComponent("Camera").TargetTexture = M.mapTexture
  local image = view:GetComponent("RawImage")
  image.Texture = M.mapTexture
  M.mapView = view
  M.markers = { child(flatMap, "MarkerPlayer") }
  for i = 1, 3 do M.markers[#M.markers + 1] = child(flatMap, "MarkerNpc" .. i) end
end

local function place(marker, walker)
  if marker == nil or walker == nil then return end
  local p, m = walker.Node.Position, marker.Node.Position
  marker.Node.Position = Vector3.New(p.x, m.y, p.z)
end

function M.update(dt)
  if not M.ready then return end
  flap(dt)
  local p = M.player.Node.Position
  M.world.follow(p)
  if M.markers ~= nil then
    place(M.markers[1], M.player)
    for i, npc in ipairs(M.npcs) do place(M.markers[i + 1], npc) end
  end
  if flat(p, M.portal) < PORTAL_REACH then
    M.ready = false
    print("[town] into the portal")
    M.world.enterMaze()
    return
  end
  if M.toBoard and flat(p, M.board) < BOARD_REACH then
    M.ready = false
    print("[town] at the notice board")
    M.world.enterBattle()
  end
end

-- A tap: on the notice board or the portal the player walks there; on the ground, to the point tapped.
function M.tap(hits)
  if not M.ready or #hits == 0 then return end
  local first = hits[1]
  local name = first.Collider.Name
  M.toBoard = name == "NoticeBoard"
  local target = first.Point
  if name == "NoticeBoard" then target = Vector3.New(M.board.x, 0, M.board.z - 1.6)
  elseif name == "Portal" then target = M.portal end
  M.player:Path2Pos(target.x, 0, target.z)
  print(string.format("[town] walk to %.1f, %.1f (%s)", target.x, target.z, name))
end

-- A tap on the town map walks to the place it shows.
function M.tapMap(screen)
  if not M.ready or M.mapView == nil then return false end
  local at = Game.LuaHelper.UiToMap(M.mapView.Rect, screen)
  local size = M.map.m_Bounds.size
  if at.x < 0 or at.z < 0 or at.x > size.x or at.z > size.z then return false end
  M.toBoard = false
  M.player:Path2Pos(at.x, 0, at.z)
  print(string.format("[town] walk to %.1f, %.1f from the map", at.x, at.z))
  return true
end

function M.stick(x, y)
  if M.control == nil then return end
  local moving = x ~= 0 or y ~= 0
  if moving and not M.sticking then print(string.format("[town] the stick leans %.2f, %.2f", x, y)) end
  M.sticking = moving
  M.control.m_Movement = Vector3.New(x, 0, y)
end

function M.stop()
  M.ready = false
  Hud.clearPlates(M.plates)
  M.plates = {}
  if M.bird ~= nil then Game.BezierRunner.Instance:DelBezier(M.bird) end
  M.bird, M.wings, M.ride = nil, nil, nil
  Walkers.clear()
end

return M
