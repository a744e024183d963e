-- The entry chunk of the demo game. The host runs it, then calls Init once, Main once and Update every frame.
local Config = require "game.config"
local Strings = require "game.strings"
local Login = require "game.login"
local Character = require "game.character"

function Init()
  print(Strings.format("[main] Init, content {1}", Config.version))
end

function Main()
  Login.show()
end

-- Per frame: the character screen turns its hero.
function Update(dt)
  Character.update(dt or 0)
end

-- The character screen, for the tour and the window tests: open it, pick a dye.
function OpenCharacter()
  Character.open()
end

function PickDye(i)
  Character.dye(i)
end

-- The host reads the interpreter's memory through this, for the frame counter.
function Collectgarbage(option)
  return collectgarbage(option)
end
