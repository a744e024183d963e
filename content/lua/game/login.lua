-- The login screen of the demo: greets the player and names the server.
local Config = require "game.config"

local M = {}

function M.greeting()
  return "欢迎回来，冒险者！"
end

function M.show()
  print("[login] " .. M.greeting() .. " " .. Config.server.host .. ":" .. Config.server.port)
end

return M
