-- The sea world's streaming, for the sea scene: Start() when the sea opens (the own ship carries the tag "Player"
-- and what the trigger volumes need, see TakePlayer), Stop() when it closes. The tiles around the ship come and
-- go by themselves; the loading screen shows while the first ones load.

WorldStream = WorldStream or {}
local W = WorldStream

-- makes an object the one the world streams around; radius: its round collider for the trigger volumes
function W.TakePlayer(go, radius)
  WorldStreaming.TakePlayer(go, radius or 15)
end

function W.Start()
  return WorldStreaming.Begin()
end

function W.Stop()
  WorldStreaming.End()
end

-- the floating origin's offset: a real position plus this is where it stands in the scene now
function W.Offset()
  return WorldStreaming.Offset()
end

function W.Settled()
  return WorldStreaming.Settled()
end

function W.Status()
  return WorldStreaming.Status()
end

return W
