-- The login screen of the demo: greets the player, names the server and shows the event notice.
local Config = require "game.config"
local Notice = require "game.notice"

local M = {}

function M.greeting()
  return "欢迎回来，冒险者！新活动已开启。"
end

function M.show()
  print("[login] " .. M.greeting() .. " " .. Config.server.host .. ":" .. Config.server.port)
  Notice.show()
end

return M
