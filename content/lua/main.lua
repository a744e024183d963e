-- The entry chunk of the demo game. The host runs it, then calls Init once, Main once and Update every frame.
local Config = require "game.config"
local Strings = require "game.strings"
local Login = require "game.login"
local Screens = require "game.screens"
local Lobby = require "game.lobby"
local Character = require "game.character"
local World = require "game.world"
local Media = require "game.media"

local elapsed = 0
local watching = false
local sinceScan = 0

function Init()
  print(Strings.format("[main] Init, content {1}", Config.version))
end

function Main()
  Login.show()
  World.prepare(Login.view)
  local root = Engine.SceneObject.Find("UIRoot")
  if root ~= nil then Media.start(root.Node) end
  Screens.start(Login.view)
  -- The opening video of a first start goes over everything, the tutorial's guide too.
  if Media.opening ~= nil then Media.opening.Node:SetAsLastSibling() end
  -- The desktop editor reloads edited scripts while the game runs.
  if Engine.Device.Current.IsEditor then
    Game.LuaHelper.StartHotupdate()
    watching = true
  end
end

-- Per frame (the host passes no argument; the frame time is the bridge's): the lobby keeps its connection, the
-- character screen turns its hero, the music fades, the world moves its camera, patrols and maps, the screens run,
-- and in the editor edited scripts are looked for.
function Update()
  local dt = Time.deltaTime or 0
  elapsed = elapsed + dt
  Lobby.update(Engine.Clock.UnscaledDeltaTime)
  Character.update(dt)
  Media.update(dt)
  World.update(dt)
  Screens.update(dt)
  if watching then
    sinceScan = sinceScan + Engine.Clock.UnscaledDeltaTime
    if sinceScan >= 1 then
      sinceScan = 0
      local ok, err = pcall(Game.LuaHelper.UpdateAllFileModify)
      if not ok then print("[main] reload failed: " .. tostring(err)) end
    end
  end
end

-- Loads an edited module again. The new code takes over the module's state (what the old table held), and the old
-- table, which other modules hold, gets the new functions, so every holder runs the new code; a module's onReload
-- (when it has one) then refreshes what it shows.
function Reimport(name)
  local old = package.loaded[name]
  package.loaded[name] = nil
  local ok, fresh = pcall(require, name)
  if not ok then
    package.loaded[name] = old
    error(fresh)
  end
  if type(old) == "table" and type(fresh) == "table" then
    for k, v in pairs(old) do
      if type(v) ~= "function" then fresh[k] = v end
    end
    for k, v in pairs(fresh) do
      if type(v) == "function" then old[k] = v end
    end
    package.loaded[name] = old
  end
  print("[main] reimported " .. name)
  if type(fresh) == "table" and type(fresh.onReload) == "function" then fresh.onReload() end
end

-- The world, for the tour and the window tests: the town from the start button's path, the battle from the notice
-- board's, and a lit cell of the board.
function EnterTown()
  World.enterTown()
end

function EnterBattle()
  World.enterBattle()
end

function HighlightCell(col, row)
  require("game.world.battle").highlightCell(col, row)
end

-- The character screen, for the tour and the window tests: open it, pick a dye.
function OpenCharacter()
  Character.open()
end

function PickDye(i)
  Character.dye(i)
end

-- The media screen, for the tour: open it, pick an avatar, send a voice message, close it.
function OpenMedia()
  Media.open()
end

function PickAvatar()
  Media.pickAvatar()
end

function VoiceMessage()
  Media.voiceMessage()
end

function CloseMedia()
  Media.close()
end

-- The host reads the interpreter's memory through this, for the frame counter.
function Collectgarbage(option)
  return collectgarbage(option)
end
