-- The sea the player sails: the pools of the sea's ship objects, the own ship (the player's flagship) with the
-- rest of the player's fleet following it in line, the sea camera rig on it, the ports with their labels, the
-- area's boundary with its air walls, the traffic (the game server's reports, or the scripts' stand-in for it),
-- a tap on a computer fleet that starts a battle against it, and the way back from that battle to the same sea.
--
-- Hooks for what other parts bring: the world's tiles stream round the ship when WorldStreaming is there (without
-- it the sea puts the port sites itself), and the sailing module (sea.sailing) takes the helm when it is there.
-- In a test build F9 sails to the nearest computer fleet, F10 to the area's edge, F11 to the nearest port not open
-- yet (the nearer legs of the last two at once).

require "event"
require "data.gdata"
require "data.samplefleets"
require "sea.seasync"
require "sea.seaports"
require "sea.seaoffline"
require "sea.seabattle"
require "sea.areaboundary"
require "sea.mapmgrlua"
local ViewSwitch = require "sea.viewswitch"
local Lang = require "ui.lang"
local cjson = require "cjson.safe"

SeaWorld = SeaWorld or {}
local W = SeaWorld

-- the pools of the sea's ship objects: the own ship, other ships, fleets at their places, escorts. The fleets'
-- pool starts empty, so that every copy is made once its template holds the obstacle rows.
W.Pools = {
  { name = SeaSync.OwnPool, path = "Sea/SeaShip@SailBoat", size = 1, max = 1 },
  { name = SeaSync.ShipPool, path = "Sea/SeaShip@SynPlayer", size = 8, max = 500 },
  { name = SeaSync.NpcPool, path = "Sea/SeaShip@SynNpc", size = 0, max = 100 },
  { name = "SynNpc@OnlyShow", path = "Sea/SeaShip@OnlyShow", size = 8, max = 500 },
}
W.BoundaryPath = "Sea/SeaArea@Boundary"
W.OwnFleet = "owner"
-- the own ship sailed by the scripts: units a second, degrees a second, how near is there
W.CruiseSpeed, W.TurnRate, W.Arrive = 45, 50, 20
-- the fellows in line astern: how far behind the ship before each, how far to its side, and the distance past
-- which a fellow closes up
W.FellowSpacing, W.FellowSide, W.FellowRear = 72, 10, 20
-- how far short of a computer fleet the ship stops when sailing to it, and how long a notice shows
W.StandOff, W.NoticeSeconds = 170, 3
-- a ship turned back from the area's edge or from land moves this far back
W.Recoil = 40

W.state = W.state or { fellowGeneration = 0 }

local function T(name) return LuaHelper.GetType(name) end

function W.Ships() return SeaSync.Ships() end

function W.OwnShip()
  local ships = W.Ships()
  return ships ~= nil and ships:GetMainShip(SeaSync.OwnPool) or nil
end

local function body(ship)
  return not IsNil(ship) and ship:GetComponent(T("Tidewright.Engine.Rigidbody")) or nil
end

-- the player's fleet: its ships in order, the flagship first
function W.Fleet()
  local texts = SampleFleets[W.OwnFleet]
  local ships = texts ~= nil and cjson.decode(texts.ships) or nil
  if type(ships) ~= "table" or #ships == 0 then return nil end
  local list = {}
  for i, s in ipairs(ships) do list[i] = { id = s.id, view = s.baseShipId, quality = s.Quality or 1 } end
  return list
end

-- ---- pools and the first set-up ----

-- makes the pools that are missing, then done() (at once from the built-in resources, later from bundles)
function W.MakePools(done)
  local pools = LuaHelper.GetObjectPoolManager()
  if pools == nil then
    Util.LogError("SeaWorld: there is no ObjectPoolManager")
    return false
  end
  local waiting = 0
  local function one()
    waiting = waiting - 1
    if waiting == 0 and done ~= nil then done() end
  end
  local missing = {}
  for _, p in ipairs(W.Pools) do
    if pools:GetPool(p.name) == nil then missing[#missing + 1] = p end
  end
  waiting = #missing
  if waiting == 0 then
    if done ~= nil then done() end
    return true
  end
  for _, p in ipairs(missing) do pools:CreateObjPool(p.name, p.path, p.size, p.max, one) end
  return true
end

-- what is set once: plate heights per view, the fleets' obstacle radii on their template
local function prepare()
  if W.state.prepared then return end
  W.state.prepared = true
  local ships = W.Ships()
  for id, row in pairs(gData.baseShip or {}) do ships:AddShipUIOffset(id, Vector3.New(0, row.uiOffset or 0, 0)) end
  local pool = LuaHelper.GetObjectPoolManager():GetPool(SeaSync.NpcPool)
  local template = pool ~= nil and pool.poolObjectPrefab or nil
  local npc = template ~= nil and template:GetComponent(T("Tidewright.SynNpc")) or nil
  if npc ~= nil then
    for _, row in pairs(gData.baseSeaNpc or {}) do npc:SetObstacleRadius(row.view, row.radius) end
  end
end

-- the own ship out of its pool and, the first time, at the home port: before the sea's view first shows, so that
-- the ocean follows it
function W.Prepare()
  prepare()
  local ship = W.OwnShip()
  if IsNil(ship) then
    Util.LogError("SeaWorld: the own ship cannot be had from its pool " .. SeaSync.OwnPool)
    return nil
  end
  if not W.state.placed then
    W.state.placed = true
    local x, z, yaw = SeaOffline.StartPlace()
    W.Place(x, z, yaw)
  end
  return ship
end

-- puts the own ship at (x, z) heading yaw degrees, at rest
function W.Place(x, z, yaw)
  local ships = W.Ships()
  local r = math.rad(yaw)
  ships:SetMainShipInitPos(Vector3.New(x, 0, z), Vector3.New(math.sin(r), 0, math.cos(r)), SeaSync.OwnPool)
  local b = body(W.OwnShip())
  if b ~= nil then b.velocity = Vector3.New(0, 0, 0) end
end

-- ---- the fleet ----

-- the player's other ships behind the own ship, in line astern, each following the one before it
function W.MakeFellows()
  local ships, fleet = W.Ships(), W.Fleet()
  if ships == nil or fleet == nil then return 0 end
  local st = W.state
  ships:ClearAllFellow()
  st.fellowGeneration = st.fellowGeneration + 1
  local home = gData.baseCityMap[SeaPorts.Home]
  local city = home ~= nil and Vector3.New(home.x, 0, home.z) or Vector3.New(0, 0, 0)
  local before, x = "", 0
  for i = 2, #fleet do
    local f = fleet[i]
    local side = (i % 2 == 0) and W.FellowSide or -W.FellowSide
    x = x + side
    local id = "fellow" .. st.fellowGeneration .. "_" .. f.id
    local shipType = gData.baseShip[f.view]
    ships:CreateFellowShip(id, f.view, f.quality, (shipType ~= nil and shipType.scale or 1000) / 1000, W.FellowRear,
      Vector3.New(x, 0, -W.FellowSpacing * (i - 1)), Vector3.New(side, 0, -W.FellowSpacing), city, false, before)
    before = id
  end
  -- the chain is made again once the own model is there, whenever the fellows came before it
  st.chainPending = true
  st.fellows = #fleet - 1
  return st.fellows
end

-- ---- entering, leaving, the battle ----

-- the sea as it opens: root is the main sea's root
function W.Enter(root)
  local ships, st = W.Ships(), W.state
  local ship = W.OwnShip()
  if ships == nil or IsNil(ship) then return false end
  local fleet = W.Fleet()
  st.flagship = fleet ~= nil and fleet[1] or { view = 1001, quality = 1 }
  SeaSync.OwnShip({ id = SeaOffline.PlayerId, speed = 0, view = st.flagship.view, anchor = true, quality = st.flagship.quality })
  W.MakeFellows()
  local views = LuaHelper.GetGameSceneManager()
  local cam = views ~= nil and views:GetMainCamera() or nil
  if cam ~= nil then
    local go = cam.gameObject
    if go:GetComponent(T("Tidewright.CameraFollowAndRotate")) == nil then go:AddComponent(T("Tidewright.CameraFollowAndRotate")) end
    if go:GetComponent(T("Tidewright.LuaTouchDispatcher")) == nil then
      go:AddComponent(T("Tidewright.LuaTouchDispatcher")):loadScript("sea.seatouch")
    end
  end
  MainSeaScene.CastShadowsAround(ship.transform)
  if not st.dressed then
    st.dressed = true
    SeaPorts.Load()
    LuaHelper.LoadSpriteModel(W.BoundaryPath, Vector2.New(0, 0), function(go)
      if IsNil(root) then EngineObject.Destroy(go) else go.transform:SetParent(root.transform, false) end
    end)
    -- the world's tiles carry the port sites; without them the sea puts them itself
    if WorldStreaming ~= nil then WorldStreaming.Begin()
    else print("Sea ports: " .. SeaPorts.PlaceSites(root) .. " port sites placed") end
  elseif WorldStreaming ~= nil then WorldStreaming.Begin() end
  local ok, sailing = pcall(require, "sea.sailing")
  if ok and type(sailing) == "table" and sailing.Attach ~= nil then
    st.sailing = sailing
    sailing.Attach(ship)
  end
  SeaSync.Listen()
  if MinaClientLua == nil or not MinaClientLua.online then SeaOffline.Start(st.flagship) end
  if not W.beating then
    W.beating = true
    UpdateBeat:Add(W.Update, W)
    FixedUpdateBeat:Add(W.Steer, W)
  end
  st.inSea = true
  local p = ship.transform.position
  print(string.format("Sea: own ship %d at (%d, %d) with %d ships following", st.flagship.view, p.X, p.Z, st.fellows or 0))
  return true
end

-- the player goes back to the harbour: the sea's ships go, the own ship waits where it lies
function W.Leave()
  local st = W.state
  st.inSea = false
  W.cruise = nil
  if st.sailing ~= nil then st.sailing.Detach() end
  st.sailing = nil
  SeaOffline.Stop()
  SeaSync.Leave()
  if WorldStreaming ~= nil then WorldStreaming.End() end
end

-- a battle takes the screen: the sea stays as it is behind the battle's view, the own ship at rest
function W.Pause()
  W.cruise = nil
  local b = body(W.OwnShip())
  if b ~= nil then b.velocity = Vector3.New(0, 0, 0) end
  SeaOffline.Pause(true)
  local views = LuaHelper.GetGameSceneManager()
  local cam = views ~= nil and views:GetMainCamera() or nil
  if cam ~= nil then SeaCamera.Keep(cam.transform) end
  if SeaScreen ~= nil and SeaScreen.window ~= nil then SeaScreen.window:Hide() end
  -- the battle's view is seen through the start scene's camera
  ViewSwitch.Show(SceneViews.Start)
  local p = W.OwnShip().transform.position
  W.state.before = { x = p.X, z = p.Z }
  print(string.format("Sea kept behind the battle: own ship at (%d, %d)", p.X, p.Z))
end

function W.Resume()
  ViewSwitch.Show(SceneViews.MainSea)
  if SeaScreen ~= nil and SeaScreen.window ~= nil then SeaScreen.window:Show() end
  SeaOffline.Pause(false)
  local p = W.OwnShip().transform.position
  print(string.format("Sea shown again: own ship at (%d, %d)", p.X, p.Z))
end

-- ---- taps, walls and land ----

-- the sea object of a tapped object: the ship's object above its model
local function seaShipOf(go)
  local t = not IsNil(go) and go.transform or nil
  for _ = 1, 4 do
    if t == nil then return nil end
    local npc = t.gameObject:GetComponent(T("Tidewright.SynNpc"))
    if npc ~= nil then return SeaSync.RecordOf(tonumber(npc:getId()), npc:NpcType()) end
    local ship = t.gameObject:GetComponent(T("Tidewright.SynPlayer"))
    if ship ~= nil then return SeaSync.RecordOf(ship:GetIdByLong(), ship:GetIsNpc()) end
    t = t.parent
  end
  return nil
end

function W.Tapped(go)
  local rec = seaShipOf(go)
  if rec == nil then return false end
  print("Sea: tapped " .. rec.name)
  if rec.kind == SeaSync.Player then return false end
  return SeaBattle.Engage(rec)
end

function W.Notice(text)
  Event.Brocast("SeaNotice", text, W.NoticeSeconds)
end

-- the ship stops and moves back off what it ran into
local function recoil(dx, dz)
  W.cruise = nil
  local ship = W.OwnShip()
  local b = body(ship)
  if b ~= nil then b.velocity = Vector3.New(0, 0, 0) end
  if IsNil(ship) or dx == nil then return end
  local p = ship.transform.position
  ship.transform.position = Vector3.New(p.X + dx * W.Recoil, p.Y, p.Z + dz * W.Recoil)
end

function W.OnWall(wallName)
  recoil(SeaArea.Inwards(wallName))
  W.Notice(Lang.Text("sea.edge"))
  print("Sea: the own ship meets the air wall " .. tostring(wallName))
end

function W.OnLand()
  local ship = W.OwnShip()
  local back = nil
  if not IsNil(ship) then back = -ship.transform.forward end
  if back ~= nil then recoil(back.X, back.Z) else recoil() end
  W.Notice(Lang.Text("sea.aground"))
  print("Sea: the own ship runs aground")
end

-- ---- the scripts' own sailing ----

-- sails the own ship towards (x, z) and stops there
function W.CruiseTo(x, z, speed, why)
  W.cruise = { x = x, z = z, speed = speed or W.CruiseSpeed, why = why }
end

function W.Steer(self, dt)
  local c = W.cruise
  if c == nil then return end
  local ship = W.OwnShip()
  local b = body(ship)
  if b == nil then return end
  dt = dt or 0.015
  local p = ship.transform.position
  local dx, dz = c.x - p.X, c.z - p.Z
  local d = math.sqrt(dx * dx + dz * dz)
  if d < W.Arrive then
    W.cruise = nil
    b.velocity = Vector3.New(0, 0, 0)
    print(string.format("Sea: the own ship arrives at (%d, %d)%s", p.X, p.Z, c.why ~= nil and (" " .. c.why) or ""))
    return
  end
  local yaw = ship.transform.eulerAngles.Y
  local want = math.deg(math.atan2(dx, dz))
  local turn = (want - yaw + 540) % 360 - 180
  local step = W.TurnRate * dt
  yaw = yaw + math.max(-step, math.min(step, turn))
  ship.transform.eulerAngles = Vector3.New(0, yaw, 0)
  local r = math.rad(yaw)
  local v = math.min(c.speed, d / math.max(dt, 1e-3))
  b.velocity = Vector3.New(math.sin(r) * v, 0, math.cos(r) * v)
end

-- the nearest computer fleet at its place: its record and position
local function nearestFleet(p)
  local best, bestRec, bestPos = math.huge, nil, nil
  local ships = W.Ships()
  for _, rec in pairs(SeaSync.npcs) do
    local npc = ships:GetNpcItem(rec.id, rec.kind)
    if npc ~= nil then
      local q = npc.transform.position
      local d = (q.X - p.X) ^ 2 + (q.Z - p.Z) ^ 2
      if d < best then best, bestRec, bestPos = d, rec, q end
    end
  end
  return bestRec, bestPos
end

-- test-build moves: to the nearest fleet, to the edge, to a port not open yet
function W.TestMove(which)
  local ship = W.OwnShip()
  if IsNil(ship) then return end
  local p = ship.transform.position
  if which == "fleet" then
    local rec, q = nearestFleet(p)
    if rec == nil then return end
    local dx, dz = q.X - p.X, q.Z - p.Z
    local d = math.max(1, math.sqrt(dx * dx + dz * dz))
    W.watch = rec
    W.CruiseTo(q.X - dx / d * W.StandOff, q.Z - dz / d * W.StandOff, nil, "off " .. rec.name)
  elseif which == "edge" then
    local e = SeaArea.Edge
    W.Place(e.minX + 300, p.Z, 270)
    W.MakeFellows()
    W.CruiseTo(e.minX - 200, p.Z, nil, "at the edge")
  elseif which == "port" then
    local bestKey, bestRow, best = nil, nil, math.huge
    for k, row in pairs(gData.baseCityMap) do
      local d = (row.x - p.X) ^ 2 + (row.z - p.Z) ^ 2
      if not SeaPorts.IsOpen(row.id) and d < best then bestKey, bestRow, best = k, row, d end
    end
    if bestRow == nil then return end
    local r = math.rad(bestRow.rotationY or 0)
    local fx, fz = math.sin(r), math.cos(r)
    W.Place(bestRow.x + fx * 800, bestRow.z + fz * 800, (bestRow.rotationY + 180) % 360)
    W.MakeFellows()
    W.CruiseTo(bestRow.x + fx * 200, bestRow.z + fz * 200, nil, "off " .. bestKey)
  end
end

-- ---- each frame ----

local function report(st)
  local views = LuaHelper.GetGameSceneManager()
  local cam = views ~= nil and views:GetMainCamera() or nil
  if cam == nil then return end
  local a = cam.transform.eulerAngles
  local look = { yaw = math.floor(a.Y + 0.5) % 360, pitch = math.floor(a.X + 0.5), fov = math.floor(cam.fieldOfView + 0.5) }
  local last = st.look
  if last == nil or math.abs((look.yaw - last.yaw + 540) % 360 - 180) >= 3 or math.abs(look.pitch - last.pitch) >= 3 or math.abs(look.fov - last.fov) >= 2 then
    st.look = look
    print(string.format("Sea camera: yaw %d, pitch %d, field of view %d", look.yaw, look.pitch, look.fov))
  end
  -- the plates shown, and whether each faces the camera
  local shown, facing = 0, 0
  local fwd = cam.transform.forward
  local function count(panel)
    if IsNil(panel) or not panel.gameObject.activeInHierarchy then return end
    shown = shown + 1
    local f = panel.transform.forward
    if f.X * fwd.X + f.Y * fwd.Y + f.Z * fwd.Z > 0.999 then facing = facing + 1 end
  end
  for _, rec in pairs(SeaSync.ships) do count(SeaSync.Plate(rec)) end
  for _, rec in pairs(SeaSync.npcs) do count(SeaSync.Plate(rec)) end
  if shown ~= st.plates then
    st.plates = shown
    print(string.format("Sea plates: %d shown, %d facing the camera", shown, facing))
  end
  -- where the fleet sailed to shows on the screen
  local rec = W.watch
  local npc = rec ~= nil and W.Ships():GetNpcItem(rec.id, rec.kind) or nil
  if npc ~= nil and W.cruise == nil then
    local q = npc.transform.position
    local sx, sy = LuaHelper.WorldToScreenPoint(q.X, q.Y + 4, q.Z)
    print(string.format("Sea: %s on screen at (%d, %d)", rec.name, sx, Screen.height - sy))
  end
end

function W.Update(self)
  local st = W.state
  if not st.inSea or not LuaHelper.GetGameSceneManager():IsMainSeaScene() then return end
  local ships = W.Ships()
  if st.chainPending and ships:GetMainShip(SeaSync.OwnPool):GetComponent(T("Tidewright.SynMainPlayer")):getShipModel() ~= nil then
    st.chainPending = false
    ships:ResetFollow()
  end
  if AppConst.IsEditModel then
    if Input.GetKeyDown(KeyCode.F9) then W.TestMove("fleet") end
    if Input.GetKeyDown(KeyCode.F10) then W.TestMove("edge") end
    if Input.GetKeyDown(KeyCode.F11) then W.TestMove("port") end
    local now = math.floor(Time.time)
    if now ~= st.reportedAt then
      st.reportedAt = now
      report(st)
    end
  end
end

return W
