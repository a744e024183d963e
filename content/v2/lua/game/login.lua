-- The login screen of the demo: greets the player, names the server and shows the event notice.
local Config = require "game.config"
local Notice = require "game.notice"
local Shop = require "game.shop"
local Lobby = require "game.lobby"
local Character = require "game.character"

local M = {}

function M.greeting()
  return "欢迎回来，冒险者！新活动已开启。"
end

-- The login screen comes from a preloaded bundle and goes under the UI root, over the update screen.
function M.open()
  local root = Engine.SceneObject.Find("UIRoot")
  local prefab = Game.ResourceManager.Instance:GetPreload("UI/Login/LoginView.prefab", nil)
  if root == nil or prefab == nil then
    print("[login] no login screen: " .. tostring(root) .. " " .. tostring(prefab))
    return nil
  end
  return prefab:Instantiate(root.Node, false)
end

-- Puts a script's text into the named text of the login screen, so the screen shows which scripts run.
function M.say(name, text)
  local holder = M.view ~= nil and Game.Util.Child(M.view, name) or nil
  local label = holder ~= nil and holder:GetComponent("Text") or nil
  if label ~= nil then label.text = text end
end

function M.show()
  print("[login] " .. M.greeting() .. " " .. Config.server.host .. ":" .. Config.server.port)
  M.view = M.open()
  M.say("Greeting", M.greeting())
  Notice.show(M.say)
  Lobby.show(M.view)
  local root = Engine.SceneObject.Find("UIRoot")
  if root ~= nil then
    Shop.prepare(root.Node)
    Character.prepare(root.Node)
  end
end

return M
