-- The battle: both line-ups stand on the hexagonal board; the cell under the pointer lights up; the fighters take
-- turns attacking in a short scripted fight with the models' attack, hit and death clips, until one side falls. When
-- the game server is logged in it deals the line-ups and hears the result; offline the scripts' own line-up fights.
local Hud = require "game.world.hud"
local Config = require "game.config"
local Net = require "game.net"
local Media = require "game.media"
local Hero = require "game.hero"

local M = {}

M.PLACE = "山 贼 营 地" -- the HUD banner's words here
M.SCENE = "assets/_pkgres/maps/battle/battle.scene"
local HERO, TOWNSMAN = "Models/Hero.glb", "Models/Townsman.glb"
local TURN = 1.1 -- seconds between attacks
local HIT_AFTER = 0.45 -- when the blow lands, as the attack clip's event says
local STAGE = 1
local ANSWER_SECONDS = 2 -- how long the board waits for the server's line-ups before it fights with its own
local COLS = 8 -- the board's columns: a unit's cell is row * COLS + col

-- Who fights when the server deals nothing: name, model, cell, hit points, damage of a blow.
local function ownLineup()
  local h = Config.heroes
  return {
    allies = { { name = h[1], hp = 30, attack = 13, cell = 17 }, { name = h[2], hp = 24, attack = 13, cell = 8 },
      { name = h[3], hp = 24, attack = 13, cell = 24 } },
    enemies = { { name = "山贼头目", hp = 26, attack = 5, cell = 22 }, { name = "山贼", hp = 14, attack = 5, cell = 15 },
      { name = "山贼", hp = 14, attack = 5, cell = 31 } },
  }
end

local function preload(path) return Game.ResourceManager.Instance:GetPreload(path, nil) end

local function sound(name)
  local audio = Game.AudioManager.Instance
  if audio ~= nil then audio:PlayEft(name) end
end

-- The board's cell of column and row as axial coordinates: odd rows sit half a cell to the right.
function M.hex(col, row) return Vector3.New(col - math.floor(row / 2), 0, row) end

function M.cellWorld(col, row)
  return M.board.Node:TransformPoint(M.field:Hex2Pos(M.hex(col, row)))
end

local function fighter(path, unit, enemy)
  local col, row = unit.cell % COLS, math.floor(unit.cell / COLS)
  local model = preload(path):Instantiate(nil, false):GetComponent("Model")
  model.Node.Position = M.cellWorld(col, row)
  model.Node.LocalEulerAngles = Vector3.New(0, enemy and 270 or 90, 0)
  model.m_Battling = true
  if enemy then model:SetDye(0, 1, 0.0, 0.8, 0.7) end
  local f = { model = model, name = unit.name, hp = unit.hp, max = unit.hp, attack = unit.attack, col = col, row = row,
    enemy = enemy }
  f.plate = Hud.addPlate(unit.name, model:GetNode("head").SceneObject, 1)
  return f
end

-- The first ally is the hero; everyone else wears the townsman's body.
local function setLineup(lineup, from)
  M.side = {}
  for i, unit in ipairs(lineup.allies or {}) do
    M.side[#M.side + 1] = fighter(i == 1 and HERO or TOWNSMAN, unit, false)
  end
  if M.side[1] ~= nil then Hero.dress(M.side[1].model) end
  for _, unit in ipairs(lineup.enemies or {}) do M.side[#M.side + 1] = fighter(TOWNSMAN, unit, true) end
  M.waiting = nil
  M.clock, M.next, M.turn = 0, TURN, 0
  M.ready = true
  M.turnText.text = "战斗开始！"
  print(string.format("[battle] the board is set by %s: %d against %d", from, #(lineup.allies or {}),
    #(lineup.enemies or {})))
end

function M.start(map, world)
  M.world = world
  M.root = map.SceneObject
  M.board = M.root.Node:Find("Board").SceneObject
  M.field = M.board:GetComponent("BattleField")
  local size = M.field.m_Size
  M.board:GetComponent("MeshRenderer").Mesh = M.field:GetHexMesh(M.field.m_Row, M.field.m_Col, size)
  local highlight = M.board.Node:Find("Highlight").SceneObject
  highlight:GetComponent("MeshRenderer").Mesh = M.field:GetHexMesh(1, 1, size)
  highlight:SetActive(true)
  M.highlight = highlight
  M.field:ShowRenderer(true)

  local centre = M.field:GetCenter()
  local cam = world.camera.Node
  cam.Position = Vector3.New(centre.x, centre.y + 10, centre.z - 11)
  cam:LookAt(centre)
  Hud.show("Back", false)
  Hud.show("MiniMap", false)
  Hud.show("Joystick", false)
  Hud.show("BattlePanel", true)
  M.turnText = Hud.find("BattlePanel/Turn"):GetComponent("Text")
  M.cellText = Hud.find("BattlePanel/Cell"):GetComponent("Text")
  Hud.say("")
  Media.toBattle()
  M.side = {}
  if Net.loggedIn then
    M.turnText.text = "布阵中……"
    M.waiting = ANSWER_SECONDS
    Net.on("BATTLE_RESP", function(resp)
      if M.waiting ~= nil and resp.stage == STAGE and #(resp.allies or {}) > 0 and #(resp.enemies or {}) > 0 then
        setLineup(resp, "the game server")
      end
    end)
    Net.send("BATTLE_REQ", { stage = STAGE })
  else
    setLineup(ownLineup(), "the scripts")
  end
end

local function alive(enemy)
  for _, f in ipairs(M.side) do
    if f.enemy == enemy and f.hp > 0 then return f end
  end
  return nil
end

-- The next fighter of the side whose turn it is, against the first standing foe.
local function nextBlow()
  M.turn = M.turn + 1
  local attackers = {}
  for _, f in ipairs(M.side) do
    if f.hp > 0 and f.enemy == (M.turn % 2 == 0) then attackers[#attackers + 1] = f end
  end
  if #attackers == 0 then return nil end
  local attacker = attackers[(math.floor((M.turn - 1) / 2) % #attackers) + 1]
  local target = alive(not attacker.enemy)
  if target == nil then return nil end
  return attacker, target
end

local function land(blow)
  local t = blow.target
  t.hp = math.max(0, t.hp - blow.damage)
  Hud.setHp(t.plate, t.hp / t.max)
  sound("hit")
  if t.hp == 0 then
    t.model:Play("BTL_DEAD", 1)
    t.model.m_Dead = true
    print("[battle] " .. t.name .. " falls")
  else
    t.model:Play("hit", 1)
  end
end

function M.finish(won)
  M.done = true
  -- The hero (the first ally) walks on with what the fight left him.
  local hero = M.side[1]
  if hero ~= nil and not hero.enemy then Hero.health = hero.hp / hero.max end
  M.turnText.text = won and "胜利！" or "失败……"
  print("[battle] " .. (won and "won" or "lost") .. " after " .. M.turn .. " blows")
  M.leaveAt = M.clock + 3
  if won then sound("coin") end
  if not Net.loggedIn then return end
  local text = M.turnText
  Net.on("BATTLE_RESULT_ACK", function(ack)
    if M.done and M.turnText == text then
      text.text = string.format("%s  奖励 %d 金币 · 累计胜利 %d 场", won and "胜利！" or "失败……", ack.reward, ack.total_wins)
    end
    print(string.format("[battle] the server rewards %d; %d wins in all", ack.reward, ack.total_wins))
  end)
  Net.send("BATTLE_RESULT", { stage = STAGE, win = won, turns = M.turn })
end

-- A cell held lit whatever the pointer does, for the tour and the window tests; nil lets the pointer choose again.
function M.highlightCell(col, row)
  M.held = col ~= nil and M.hex(col, row) or nil
end

-- The cell held lit, the one under the pointer, or else the one the current blow aims at.
local function pointed()
  if M.held ~= nil then return M.held end
  local hits = Game.TouchManager.Instance:GetHits(0)
  if hits ~= nil then
    for i = 1, #hits do
      if hits[i].Collider.Name == "Board" then
        return M.field:Pos2Hex(M.board.Node:InverseTransformPoint(hits[i].Point))
      end
    end
  end
  if M.blow ~= nil then return M.hex(M.blow.target.col, M.blow.target.row) end
  return nil
end

function M.update(dt)
  if M.waiting ~= nil then
    M.waiting = M.waiting - dt
    if M.waiting <= 0 then
      print("[battle] the game server dealt no line-ups; the scripts' own fight")
      setLineup(ownLineup(), "the scripts")
    end
  end
  if not M.ready then return end
  M.clock = M.clock + dt
  local hex = pointed()
  if hex ~= nil then
    M.highlight.Node.LocalPosition = M.field:Hex2Pos(hex) + Vector3.New(0, 0.004, 0)
    M.cellText.text = string.format("格子 (%d, %d)", hex.x, hex.z)
  end
  if M.done then
    if M.clock >= M.leaveAt then
      M.ready = false
      M.world.arrival = Vector3.New(36, 0, 11.5)
      M.world.enterTown()
    end
    return
  end
  if M.blow ~= nil and not M.blow.landed and M.clock >= M.blow.at then
    M.blow.landed = true
    land(M.blow)
  end
  if M.clock < M.next then return end
  M.next = M.clock + TURN
  local attacker, target = nextBlow()
  if attacker == nil then
    M.finish(alive(true) == nil)
    return
  end
  attacker.model:Play("attack", 1)
  local damage = attacker.attack
  M.blow = { target = target, damage = damage, at = M.clock + HIT_AFTER }
  M.turnText.text = string.format("第 %d 回合：%s 攻击 %s", M.turn, attacker.name, target.name)
  print(string.format("[battle] %s hits %s for %d", attacker.name, target.name, damage))
end

function M.stop()
  M.ready = false
  M.waiting = nil
  Media.toTown()
  for _, f in ipairs(M.side or {}) do Hud.removePlate(f.plate) end
  M.side = nil
  M.blow = nil
  M.done = false
  Hud.show("BattlePanel", false)
  Hud.show("Joystick", true)
end

return M
