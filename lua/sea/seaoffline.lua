-- The server's part at sea while there is none: other players' fleets and the computer fleets of
-- gData.baseSeaConvoy sail between the ports along their routes, there and back, reported once a second with
-- their escorts; the fleets and the boss of gData.baseSeaNpc lie at their places; the own ship's model is kept
-- in step with its speed, and a port opens as the own ship reaches it. Every report goes through the entry points
-- of the sea's packets (SeaSync), as the server's would.

require "data.gdata"
require "sea.seasync"
require "sea.seaports"

SeaOffline = SeaOffline or {}
local O = SeaOffline

O.PlayerId = 7000000000
-- seconds between the reports of the ships, and of the own ship's model
O.Interval, O.OwnInterval = 1, 0.5
-- how near the berth the own ship opens a port
O.PortReach = 300
-- a fleet's ships one behind the other along its route, a little to either side
O.Spacing, O.Beside = 46, 14
-- where the own ship starts: off the home port's berth, towards the open sea
O.StartOff = 170

-- the routes the players' fleets sail, world x, z of their turning points
local routes = {
  { { 4437, -107 }, { 4300, 1900 }, { 9574, 1775 } },
  { { 4437, -107 }, { 3400, -2200 }, { 2000, -900 }, { 3000, 1200 } },
  { { 4437, -107 }, { 4300, 1900 }, { 8000, 3300 }, { 11540, 3078 } },
}

-- other players' fleets: captain, flagship view and quality, consorts, speed, route and where on it they start
O.Players = {
  { id = 7201, name = "Mara", view = 1007, quality = 3, consorts = { 1005, 1004 }, speed = 30, route = routes[1], phase = 0.04 },
  { id = 7202, name = "Jean", view = 1008, quality = 4, consorts = { 1006 }, speed = 24, route = routes[2], phase = 0.9 },
  { id = 7203, name = "Olga", view = 1006, quality = 2, consorts = { 1003, 1003, 1002 }, speed = 36, route = routes[3], phase = 0.5 },
  { id = 7204, name = "Emre", view = 1005, quality = 2, consorts = { 1004 }, speed = 28, route = routes[2], phase = 0.12 },
}

O.state = O.state or { running = false, paused = false }

local function length(route)
  local total = 0
  for i = 2, #route do
    total = total + math.sqrt((route[i][1] - route[i - 1][1]) ^ 2 + (route[i][2] - route[i - 1][2]) ^ 2)
  end
  return total
end

-- the point s units along the route sailed there and back (s may be any number), with its heading
function O.Along(route, s)
  local total = length(route)
  if total <= 0 then return route[1][1], route[1][2], 0, 1 end
  s = s % (2 * total)
  local back = s > total
  if back then s = 2 * total - s end
  for i = 2, #route do
    local ax, az, bx, bz = route[i - 1][1], route[i - 1][2], route[i][1], route[i][2]
    local leg = math.sqrt((bx - ax) ^ 2 + (bz - az) ^ 2)
    if s <= leg or i == #route then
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

function O.StartPlace()
  local home = gData.baseCityMap ~= nil and gData.baseCityMap[SeaPorts.Home] or nil
  if home == nil then return 0, 0, 0 end
  local yaw = math.rad(home.rotationY or 0)
  return home.x + math.sin(yaw) * O.StartOff, home.z + math.cos(yaw) * O.StartOff, home.rotationY or 0
end

local function reportPlayers(t)
  for _, p in ipairs(O.Players) do
    local s = p.phase * length(p.route) + p.speed * t
    local x, z, dx, dz = O.Along(p.route, s)
    SeaSync.ShipMoved({ id = p.id, type = SeaSync.Player, speed = p.speed, x = x, y = 0, z = z, dx = dx, dy = 0, dz = dz,
      view = p.view, quality = p.quality, name = p.name, plate = true, time = math.floor(t * 1000) })
    for k, view in ipairs(p.consorts) do
      local cx, cz, cdx, cdz = inLine(p.route, s, k)
      SeaSync.ShipMoved({ id = p.id * 10 + k, type = SeaSync.Player, speed = p.speed, x = cx, y = 0, z = cz, dx = cdx, dy = 0, dz = cdz,
        view = view, quality = 1, name = p.name, plate = false, time = math.floor(t * 1000) })
    end
  end
end

local function reportConvoys(t)
  for _, c in pairs(gData.baseSeaConvoy or {}) do
    local s = (c.phase or 0.02) * length(c.route) + c.speed * t
    local x, z, dx, dz = O.Along(c.route, s)
    SeaSync.ShipMoved({ id = c.id, type = SeaSync.Convoy, speed = c.speed, x = x, y = 0, z = z, dx = dx, dy = 0, dz = dz,
      view = c.view, quality = 2, name = c.name, lv = c.lv, plate = true, fleet = c.fleetId, time = math.floor(t * 1000) })
    for k, view in ipairs(c.escorts) do
      local ex, ez, edx, edz = inLine(c.route, s, k)
      SeaSync.EscortMoved({ owner = c.id, id = c.id * 100 + k, view = view, x = ex, y = 0, z = ez, angle = heading(edx, edz) })
    end
  end
  for _, crowd in ipairs(O.crowd or {}) do
    SeaSync.ShipMoved({ id = crowd.id, type = SeaSync.Player, speed = 0, x = crowd.x, y = 0, z = crowd.z, dx = crowd.dx, dy = 0, dz = crowd.dz,
      view = crowd.view, quality = 1 + crowd.id % 4, name = crowd.name, plate = true, time = math.floor(t * 1000) })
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
  local body = ship:GetComponent(LuaHelper.GetType("Tidewright.Engine.Rigidbody"))
  local speed = body ~= nil and body.velocity:Length() or 0
  SeaSync.OwnShip({ id = O.PlayerId, speed = speed, view = fleet.view, anchor = speed < 1, quality = fleet.quality })
  local p = ship.transform.position
  for _, row in pairs(gData.baseCityMap or {}) do
    if not SeaPorts.IsOpen(row.id) and (row.x - p.X) ^ 2 + (row.z - p.Z) ^ 2 < O.PortReach ^ 2 then SeaSync.PortOpened({ port = row.id }) end
  end
end

-- fleet: the own flagship's view and quality
function O.Start(fleet)
  local st = O.state
  O.fleet = fleet
  if st.running then return end
  st.running, st.paused = true, false
  st.t0 = Time.time
  st.nextShips, st.nextOwn = 0, 0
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

function O.Stop()
  O.state.running = false
  O.crowd = nil
end

-- while a battle is fought nothing is reported; the ships sail on by themselves
function O.Pause(paused) O.state.paused = paused end

function O.Step(self)
  local st = O.state
  if not st.running or st.paused then return end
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
end

-- n more players' ships ahead of the sea camera, from near to far across its view, all of them at rest: the
-- sea's benchmark
function O.Crowd(n, near, far)
  local views = LuaHelper.GetGameSceneManager()
  local cam = views ~= nil and views:GetMainCamera() or nil
  if cam == nil then return 0 end
  local p, yaw = cam.transform.position, math.rad(cam.transform.eulerAngles.Y)
  O.crowd = {}
  for i = 1, n do
    local a = yaw + math.rad(((i * 0.618034) % 1 - 0.5) * 44)
    local d = near + (far - near) * ((i - 1) / math.max(1, n - 1))
    O.crowd[i] = { id = 8000 + i, view = 1001 + i % 8, name = "#" .. i, x = p.X + math.sin(a) * d, z = p.Z + math.cos(a) * d,
      dx = math.cos(a), dz = -math.sin(a) }
  end
  reportConvoys(Time.time - (O.state.t0 or Time.time))
  return n
end

return O
