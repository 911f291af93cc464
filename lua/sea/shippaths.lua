-- Where the model of every ship view is. The ship-model loader makes a view's pool from its path the first time
-- a model of that view is asked for; a ship type's id is its view id and its row names its model.
ShipPaths = ShipPaths or {}

ShipPaths.folder = "Prefabs/Fleet/"

function ShipPaths.Register()
  local ships = LuaHelper.GetSynPlayerManager()
  if ships == nil or gData == nil or gData.baseShip == nil then return 0 end
  local count = 0
  for id, row in pairs(gData.baseShip) do
    ships:AddShipPath(id, ShipPaths.folder .. row.model)
    count = count + 1
  end
  return count
end

ShipPaths.Register()
