-- The older socket path: the host hands each of its events to Network.OnSocket(code, buffer). Codes 101, 102
-- and 103 are the connection's state (connected, ended by an error, closed by the server); any other code is
-- the message id of a packet whose buffer is positioned after that id.

Network = Network or {}
local N = Network

N.handlers = N.handlers or {}
N.connected = N.connected or false

function N.Start()
  N.connected = false
end

function N.Unload()
  N.connected = false
end

-- fn(buffer) is called for each packet with this message id
function N.On(id, fn)
  N.handlers[id] = fn
end

function N.OnSocket(code, buffer)
  if code == Protocal.Connect then
    N.connected = true
    print("Socket: connected")
  elseif code == Protocal.Exception or code == Protocal.Disconnect then
    N.connected = false
    print("Socket: connection ended (" .. code .. ")")
  else
    local fn = N.handlers[code]
    if fn ~= nil then fn(buffer) end
  end
end

return N
