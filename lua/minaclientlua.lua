-- The scripts' side of the game-server connection. The host calls MinaClientLua.Init() once the main script
-- has run; from here the scripts connect, send and receive. Packets arrive as Event "OnNetPacket" (message id,
-- call id, body as a string), the connection's state as Event "onConnectStatus" (a boolean).

require "event"

MinaClientLua = MinaClientLua or {}
local M = MinaClientLua

-- the first message once connected; the server's answer shows the connection carries packets both ways
M.HELLO = 1

M.online = M.online or false
M.status = M.status or "offline"
M.state = M.state or "offline"
M.handlers = M.handlers or {}

-- state: "online", "connecting" or "offline"; screens that show the connection hear it as Event "NetStatus"
local function show(state, text)
  M.state, M.status = state, text
  print("Game server: " .. text)
  Event.Brocast("NetStatus", state, text)
end

function M.Init()
  Event.AddListener("onConnectStatus", M.OnConnectStatus)
  Event.AddListener("OnNetPacket", M.OnNetPacket)
  local host, port = GameServerAddress.Host, GameServerAddress.Port
  if host == "" then
    M.online = false
    show("offline", "offline (no game server configured)")
    return
  end
  M.address = host .. ":" .. port
  show("connecting", "connecting to " .. M.address)
  MinaClient.app:ConnectServer(host, port)
end

function M.OnConnectStatus(connected)
  M.online = connected
  if connected then
    show("online", "online")
    M.Send(M.HELLO, "")
  else
    show("offline", "offline (the game server cannot be reached)")
  end
end

-- Sends a body (a string) under a 16-bit message id; returns the call id, 0 for id 0xFFFF, -1 when offline.
function M.Send(id, body)
  if MinaClient.app == nil then return -1 end
  return MinaClient.app:SendClientCall(id, body or "")
end

-- fn(callId, body) is called for each packet with this message id
function M.On(id, fn)
  M.handlers[id] = fn
end

function M.OnNetPacket(id, callId, body)
  M.lastPacket = { id = id, call = callId, body = body }
  Util.Log("Game server packet: id " .. id .. ", call " .. callId .. ", " .. #body .. " bytes")
  local fn = M.handlers[id]
  if fn ~= nil then fn(callId, body) end
end

return M
