-- The maze: the scripts lay out which rooms exist; the maze places rooms and roads round the player as they walk
-- and grows its navigation mesh with them. The HUD's way back leads to the town, where the player comes out at the
-- portal.
local Hud = require "game.world.hud"
local Walkers = require "game.world.walkers"
local Config = require "game.config"
local Hero = require "game.hero"

local M = {}

M.PLACE = "迷 雾 回 廊" -- the HUD banner's words here
M.SCENE = "assets/_pkgres/maps/maze/maze.scene"
-- Four by four rooms, row by row from the entrance at room (0, 0); neighbouring rooms are joined by roads.
M.ROOMS = {
  1, 1, 1, 0,
  0, 1, 1, 1,
  1, 1, 0, 1,
  1, 0, 1, 1,
}
local ROOM, ROAD = 12, 4
-- The mist of the corridors: it thickens with distance from the eye, and the sky behind it is its colour.
local MIST = { r = 0.46, g = 0.5, b = 0.62, a = 1 }
local MIST_DENSITY, MIST_START = 0.13, 10

function M.roomCentre(row, col)
  return Vector3.New(ROOM / 2 + col * (ROOM + ROAD), 0, ROOM / 2 + row * (ROOM + ROAD))
end

-- The world camera's depth fog, made once and switched on in the maze and off outside it.
function M.mist(camera, on)
  local obj = camera.SceneObject
  local fog = obj:GetComponent("DepthFog")
  if not on then
    if fog ~= nil then fog.Enabled = false end
    camera.DepthTextureMode = Engine.DepthTextureMode.None
    if M.sky ~= nil then camera.BackgroundColor = M.sky end
    return
  end
  if fog == nil then
    fog = obj:AddComponent("Game.DepthFog")
    local material = Engine.Material.New("Effects/DepthFog", "MazeMist")
    material:SetColor("_FogColor", MIST)
    material:SetFloat("_FogDensity", MIST_DENSITY)
    material:SetFloat("_FogStart", MIST_START)
    fog.FogMaterial = material
  end
  fog.Enabled = true
  M.sky = camera.BackgroundColor
  camera.BackgroundColor = MIST
end

function M.start(map, world)
  M.world = world
  M.mist(world.camera, true)
  M.root = map.SceneObject
  local grid = M.root.Node:Find("Grid")
  M.maze = grid.SceneObject:GetComponent("MazeMap")
  M.maze:SetRoomData(4, 4, M.ROOMS)
  M.maze:EnterRoom(0, 0)
  M.maze.m_LuaEnterFunc = function(row, col)
    if row % 2 == 0 and col % 2 == 0 then
      local text = string.format("迷宫 · 第 %d 排 第 %d 间", row / 2 + 1, col / 2 + 1)
      if text ~= M.said then
        M.said = text
        Hud.say(text)
        print(string.format("[maze] room %d, %d", row / 2, col / 2))
      end
    end
  end
  local start = M.roomCentre(0, 0)
  M.player, M.model, M.ride = Walkers.spawnHero(start)
  M.control = Walkers.control(M.root, M.player, world.camera)
  M.plate = Hud.addPlate(Config.heroes[1], M.model:GetNode("head").SceneObject, Hero.health)
  M.player.m_HudNode = M.plate.obj.Node
  Hud.show("Back", true)
  Hud.show("MiniMap", false)
  Hud.say("迷宫入口")
  M.ready = true
  print("[maze] entered at room 0, 0")
end

-- Back from the character screen: the hero as the screen left him.
function M.restyle()
  if M.ready then M.ride = Walkers.restyle(M.player, M.model, M.ride) end
end

function M.update()
  if not M.ready then return end
  M.world.follow(M.player.Node.Position)
end

function M.tap(hits)
  if not M.ready or #hits == 0 then return end
  local p = hits[1].Point
  M.player:Path2Pos(p.x, 0, p.z)
  print(string.format("[maze] walk to %.1f, %.1f", p.x, p.z))
end

function M.stick(x, y)
  if M.control ~= nil then M.control.m_Movement = Vector3.New(x, 0, y) end
end

function M.stop()
  M.ready = false
  M.mist(M.world.camera, false)
  Hud.removePlate(M.plate)
  M.plate, M.ride = nil, nil
  Hud.say("")
  -- Back in the town the player steps out beside the portal.
  M.world.arrival = Vector3.New(8.5, 0, 19)
end

return M
