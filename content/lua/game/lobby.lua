-- What the login screen shows of the game server: the connection, the server's answer and time, the reconnect box.
local Net = require "game.net"
local Chat = require "game.chat"

local M = {}

local function component(view, path, type)
  local obj = Game.Util.Child(view, path)
  return obj and obj:GetComponent(type)
end

local function clock(seconds)
  return "服务器时间 " .. os.date("%Y-%m-%d %H:%M:%S", seconds)
end

function M.show(view)
  if view == nil then return end
  local status = component(view, "ServerStatus", "Text")
  local time = component(view, "ServerTime", "Text")
  local box = Game.Util.Child(view, "ReconnectBox")
  local boxText = component(view, "ReconnectBox/Panel/Text", "Text")
  local retry = component(view, "ReconnectBox/Panel/RetryBtn", "Button")
  local function say(text) if status then status.text = text end end

  Net.on("connecting", function(attempt)
    if attempt <= 1 then say("正在连接游戏服务器…") end
    if boxText and attempt > 1 then boxText.text = "正在重新连接（第 " .. (attempt - 1) .. " 次）…" end
  end)
  Net.on("connected", function()
    if box then box:SetActive(false) end
    say("已连接，正在登录…")
  end)
  Net.on("lost", function()
    -- A server that was never reached is only named on the status line; the box is for a connection that went.
    if not Net.wasConnected then
      say("无法连接游戏服务器，3 秒后重试（第 " .. Net.attempts .. " 次）")
      return
    end
    say("与服务器的连接已断开")
    if boxText then
      boxText.text = Net.attempts > 1 and ("网络连接中断，3 秒后自动重连（已重试 " .. (Net.attempts - 1) .. " 次）。") or "网络连接中断，3 秒后自动重连。"
    end
    if box then
      -- Over whatever screen is open: the box moves to the top of the UI root.
      local root = Engine.SceneObject.Find("UIRoot")
      if root ~= nil then
        box.Node:SetParent(root.Node, false)
        box.Node:SetAsLastSibling()
      end
      box:SetActive(true)
    end
  end)
  Net.on("LOGIN_RESP", function(resp)
    if resp.code ~= 0 then
      say("登录失败：" .. resp.message)
      return
    end
    print("[login] logged in: " .. resp.greeting)
    if not M.greeted then
      M.greeted = true
      Chat.say("大家好，我是" .. resp.player_name .. "！")
    end
    say(resp.greeting .. "（在线 " .. resp.online .. " 人）")
    if time then time.text = clock(resp.server_time) end
  end)
  Net.on("HEARTBEAT_RESP", function(resp)
    if time then time.text = clock(resp.server_time) end
  end)
  Net.on("ERROR_PUSH", function(err) print("[net] server error " .. err.code .. ": " .. err.message) end)
  if retry then retry.onClick:AddListener(function() Net.connect() end) end

  Chat.bind(view)
  math.randomseed(os.time())
  Net.start("旅人" .. math.random(1000, 9999))
end

function M.update(dt)
  Net.update(dt)
end

return M
