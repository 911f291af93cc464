-- The ship types' names as the interface shows them; the data tables name them in English.
ShipNames = ShipNames or {}
local N = ShipNames

N.byType = {
  [1001] = "单桅帆船", [1002] = "快艇", [1003] = "纵帆船", [1004] = "双桅横帆船", [1005] = "轻巡舰",
  [1006] = "巡航舰", [1007] = "三级战列舰", [1008] = "一级战列舰", [1009] = "海盗旗舰",
}

function N.Of(baseShipId)
  local name = N.byType[baseShipId]
  if name ~= nil then return name end
  local row = gData ~= nil and gData.baseShip ~= nil and gData.baseShip[baseShipId] or nil
  return row ~= nil and row.name or ("#" .. tostring(baseShipId))
end

return N
