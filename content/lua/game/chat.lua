-- The chat window: lines typed here go to the game server, which relays every line to everyone logged in.
local Net = require "game.net"

local M = { lines = {} }

local MAX_LINES = 8

local function component(view, path, type)
  local obj = Game.Util.Child(view, path)
  return obj and obj:GetComponent(type)
end

function M.add(line)
  M.lines[#M.lines + 1] = line
  while #M.lines > MAX_LINES do table.remove(M.lines, 1) end
  if M.messages then M.messages.text = table.concat(M.lines, "\n") end
end

function M.say(text)
  if text == nil or text:match("^%s*$") then return end
  if not Net.loggedIn then
    M.add("（未连接，发送失败）")
    return
  end
  Net.send("CHAT_SEND", { text = text })
end

function M.bind(view)
  M.messages = component(view, "Chat/Messages", "Text")
  M.input = component(view, "Chat/Input", "InputField")
  local send = component(view, "Chat/SendBtn", "Button")
  if send then
    send.onClick:AddListener(function()
      if M.input then
        M.say(M.input.text)
        M.input.text = ""
      end
    end)
  end
  if M.input then
    M.input.onEndEdit:AddListener(function(text)
      M.say(text)
      M.input.text = ""
    end)
  end
  Net.on("CHAT_PUSH", function(push)
    M.add(os.date("%H:%M", push.time) .. " " .. push.from .. "：" .. push.text)
  end)
  M.add("欢迎来到世界频道。")
end

return M
