-- The entry chunk of the demo game. The host runs it, then calls Init once, Main once and Update every frame.
local Config = require "game.config"
local Strings = require "game.strings"
local Login = require "game.login"

function Init()
  print(Strings.format("[main] Init, content {1}", Config.version))
end

function Main()
  Login.show()
end

-- The demo has no per-frame work of its own yet; frame events and routines run from the host's clock.
function Update()
end

-- The host reads the interpreter's memory through this, for the frame counter.
function Collectgarbage(option)
  return collectgarbage(option)
end
