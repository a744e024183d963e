-- The entry chunk of the demo game. The host runs it, then calls Init once, Main once and Update every frame.
local Config = require "game.config"
local Strings = require "game.strings"
local Login = require "game.login"
local Character = require "game.character"

local elapsed = 0

function Init()
  print(Strings.format("[main] Init, content {1}", Config.version))
end

function Main()
  Login.show()
end

function Update(dt)
  elapsed = elapsed + (dt or 0)
  Character.update(dt or 0)
end

-- The character screen, for the tour and the window tests: open it, pick a dye.
function OpenCharacter()
  Character.open()
end

function PickDye(i)
  Character.dye(i)
end

function Elapsed()
  return elapsed
end
