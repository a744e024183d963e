-- The connection to the game server: frames through Game.NetworkManager, bodies as protobuf messages of the schema
-- compiled from content/proto (proto/game). A frame's id is the MsgId whose name matches the message type.
local pb = require "pb"
local cjson = require "cjson"
local Config = require "game.config"

local M = { handlers = {}, state = "idle", attempts = 0, loggedIn = false }

local HEARTBEAT_SECONDS = 5
-- A server that answers nothing for this long is taken as gone, even when the connection still looks open.
local SILENCE_SECONDS = 15
local RETRY_SECONDS = 3
local loaded = false
local heartbeat, retry, silence = 0, 0, 0

-- "LOGIN_REQ" → "game.LoginReq"
local function typeOf(idName)
  local parts = {}
  for word in idName:gmatch("[^_]+") do parts[#parts + 1] = word:sub(1, 1) .. word:sub(2):lower() end
  return "game." .. table.concat(parts)
end

local function loadSchema()
  if loaded then return true end
  local bytes = Game.ResourceManager.Instance:GetLuaBytes("proto/game")
  if bytes == nil then
    print("[net] the message schema proto/game is missing")
    return false
  end
  loaded = pb.load(bytes)
  return loaded
end

-- The game server named first in the info document's server list, else the scripts' own setting.
function M.address()
  local text = Game.ConfigManager.Instance.m_ServerInfo
  if text ~= nil and text ~= "" then
    local ok, info = pcall(cjson.decode, text)
    local server = ok and type(info) == "table" and info.server_list and info.server_list[1]
    if server and server.host and server.port then return server.host, server.port, server.name end
  end
  return Config.server.host, Config.server.port, nil
end

function M.on(idName, fn)
  M.handlers[idName] = fn
end

local function emit(name, ...)
  local fn = M.handlers[name]
  if fn then fn(...) end
end

function M.send(idName, message)
  local id = pb.enum("game.MsgId", idName)
  Game.NetworkManager.Instance:Send(id, pb.encode(typeOf(idName), message or {}))
end

-- The login token is the game's request signature over the account and the time; the key never leaves the client.
local function login()
  local now = os.time()
  local sig = Game.Util.md5(M.account .. now .. Game.GameConst.PackageSignKey)
  M.send("LOGIN_REQ", { account = M.account, time = now, sig = sig, client_version = Config.version })
end

local function onSocket(e, id, data)
  if e == 0 then
    M.state = "connecting"
    emit("connecting", M.attempts)
  elseif e == 1 then
    M.state = "connected"
    M.wasConnected = true
    heartbeat, silence = 0, 0
    emit("connected")
    login()
  elseif e == 2 then
    M.state = "lost"
    M.loggedIn = false
    retry = RETRY_SECONDS
    print("[net] connection lost: " .. tostring(data):match("^[^\n]*"))
    emit("lost", tostring(data):match("^[^\n]*"))
  elseif e == 3 then
    silence = 0
    local idName = pb.enum("game.MsgId", id)
    if idName == nil then
      print("[net] message with unknown id " .. id)
      return
    end
    local ok, message = pcall(pb.decode, typeOf(idName), data or "")
    if not ok then
      print("[net] " .. idName .. " does not decode: " .. tostring(message))
      return
    end
    if idName == "LOGIN_RESP" then M.loggedIn = message.code == 0 end
    emit(idName, message)
  end
end

function M.connect()
  if not loadSchema() then return end
  M.attempts = M.attempts + 1
  local host, port = M.address()
  Game.NetworkManager.Instance:RegisterLuaFunction(onSocket)
  Game.NetworkManager.Instance:ConnectServer(host, port)
end

function M.start(account)
  M.account = account
  M.connect()
end

-- Keeps the connection alive and connects again a few seconds after it was lost.
function M.update(dt)
  if M.state == "connected" and M.loggedIn then
    heartbeat = heartbeat + dt
    silence = silence + dt
    if silence >= SILENCE_SECONDS then
      print("[net] the server has answered nothing for " .. SILENCE_SECONDS .. " s")
      Game.NetworkManager.Instance:Close()
      M.state, M.loggedIn, retry = "lost", false, 0
      emit("lost", "no answer")
    elseif heartbeat >= HEARTBEAT_SECONDS then
      heartbeat = 0
      M.send("HEARTBEAT_REQ", { client_time = os.time() })
    end
  elseif M.state == "lost" then
    retry = retry - dt
    if retry <= 0 then
      M.state = "retrying"
      M.connect()
    end
  end
end

return M
