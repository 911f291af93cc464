-- Taps on a ship of the scene: the host's touch dispatcher calls OnTouch with the tapped object,
-- after OnTouchMuti with every hit under the pointer.

local ShipTouch = {}
ShipTouch.__index = ShipTouch

function ShipTouch.New(module)
  return setmetatable({ taps = 0 }, module)
end

function ShipTouch:OnTouchMuti(hits)
end

function ShipTouch:OnTouch(go)
  self.taps = self.taps + 1
  print("Ship touched: " .. tostring(go.name))
  Event.Brocast("ShipTouched", go)
end

return ShipTouch
