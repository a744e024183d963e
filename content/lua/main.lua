-- The entry chunk of the demo game. The host runs it, then calls Init once, Main once and Update every frame.
local Config = require "game.config"
local Strings = require "game.strings"
local Login = require "game.login"
local Lobby = require "game.lobby"

local elapsed = 0

function Init()
  print(Strings.format("[main] Init, content {1}", Config.version))
end

function Main()
  Login.show()
end

function Update(dt)
  elapsed = elapsed + (dt or 0)
  Lobby.update(dt or Engine.Clock.UnscaledDeltaTime)
end

function Elapsed()
  return elapsed
end
