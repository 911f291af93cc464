-- The server's part at sea while there is none: other players' fleets and the computer fleets of
-- gData.baseSeaConvoy sail between the ports, there and back along the way by sea (the sea's navigation mesh),
-- reported once a second with their escorts; the fleets and the boss of gData.baseSeaNpc lie at their places; the
-- own ship's model is kept in step with its speed, a port opens as the own ship reaches it, and the weather turns
-- every few minutes. Every report goes
-- through the entry points of the sea's packets (SeaSync), as the server's would, in real (unshifted) positions.

require "data.gdata"
require "sea.seasync"
require "sea.seaports"

SeaOffline = SeaOffline or {}
local O = SeaOffline

O.PlayerId = 7000000000
O.Map = "World"
-- seconds between the reports of the ships, and of the own ship's model
O.Interval, O.OwnInterval = 1, 0.5
-- how near the berth the own ship opens a port
O.PortReach = 300
-- a fleet's ships one behind the other along its route, a little to either side
O.Spacing, O.Beside = 46, 14
-- where the own ship starts: off the home port's berth, towards the open sea
O.StartOff = 170
-- a route starts and ends this far out from a port's berth, on the nearest open water within the reach
O.PortOff, O.PortSeaReach = 140, 600
-- the weathers the sea goes through, one after the other (0 clear, 1 cloudy, 2 rain, 3 storm), and the seconds
-- each lasts
O.Weathers = { 0, 1, 2, 1, 0, 3, 2, 1 }
O.WeatherSpell = 240

-- other players' fleets: captain, flagship view and quality, consorts, speed, the ports they sail between (ids of
-- gData.baseCityMap) and how far along the way (0..1 of there and back) they are at the start
O.Players = {
  { id = 7201, name = "Mara", view = 1007, quality = 3, consorts = { 1005, 1004 }, speed = 30, ports = { 108, 103 }, phase = 0.01 },
  { id = 7202, name = "Jean", view = 1008, quality = 4, consorts = { 1006 }, speed = 24, ports = { 108, 104 }, phase = 0.97 },
  { id = 7203, name = "Olga", view = 1006, quality = 2, consorts = { 1003, 1003, 1002 }, speed = 36, ports = { 103, 102 }, phase = 0.5 },
  { id = 7204, name = "Emre", view = 1005, quality = 2, consorts = { 1004 }, speed = 28, ports = { 108, 103 }, phase = 0.4 },
}

O.state = O.state or { running = false, paused = false }
O.routes = O.routes or {}

-- a route: its turning points (real x, z) and its length
local function measure(points)
  local total = 0
  for i = 2, #points do
    total = total + math.sqrt((points[i][1] - points[i - 1][1]) ^ 2 + (points[i][2] - points[i - 1][2]) ^ 2)
  end
  return { points = points, length = total }
end

-- the open water off a port's berth, real x, z; nil when there is none near
local function offPort(id)
  local _, row = SeaPorts.ById(id)
  if row == nil then return nil end
  local a = math.rad(row.rotationY or 0)
  local x, z = SeaSync.ToScene(row.x + math.sin(a) * O.PortOff, row.z + math.cos(a) * O.PortOff)
  local ok, p = SeaSailing.NearestSeaPoint(Vector3.New(x, 0, z), O.PortSeaReach)
  if not ok then return nil end
  return SeaSync.ToReal(p.X, p.Z)
end

-- the way by sea through the ports (ids) in turn, or nil (logged) when a port or a leg has none
function O.Route(ports)
  local key = table.concat(ports, ">")
  if O.routes[key] ~= nil then return O.routes[key] end
  local points = {}
  local lastX, lastZ
  for i, port in ipairs(ports) do
    local x, z = offPort(port)
    if x == nil then
      Util.LogError("SeaOffline: there is no open water off " .. tostring(port))
      return nil
    end
    if i > 1 then
      local ax, az = SeaSync.ToScene(lastX, lastZ)
      local bx, bz = SeaSync.ToScene(x, z)
      local corners = SeaSailing.SeaRoute(Vector3.New(ax, 0, az), Vector3.New(bx, 0, bz))
      if corners == nil then
        Util.LogError("SeaOffline: no way by sea leads from " .. ports[i - 1] .. " to " .. port)
        return nil
      end
      for j = (#points == 0 and 1 or 2), corners.Length do
        local c = corners[j - 1]
        local rx, rz = SeaSync.ToReal(c.X, c.Z)
        points[#points + 1] = { rx, rz }
      end
    end
    lastX, lastZ = x, z
  end
  if #points < 2 then return nil end
  local route = measure(points)
  O.routes[key] = route
  return route
end

-- the point s units along the route sailed there and back (s may be any number), with its heading
function O.Along(route, s)
  local points, total = route.points, route.length
  if total <= 0 then return points[1][1], points[1][2], 0, 1 end
  s = s % (2 * total)
  local back = s > total
  if back then s = 2 * total - s end
  for i = 2, #points do
    local ax, az, bx, bz = points[i - 1][1], points[i - 1][2], points[i][1], points[i][2]
    local leg = math.sqrt((bx - ax) ^ 2 + (bz - az) ^ 2)
    if s <= leg or i == #points then
      local f = leg > 0 and math.min(1, s / leg) or 0
      local dx, dz = (bx - ax) / math.max(leg, 1e-6), (bz - az) / math.max(leg, 1e-6)
      if back then dx, dz = -dx, -dz end
      return ax + (bx - ax) * f, az + (bz - az) * f, dx, dz
    end
    s = s - leg
  end
end

local function heading(dx, dz) return math.deg(math.atan2(dx, dz)) % 360 end

-- the k-th ship of a fleet: behind its flagship along the route, to one side or the other
local function inLine(route, s, k)
  local x, z, dx, dz = O.Along(route, s - k * O.Spacing)
  local side = (k % 2 == 1) and O.Beside or -O.Beside
  return x + dz * side, z - dx * side, dx, dz
end

-- the own ship's first place, real x, z and heading: off the home port's berth, its bow to the open sea
function O.StartPlace()
  local _, home = SeaPorts.ById(SeaPorts.HomeId)
  if home == nil then return 0, 0, 0 end
  local yaw = math.rad(home.rotationY or 0)
  return home.x + math.sin(yaw) * O.StartOff, home.z + math.cos(yaw) * O.StartOff, home.rotationY or 0
end

local function stamp(t) return math.floor(t * 1000) end

local function reportPlayers(t)
  for _, p in ipairs(O.Players) do
    local route = O.Route(p.ports)
    if route ~= nil then
      local s = p.phase * 2 * route.length + p.speed * t
      local x, z, dx, dz = O.Along(route, s)
      SeaSync.ShipMoved({ id = p.id, type = SeaSync.Player, speed = p.speed, x = x, y = 0, z = z, dx = dx, dy = 0, dz = dz,
        view = p.view, quality = p.quality, name = p.name, plate = true, time = stamp(t) })
      for k, view in ipairs(p.consorts) do
        local cx, cz, cdx, cdz = inLine(route, s, k)
        SeaSync.ShipMoved({ id = p.id * 10 + k, type = SeaSync.Player, speed = p.speed, x = cx, y = 0, z = cz, dx = cdx, dy = 0, dz = cdz,
          view = view, quality = 1, name = p.name, plate = false, time = stamp(t) })
      end
    end
  end
end

local function reportConvoys(t)
  for _, c in pairs(gData.baseSeaConvoy or {}) do
    local route = O.Route(c.ports)
    if route ~= nil then
      local s = (c.phase or 0) * 2 * route.length + c.speed * t
      local x, z, dx, dz = O.Along(route, s)
      SeaSync.ShipMoved({ id = c.id, type = SeaSync.Convoy, speed = c.speed, x = x, y = 0, z = z, dx = dx, dy = 0, dz = dz,
        view = c.view, quality = 2, name = c.name, lv = c.lv, plate = true, time = stamp(t) })
      for k, view in ipairs(c.escorts) do
        local ex, ez, edx, edz = inLine(route, s, k)
        SeaSync.EscortMoved({ owner = c.id, id = c.id * 100 + k, view = view, x = ex, y = 0, z = ez, angle = heading(edx, edz) })
      end
    end
  end
  for _, crowd in ipairs(O.crowd or {}) do
    SeaSync.ShipMoved({ id = crowd.id, type = SeaSync.Player, speed = 0, x = crowd.x, y = 0, z = crowd.z, dx = crowd.dx, dy = 0, dz = crowd.dz,
      view = crowd.view, quality = 1 + crowd.id % 4, name = crowd.name, plate = true, time = stamp(t) })
  end
end

function O.PlaceFleets()
  for _, row in pairs(gData.baseSeaNpc or {}) do
    SeaSync.NpcPlaced({ id = row.id, type = row.kind == "boss" and SeaSync.Boss or SeaSync.Fleet, view = row.view, x = row.x, y = 0,
      z = row.z, show = true, angle = row.angle, name = row.name, lv = row.lv, effect = row.effect, row = row.id })
  end
end

local function ownShip()
  local ships = SeaSync.Ships()
  return ships ~= nil and ships:GetMainShip(SeaSync.OwnPool) or nil
end

-- the own ship's model in step with its speed, and the ports it reaches opened
local function reportOwn(fleet)
  local ship = ownShip()
  if IsNil(ship) then return end
  local speed = SeaSailing.Speed(ship)
  SeaSync.OwnShip({ id = O.PlayerId, speed = speed, view = fleet.view, anchor = speed < 1, quality = fleet.quality })
  local p = ship.transform.position
  local x, z = SeaSync.ToReal(p.X, p.Z)
  for _, row in pairs(gData.baseCityMap or {}) do
    if not SeaPorts.IsOpen(row.id) and (row.x - x) ^ 2 + (row.z - z) ^ 2 < O.PortReach ^ 2 then SeaSync.PortOpened({ port = row.id }) end
  end
end

local function begin()
  local st = O.state
  st.t0 = Time.time
  st.nextShips, st.nextOwn, st.nextWeather = 0, 0, O.WeatherSpell
  O.PlaceFleets()
  reportPlayers(0)
  reportConvoys(0)
  if not O.beating then
    O.beating = true
    UpdateBeat:Add(O.Step, O)
  end
  print("Sea traffic: " .. #O.Players .. " players' fleets, " .. SeaSync.counts.ships .. " ships, " .. SeaSync.counts.escorts .. " escorts, "
    .. SeaSync.counts.npcs .. " fleets at their places")
end

-- fleet: the own flagship's view and quality. The traffic starts once the sea's navigation mesh is in (at once
-- from the built-in resources, later from its bundle).
function O.Start(fleet)
  local st = O.state
  O.fleet = fleet
  if st.running then return end
  st.running, st.paused, st.started = true, false, false
  SeaSailing.LoadNavMesh(O.Map, function(ok)
    if not ok then Util.LogError("SeaOffline: the sea has no navigation mesh; no traffic sails") end
    if st.running and not st.started then
      st.started = true
      begin()
    end
  end)
end

function O.Stop()
  O.state.running = false
  O.crowd = nil
end

-- while a battle is fought nothing is reported; the ships sail on by themselves
function O.Pause(paused) O.state.paused = paused end

function O.Step(self)
  local st = O.state
  if not st.running or not st.started or st.paused then return end
  local t = Time.time - st.t0
  if t >= st.nextShips then
    st.nextShips = t + O.Interval
    reportPlayers(t)
    reportConvoys(t)
  end
  if t >= st.nextOwn and O.fleet ~= nil then
    st.nextOwn = t + O.OwnInterval
    reportOwn(O.fleet)
  end
  if t >= st.nextWeather then
    st.nextWeather = t + O.WeatherSpell
    st.weatherAt = (st.weatherAt or 1) % #O.Weathers + 1
    SeaSync.WeatherChanged({ weather = O.Weathers[st.weatherAt] })
  end
end

-- n more players' ships at rest ahead of the sea camera, from near to far across its view: the sea's benchmark
function O.Crowd(n, near, far)
  local views = LuaHelper.GetGameSceneManager()
  local cam = views ~= nil and views:GetMainCamera() or nil
  if cam == nil then return 0 end
  local p, yaw = cam.transform.position, math.rad(cam.transform.eulerAngles.Y)
  local px, pz = SeaSync.ToReal(p.X, p.Z)
  O.crowd = {}
  for i = 1, n do
    local a = yaw + math.rad(((i * 0.618034) % 1 - 0.5) * 44)
    local d = near + (far - near) * ((i - 1) / math.max(1, n - 1))
    O.crowd[i] = { id = 8000 + i, view = 1001 + i % 8, name = "#" .. i, x = px + math.sin(a) * d, z = pz + math.cos(a) * d,
      dx = math.cos(a), dz = -math.sin(a) }
  end
  reportConvoys(Time.time - (O.state.t0 or Time.time))
  return n
end

return O
