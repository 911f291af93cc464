-- Sailing the own ship. A tap on the sea sends it along a route round the islands to that point; a tap on land
-- sends it to the nearest water a ship can reach; a point no way by sea leads to is refused with a notice. The
-- route is drawn on the water in test builds, and reaching its end (the ship hears OnReachedTarget) ends the
-- trip. The joystick, and the arrow keys through it, steer the ship by hand, and taking the helm ends a trip.
--
-- The sea scene calls Sailing.Attach(ship) once the own ship is in place (the object with its rigid body and
-- collider; a joystick of the scene's own may be passed as the second argument, else the sailing canvas makes
-- one) and Sailing.Detach() when the sea is left.

require "event"
require "ui.lang"

Sailing = Sailing or {}
local S = Sailing

S.map = "World"
-- units a second along a route
S.cruiseSpeed = 50
-- how far from a tapped point the nearest water is looked for, and from the ship the start of its route
S.landReach = 1500
S.startReach = 200
S.noticeSeconds = 2.5

-- puts the sailing components on the ship and starts listening; returns the ship's AutoSail
function S.Attach(ship, joystick)
  if ship == nil or IsNil(ship) then
    Util.LogError("Sailing.Attach: there is no ship")
    return nil
  end
  if S.ship ~= nil then S.Detach() end
  S.ship = ship
  -- the sailing canvas's joystick shows while a ship is attached
  S.ownJoystick = joystick == nil
  S.joystick = joystick or SeaSailing.MakeJoystick()
  if S.ownJoystick then S.joystick.gameObject:SetActive(true) end
  S.sail = SeaSailing.AddAutoSail(ship)
  S.helm = SeaSailing.AddShipController(ship, S.joystick)
  if S.helm ~= nil then S.helm.enabled = true end
  S.sail:SetReachedListener(S.OnReachedTarget)
  S.taps = SailTapListener.Listen(ship, S.OnTap)
  S.taps.enabled = true
  S.sailing = false
  S.meshReady = false
  SeaSailing.LoadNavMesh(S.map, function(ok) S.meshReady = ok end)
  FixedUpdateBeat:Add(S.Step, S)
  return S.sail
end

function S.Detach()
  FixedUpdateBeat:Remove(S.Step, S)
  if S.ship ~= nil and not IsNil(S.ship) then S.EndTrip() end
  if S.taps ~= nil and not IsNil(S.taps) then S.taps.enabled = false end
  if S.helm ~= nil and not IsNil(S.helm) then S.helm.enabled = false end
  if S.ownJoystick and S.joystick ~= nil and not IsNil(S.joystick) then S.joystick.gameObject:SetActive(false) end
  S.ship, S.sail, S.helm, S.taps, S.joystick = nil, nil, nil, nil, nil
  S.sailing = false
end

-- S.TakeTap(x, y), when set, sees every tap first and keeps those it answers true to (the sea takes taps on
-- ships)
function S.OnTap(x, y)
  if S.ship == nil or IsNil(S.ship) then return end
  if S.TakeTap ~= nil and S.TakeTap(x, y) then return end
  local ok, point = SeaSailing.SeaPointUnderScreen(x, y)
  if ok then S.SailTo(point) end
end

-- a route to the water at (or nearest to) the point; false when it is refused
function S.SailTo(point)
  if not S.meshReady then return S.Refuse("sail.unreachable") end
  local onSea, start = SeaSailing.NearestSeaPoint(S.ship.transform.position, S.startReach)
  if not onSea then return S.Refuse("sail.nowater") end
  local found, target = SeaSailing.NearestSeaPoint(point, S.landReach)
  if not found or not SeaSailing.CanReach(start, target) then return S.Refuse("sail.unreachable") end
  S.target = target
  -- kept apart from the floating origin, whose shifts under the trip move the route but not this point
  S.targetReal = target - WorldStreaming.Offset()
  S.sail:StartAutoSail(start, target, S.OnPathComplete)
  return S.sailing
end

function S.OnPathComplete(found)
  if not found then
    S.EndTrip()
    S.Refuse("sail.unreachable")
    return
  end
  S.sailing = true
  if AppConst.IsEditModel then SeaSailing.ShowRoute(S.sail:GetNavPathPoints()) end
  Event.Brocast("SailStarted", S.target)
end

function S.OnReachedTarget()
  S.EndTrip()
  -- where the trip was meant to end, in the world as it now lies
  if S.targetReal ~= nil then S.target = S.targetReal + WorldStreaming.Offset() end
  Event.Brocast("SailArrived", S.target)
end

function S.EndTrip()
  S.sailing = false
  if S.sail ~= nil and not IsNil(S.sail) then S.sail:StopAutoSail() end
  SeaSailing.Cruise(S.ship, 0)
  SeaSailing.HideRoute()
end

-- each physics step: the hand on the helm ends a trip; on a trip the ship keeps its speed along its heading
function S:Step()
  if S.ship == nil or IsNil(S.ship) then return end
  if SeaSailing.IsSteering(S.joystick) then
    if S.sailing then S.EndTrip() end
    return
  end
  if S.sailing then SeaSailing.Cruise(S.ship, S.cruiseSpeed) end
end

function S.Refuse(key)
  local text = Lang.Text(key)
  Util.Log("Sailing: " .. text)
  SeaSailing.ShowNotice(text, S.noticeSeconds)
  Event.Brocast("SailRefused", key, text)
  return false
end

return S
