-- Taps in the home port: the host's touch dispatcher on the home-port camera calls OnTouch with the nearest object
-- under the tap; a tap on a building starts the visit to it.

local HomePort = require "ashore.homeport"

local HomePortTouch = {}
HomePortTouch.__index = HomePortTouch

function HomePortTouch.New(module)
  return setmetatable({}, module)
end

function HomePortTouch:OnTouchMuti(hits)
end

function HomePortTouch:OnTouch(go)
  local code = HomePort.BuildingOf(go)
  if code ~= nil then HomePort.Visit(code) end
end

return HomePortTouch
