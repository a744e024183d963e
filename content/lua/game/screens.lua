-- The screens after the login: the town's HUD and what it opens, and the first-time tutorial through them.
local UI = require "game.ui"
local Guide = require "game.screens.guide"
local Home = require "game.screens.home"
local Bag = require "game.screens.bag"
local Chat = require "game.screens.chat"
local Gallery = require "game.screens.gallery"
local Settings = require "game.screens.settings"
local Character = require "game.character"
local Media = require "game.media"
local World = require "game.world"

local M = {}

local function open(name)
  if name == "bag" then
    Bag.show()
    if Guide.active then
      Home.sparkle(false)
      Guide.finish()
    end
  elseif name == "chat" then Chat.show(open)
  elseif name == "gallery" then Gallery.show()
  elseif name == "settings" then Settings.show(Home)
  elseif name == "character" then
    if Character.root == nil then
      UI.toast("这个版本还没有角色界面")
      return
    end
    -- The character screen has the camera and the start scene's stage to itself; the world waits meanwhile.
    if World.started then World.hold(true) end
    Character.open()
  elseif name == "media" then
    if Media.root ~= nil then Media.open() else UI.toast("这个版本还没有影音界面") end
  end
end

function M.enterTown(login)
  if login ~= nil then login:SetActive(false) end
  Game.LuaHelper.CloseUpdateView()
  -- Over the world's town the HUD leaves out its painted town.
  Home.show(open, World.started)
  if Guide.active then
    Guide.point(Home.bagButton(), "打开#Y背包#n，看看这次航行的收获 #14")
    Home.sparkle(true)
  end
end

-- The login screen's start button leads into the town; a first start points the tutorial at it.
function M.start(login)
  local start = login ~= nil and UI.find(login, "StartBtn")
  if not start then
    M.enterTown(login)
    return
  end
  -- Added beside the world's own listener (which takes the player into the world's town first), not in its place.
  start:GetComponent("Button").onClick:AddListener(function() M.enterTown(login) end)
  if Guide.needed() then Guide.point(start, "点击#Y开始冒险#n，驶向星海港 #01") end
end

function M.update(dt)
  if World.held and Character.view == nil then World.hold(false) end
  UI.update()
  Home.update(dt)
  Bag.update()
  Chat.update()
end

return M
