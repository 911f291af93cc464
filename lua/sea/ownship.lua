-- The script of the own ship's effects (its ShipLuaController): which effects are on, and where the spray and the
-- wake of the model now shown sit, as the ship tells them.

local OwnShip = {}
local Instance = {}
Instance.__index = Instance

function OwnShip.New(module) return setmetatable({ effects = {} }, Instance) end

function Instance:Awake() OwnShip.current = self end

function Instance:OnChangeEffectState(value, isShow) self.effects[value] = isShow or nil end

function Instance:ClearEffectState() self.effects = {} end

-- spray, trail: each the position, rotation and scale of that effect on the model
function Instance:OnChangedShip(spray, trail)
  self.spray, self.trail = spray, trail
end

return OwnShip
