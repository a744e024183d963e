-- The entry chunk of the demo game. The host runs it, then calls Init once, Main once and Update every frame.
local Config = require "game.config"
local Strings = require "game.strings"
local Login = require "game.login"
local Lobby = require "game.lobby"
local Character = require "game.character"
local World = require "game.world"
local Media = require "game.media"

local elapsed = 0

function Init()
  print(Strings.format("[main] Init, content {1}", Config.version))
end

function Main()
  Login.show()
  World.prepare(Login.view)
  local root = Engine.SceneObject.Find("UIRoot")
  if root ~= nil then Media.start(root.Node) end
end

-- Per frame (the host passes no argument; the frame time is the bridge's): the lobby keeps its connection, the
-- character screen turns its hero, the music fades, the world moves its camera, patrols and maps.
function Update()
  local dt = Time.deltaTime or 0
  elapsed = elapsed + dt
  Lobby.update(Engine.Clock.UnscaledDeltaTime)
  Character.update(dt)
  Media.update(dt)
  World.update(dt)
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
