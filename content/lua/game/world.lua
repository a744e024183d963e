-- The world of the demo: from the login screen's start button into the town, from its portal into the maze and
-- back, from its notice board to the battle. Maps load from their bundles through the map manager; touches come
-- through the touch manager (a tap on the ground walks there); the camera follows the player.
local Hud = require "game.world.hud"
local Town = require "game.world.town"

local M = {}

local GROUND, INTERACT, BOARD = 8, 10, 11
local FOLLOW = Vector3.New(0, 8.5, -7.5)
local TAP_PIXELS = 30

function M.prepare(loginView)
  local start = loginView ~= nil and loginView.Node:Find("StartBtn") or nil
  local button = start and start.SceneObject:GetComponent("Button")
  if button == nil then
    print("[world] the login screen has no start button")
    return
  end
  button.onClick:AddListener(function() M.enterTown() end)
end

local function hideScreens(root)
  M.hidden = M.hidden or {}
  for i = 0, root.ChildCount - 1 do
    local obj = root:GetChild(i).SceneObject
    if obj.ActiveSelf and obj ~= Hud.view then
      obj:SetActive(false)
      M.hidden[#M.hidden + 1] = obj
    end
  end
  -- The start scene's stage and emblem stand near the maps' corner.
  for _, name in ipairs({ "Emblem", "Stage" }) do
    local obj = Engine.SceneObject.Find(name)
    if obj ~= nil then obj:SetActive(false) end
    if name == "Stage" and obj ~= nil then M.stage = obj end
  end
end

local function begin()
  if M.started then return true end
  local root = Engine.SceneObject.Find("UIRoot")
  local main = Engine.SceneObject.Find("MainCamera")
  if root == nil or main == nil then
    print("[world] no UI root or world camera")
    return false
  end
  hideScreens(root.Node)
  M.camera = main:GetComponent("Camera")
  Hud.create(root.Node)
  Hud.onStick = function(x, y) if M.current ~= nil and M.current.stick ~= nil then M.current.stick(x, y) end end
  Game.HudManager.Instance.m_Camera = M.camera
  local mask = bit.bor(bit.lshift(1, GROUND), bit.lshift(1, INTERACT), bit.lshift(1, BOARD))
  Game.TouchManager.Instance:Init(M.onWorldTouch, M.onUiTouch, M.camera, 300, mask, M.onPinch)
  local back = Hud.back and Hud.back:GetComponent("Button")
  if back ~= nil then back.onClick:AddListener(function() M.enterTown() end) end
  M.started = true
  return true
end

function M.follow(p)
  local node = M.camera.Node
  node.Position = Vector3.New(p.x + FOLLOW.x, p.y + FOLLOW.y * M.zoom, p.z + FOLLOW.z * M.zoom)
  node:LookAt(Vector3.New(p.x, p.y + 0.8, p.z))
end
M.zoom = 1

local function load(scene, module)
  if M.current ~= nil and M.current.stop ~= nil then M.current.stop() end
  M.current = nil
  print("[world] load " .. scene)
  Game.MapManager.Instance:LoadMap(scene, function(map)
    if map == nil then
      print("[world] the map " .. scene .. " did not load")
      return
    end
    M.current = module
    require("game.screens.home").setPlace(module.PLACE)
    module.start(map, M)
  end, nil)
end

function M.enterTown()
  if not begin() then return end
  load(Town.SCENE, Town)
end

function M.enterMaze()
  local ok, Maze = pcall(require, "game.world.maze")
  if ok then load(Maze.SCENE, Maze) end
end

function M.enterBattle()
  -- The window tests may come here straight from the login.
  if not begin() then return end
  local ok, Battle = pcall(require, "game.world.battle")
  if ok then load(Battle.SCENE, Battle) end
end

-- A touch that goes down and up at about one place is a tap.
function M.onWorldTouch(id, pos, hits, event, _)
  if M.held then return end
  if event == Game.TouchEvent.TouchDown then
    M.down = M.down or {}
    M.down[id] = pos
    return
  end
  local from = M.down and M.down[id]
  if from == nil or M.current == nil or M.current.tap == nil then return end
  M.down[id] = nil
  local dx, dy = pos.x - from.x, pos.y - from.y
  if dx * dx + dy * dy <= TAP_PIXELS * TAP_PIXELS then M.current.tap(hits, pos) end
end

function M.onUiTouch(_, pos, event, _)
  if M.held then return end
  if event == Game.TouchEvent.TouchDown then
    -- The stick sits in the lower left; a press there shows its knob.
    local screen = Engine.Device.Current
    if pos.x < screen.Width / 3 and pos.y < screen.Height / 2 then Hud.press() end
    return
  end
  Hud.release()
  if M.current ~= nil and M.current.tapMap ~= nil then M.current.tapMap(pos) end
end

function M.onPinch(event, value)
  if event == Game.TouchEvent.TouchUp then M.zoom = math.min(1.6, math.max(0.6, M.zoom + value)) end
end

-- Holds the world still (no camera following, no walkers, no touches) while a screen stands the hero on the start
-- scene's stage, which shows again meanwhile.
function M.hold(on)
  M.held = on
  if M.stage ~= nil then M.stage:SetActive(on) end
  if not on and M.current ~= nil and M.current.restyle ~= nil then M.current.restyle() end
end

function M.update(dt)
  if M.held then return end
  if M.current ~= nil and M.current.update ~= nil then M.current.update(dt) end
  require("game.world.walkers").update()
end

return M
