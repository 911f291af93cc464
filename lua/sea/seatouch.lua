-- Taps on the sea's ships: the sea camera's touch dispatcher calls OnTouch with the object under the tap. A ship's
-- model sits under its sea object; the sea world decides what the tap on that ship does.

local SeaTouch = {}
local Instance = {}
Instance.__index = Instance

function SeaTouch.New(module) return setmetatable({}, Instance) end

function Instance:OnTouchMuti(hits) end

function Instance:OnTouch(go)
  if SeaWorld ~= nil then SeaWorld.Tapped(go) end
end

return SeaTouch
