-- Models in the interface: the package component "ModelHolder" builds as the game's model holder (a model drawn
-- and clipped with the interface), and ships are shown in holders by their view id from the sea world's shared
-- model pools, turning under a horizontal drag on their panel.

local Packages = require "ui.packages"

UiModels = UiModels or {}
local M = UiModels

M.HolderUrl = "ui://" .. Packages.Main .. "/ModelHolder"
-- ships show from the side, their bow to the right and a little towards the viewer
M.ShipAngles = { x = 0, y = 105, z = 0 }

function M.Register()
  if M.registered then return end
  M.registered = true
  Ex3DHolder.RegisterExtension(M.HolderUrl)
end

-- the scale that fits a model seen from the side into width x height, and the height of its middle there
function M.Fit(model, width, height)
  local size, centre = ModelBounds.SizeOf(model), ModelBounds.CentreOf(model)
  local s = math.min(width / math.max(size.Z, 0.01), height / math.max(size.Y, 0.01))
  return s, centre.Y * s
end

-- a ship of the view in the holder, filling most of it; `touch` the object whose drags turn it
function M.ShowShip(holder, view, touch, done)
  local ships = LuaHelper.GetSynPlayerManager()
  if ships == nil then return end
  local pool = tostring(view)
  ships:MustGetShipObj(pool, function(go)
    if IsNil(go) then return end
    if not holder.isDisposed then
      local s, middle = M.Fit(go, holder.width * 0.9, holder.height * 0.92)
      local a = M.ShipAngles
      holder:LoadModel(go, Vector3.New(s, s, s), Vector3.New(a.x, a.y, a.z), true, false, false)
      -- the ship's middle on the holder's
      local p = holder.ModelPosition
      holder.ModelPosition = Vector3.New(p.X, p.Y - middle, p.Z)
      if touch ~= nil then holder:SetTouchField(touch) end
    end
    -- the pool's object was only the template: it goes back at once
    LuaHelper.GetObjectPoolManager():Release(pool, go)
    if done ~= nil and not holder.isDisposed then done(holder.Model) end
  end)
end

-- the turn of a holder's model about the vertical, in whole degrees
function M.Yaw(holder)
  if holder.isDisposed or IsNil(holder.Model) then return nil end
  return math.floor(holder.Model.transform.eulerAngles.Y + 0.5) % 360
end

return M
