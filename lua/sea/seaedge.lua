-- The script of the own ship's air-wall collider: what the ship runs into. The sea world turns it back from the
-- area's edge and from land; a ship that locks on to it is only told.

local SeaEdge = {}
local Instance = {}
Instance.__index = Instance

function SeaEdge.New(module) return setmetatable({}, Instance) end

-- wallName: the name of the stretch of wall that was hit
function Instance:AirWallCollideDetection(wallName)
  if SeaWorld ~= nil then SeaWorld.OnWall(wallName) end
end

function Instance:MountainCollideDetection()
  if SeaWorld ~= nil then SeaWorld.OnLand() end
end

function Instance:DetectionShipLocked(locked)
  if self.locked ~= locked then
    self.locked = locked
    Util.Log("Sea: the own ship " .. (locked and "is" or "is no longer") .. " locked on")
  end
end

return SeaEdge
