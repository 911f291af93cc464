-- The ship types' names as the interface shows them: the data's own.
ShipNames = ShipNames or {}
local N = ShipNames

function N.Of(baseShipId)
  local row = gData ~= nil and gData.baseShip ~= nil and gData.baseShip[baseShipId] or nil
  return row ~= nil and row.name or ("#" .. tostring(baseShipId))
end

return N
