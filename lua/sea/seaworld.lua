-- The sea the player sails: the pools of the sea's ship objects, the own ship (the player's flagship) with the
-- rest of the player's fleet following it in line, the sea camera rig on it, the world streamed around it, the
-- sailing (a tap on the sea sails there, the joystick and the arrow keys steer), the ports with their labels, the
-- area's boundary with its air walls, the traffic (the game server's reports, or the scripts' stand-in for it), a
-- tap on a computer fleet that starts a battle against it, and the way back from that battle to the same sea.
--
-- Positions in the data and the reports are real (unshifted) world positions; the scene's are shifted by the
-- floating origin (SeaSync.ToScene, SeaSync.ToReal).
--
-- Entry points: SeaScreen.Open() enters the sea (SeaWorld.Enter), SeaWorld.Engage(kind, id) starts the battle
-- against a fleet of the sea (as a tap on it does), SeaBattle.Home.Back() is the way back. When a trip ends at an
-- open port, SeaWorld.EnterPort(key) takes the player ashore (Ports.EnterPort of lua/ashore/ports.lua) and takes
-- the sea back when the scenes ashore tell "PortLeft".

require "event"
require "data.gdata"
require "data.samplefleets"
require "sea.seasync"
require "sea.seaports"
require "sea.seaoffline"
require "sea.seabattle"
require "sea.areaboundary"
require "sea.mapmgrlua"
require "sea.sailing"
require "ui.worldmap"
require "ashore.ports"
local WorldStream = require "sea.worldstream"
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
-- the own ship's round for the world's trigger volumes
W.ShipRadius = 15
-- the fellows in line astern: how far behind the ship before each, how far to its side, and the distance past
-- which a fellow closes up
W.FellowSpacing, W.FellowSide, W.FellowRear = 72, 10, 20
-- a ship turned back from the area's edge or from land moves this far back; a notice shows this long
W.Recoil, W.NoticeSeconds = 40, 3
-- a trip that ends this near an open port's berth has reached the port (the own ship starts farther out)
W.PortReach = 120

W.state = W.state or { fellowGeneration = 0 }

local function T(name) return LuaHelper.GetType(name) end

function W.Ships() return SeaSync.Ships() end

function W.OwnShip()
  local ships = W.Ships()
  return ships ~= nil and ships:GetMainShip(SeaSync.OwnPool) or nil
end

-- the own ship's real position, x and z; nil without the ship
function W.OwnPlace()
  local ship = W.OwnShip()
  if IsNil(ship) then return nil end
  local p = ship.transform.position
  return SeaSync.ToReal(p.X, p.Z)
end

local function camera()
  local views = LuaHelper.GetGameSceneManager()
  return views ~= nil and views:GetMainCamera() or nil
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
  local missing = {}
  for _, p in ipairs(W.Pools) do
    if pools:GetPool(p.name) == nil then missing[#missing + 1] = p end
  end
  local waiting = #missing
  if waiting == 0 then
    if done ~= nil then done() end
    return true
  end
  local function one()
    waiting = waiting - 1
    if waiting == 0 and done ~= nil then done() end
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

-- the own ship out of its pool and, the first time, off the home port: before the sea's view first shows, so that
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

-- puts the own ship at the real (x, z) heading yaw degrees, at rest
function W.Place(x, z, yaw)
  local ships = W.Ships()
  local r = math.rad(yaw)
  local sx, sz = SeaSync.ToScene(x, z)
  ships:SetMainShipInitPos(Vector3.New(sx, 0, sz), Vector3.New(math.sin(r), 0, math.cos(r)), SeaSync.OwnPool)
  SeaSailing.Cruise(W.OwnShip(), 0)
end

-- ---- the fleet ----

-- the player's other ships behind the own ship, in line astern, each following the one before it
function W.MakeFellows()
  local ships, fleet = W.Ships(), W.Fleet()
  if ships == nil or fleet == nil then return 0 end
  local st = W.state
  ships:ClearAllFellow()
  st.fellowGeneration = st.fellowGeneration + 1
  local _, home = SeaPorts.ById(SeaPorts.HomeId)
  local cx, cz = 0, 0
  if home ~= nil then cx, cz = SeaSync.ToScene(home.x, home.z) end
  local city = Vector3.New(cx, 0, cz)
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

-- ---- entering, leaving, a battle or a port ----

-- the world streams round the own ship and the sailing takes the helm
local function underWay(ship)
  WorldStream.TakePlayer(ship, W.ShipRadius)
  WorldStream.Start()
  Sailing.Attach(ship)
  Sailing.TakeTap = W.OnTap
end

-- the sea as it opens, its view showing
function W.Enter()
  local ships, st = W.Ships(), W.state
  local ship = W.OwnShip()
  if ships == nil or IsNil(ship) then return false end
  local fleet = W.Fleet()
  st.flagship = fleet ~= nil and fleet[1] or { view = 1001, quality = 1 }
  SeaSync.OwnShip({ id = SeaOffline.PlayerId, speed = 0, view = st.flagship.view, anchor = true, quality = st.flagship.quality })
  W.MakeFellows()
  local cam = camera()
  if cam ~= nil then
    local go = cam.gameObject
    if go:GetComponent(T("Tidewright.CameraFollowAndRotate")) == nil then go:AddComponent(T("Tidewright.CameraFollowAndRotate")) end
    -- the camera goes with the world when the origin shifts, as the ship it follows does
    if go:GetComponent(T("Tidewright.FollowsOrigin")) == nil then go:AddComponent(T("Tidewright.FollowsOrigin")) end
  end
  MainSeaScene.CastShadowsAround(ship.transform)
  if not st.dressed then
    st.dressed = true
    SeaPorts.Load()
  end
  -- laid once, a scene root of its own and not under the sea's view: hidden behind a battle or in the harbour
  -- it would miss the origin's shifts
  if IsNil(st.boundary) and not st.boundaryLoading then
    st.boundaryLoading = true
    LuaHelper.LoadSpriteModel(W.BoundaryPath, Vector2.New(0, 0), function(go)
      st.boundaryLoading = false
      st.boundary = go
    end)
  end
  -- the tiles around the ship stream in with their islands, coasts and port sites
  underWay(ship)
  SeaSync.Listen()
  if MinaClientLua == nil or not MinaClientLua.online then SeaOffline.Start(st.flagship) end
  if not W.beating then
    W.beating = true
    UpdateBeat:Add(W.Update, W)
    Event.AddListener("SailStarted", W.OnSailing)
    Event.AddListener("SailArrived", W.OnArrived)
    Event.AddListener("PortLeft", W.OnPortLeft)
  end
  st.inSea, st.paused = true, nil
  st.offset = nil
  local x, z = W.OwnPlace()
  print(string.format("Sea: own ship %d at (%d, %d) with %d ships following", st.flagship.view, x, z, st.fellows or 0))
  return true
end

-- the player goes back to the harbour: the sea's ships go, the own ship waits where it lies
function W.Leave()
  local st = W.state
  st.inSea, st.paused = false, nil
  Sailing.Detach()
  SeaOffline.Stop()
  SeaSync.Leave()
  WorldStream.Stop()
end

-- A battle or a port takes the screen: the sea stays as it is behind it, the own ship at rest where it lies. The
-- world's streaming stops meanwhile, so neither its tiles nor its loading screen come into the other scene, and
-- the sea's ships stand at their real places, away from the other scene's; it starts again with the sea.
function W.Pause(why)
  local st = W.state
  if not st.inSea or st.paused ~= nil then return false end
  st.paused = why
  Sailing.Detach()
  SeaOffline.Pause(true)
  WorldStream.Stop()
  local cam = camera()
  if cam ~= nil then SeaCamera.Keep(cam.transform) end
  if SeaScreen ~= nil and SeaScreen.window ~= nil then SeaScreen.window:Hide() end
  local x, z = W.OwnPlace()
  print(string.format("Sea kept behind the %s: own ship at (%d, %d)", why, x, z))
  return true
end

function W.Resume()
  local st = W.state
  if st.paused == nil then return false end
  st.paused = nil
  ViewSwitch.Show(SceneViews.MainSea)
  if SeaScreen ~= nil and SeaScreen.window ~= nil then SeaScreen.window:Show() end
  SeaOffline.Pause(false)
  underWay(W.OwnShip())
  local x, z = W.OwnPlace()
  print(string.format("Sea shown again: own ship at (%d, %d)", x, z))
  return true
end

-- ---- taps, arrivals, walls and land ----

-- the record of the sea ship whose object holds the tapped one (the ship's object above its model), or nil
local function seaShipOf(go)
  local t = not IsNil(go) and go.transform or nil
  for _ = 1, 4 do
    if t == nil then return nil end
    local npc = t.gameObject:GetComponent(T("Tidewright.SynNpc"))
    if npc ~= nil then return SeaSync.RecordOf(tonumber(npc:getId()), npc:NpcType()) end
    local ship = t.gameObject:GetComponent(T("Tidewright.SynPlayer"))
    if ship ~= nil then return SeaSync.RecordOf(tonumber(ship:getId()), ship:GetIsNpc()) end
    t = t.parent
  end
  return nil
end

-- a tap the interface did not take, at a screen point: a computer fleet under it is fought, another ship is only
-- named; true when the tap was a ship's, so the sailing leaves it
function W.OnTap(x, y)
  local rec = seaShipOf(SeaSailing.ObjectUnderScreen(x, y))
  if rec == nil then return false end
  print("Sea: tapped " .. rec.name)
  if rec.kind ~= SeaSync.Player then W.Engage(rec.kind, rec.id) end
  return true
end

-- the battle against the fleet of that kind and id, as a tap on it starts it
function W.Engage(kind, id)
  local rec = SeaSync.RecordOf(id, kind)
  if rec == nil then
    Util.LogError("SeaWorld.Engage: there is no fleet " .. tostring(id) .. " of kind " .. tostring(kind) .. " at sea")
    return false
  end
  return SeaBattle.Engage(rec)
end

-- the open port whose berth is nearest the real point within the reach: its key, or nil
function W.OpenPortNear(x, z)
  local bestKey, best = nil, W.PortReach ^ 2
  for key, row in pairs(gData.baseCityMap or {}) do
    local d = (row.x - x) ^ 2 + (row.z - z) ^ 2
    if d < best and SeaPorts.IsOpen(row.id) then bestKey, best = key, d end
  end
  return bestKey
end

function W.OnSailing(target)
  if target == nil then return end
  local x, z = SeaSync.ToReal(target.X, target.Z)
  -- a test build tells how far the way by sea is against the straight line: a longer way goes round land
  local route = ""
  if AppConst.IsEditModel and Sailing.sail ~= nil then
    local corners, length = Sailing.sail:GetCornersPoints(), 0
    for i = 1, corners.Length - 1 do length = length + Vector3.Distance(corners[i - 1], corners[i]) end
    local ship = W.OwnShip().transform.position
    route = string.format(", %d units by sea, %d straight", length, Vector3.Distance(Vector3.New(ship.X, 0, ship.Z), target))
  end
  print(string.format("Sea: the own ship sails to (%d, %d)%s", x, z, route))
end

-- a trip's end: one at an open port goes ashore
function W.OnArrived(target)
  local st = W.state
  if not st.inSea or st.paused ~= nil or target == nil then return end
  local x, z = W.OwnPlace()
  print(string.format("Sea: the own ship arrives at (%d, %d)", x, z))
  x, z = SeaSync.ToReal(target.X, target.Z)
  local key = W.OpenPortNear(x, z)
  if key ~= nil then W.EnterPort(key) end
end

-- The scenes ashore take the player into the port, the sea kept behind them; their "PortLeft" brings it back.
function W.EnterPort(key)
  if not W.Pause("port " .. key) then return false end
  print("Sea: into the port " .. key)
  if Ports.EnterPort(key) then return true end
  W.Resume()
  return false
end

function W.OnPortLeft(key)
  local st = W.state
  if st.paused ~= nil and string.sub(st.paused, 1, 5) == "port " then W.Resume() end
end

function W.Notice(text)
  SeaSailing.ShowNotice(text, W.NoticeSeconds)
end

-- the ship stops and moves back off what it ran into
local function recoil(dx, dz)
  Sailing.EndTrip()
  local ship = W.OwnShip()
  if IsNil(ship) then return end
  SeaSailing.Cruise(ship, 0)
  if dx == nil then return end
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
  if IsNil(ship) then return end
  local back = -ship.transform.forward
  recoil(back.X, back.Z)
  W.Notice(Lang.Text("sea.aground"))
  print("Sea: the own ship runs aground")
end

-- ---- each frame ----

-- a test build's account of the view, once a second: the camera, the plates shown and facing it, the fleets on
-- the screen
local function report(st, cam)
  local a = cam.transform.eulerAngles
  local look = { yaw = math.floor(a.Y + 0.5) % 360, pitch = math.floor(a.X + 0.5), fov = math.floor(cam.fieldOfView + 0.5) }
  local last = st.look
  if last == nil or math.abs((look.yaw - last.yaw + 540) % 360 - 180) >= 3 or math.abs(look.pitch - last.pitch) >= 3 or math.abs(look.fov - last.fov) >= 2 then
    st.look = look
    print(string.format("Sea camera: yaw %d, pitch %d, field of view %d", look.yaw, look.pitch, look.fov))
  end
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
  if shown ~= st.plates or facing ~= st.facing then
    st.plates, st.facing = shown, facing
    print(string.format("Sea plates: %d shown, %d facing the camera", shown, facing))
  end
  -- the ports' labels near enough to show
  local sea, labels = LuaHelper.GetSeaSceneManager(), {}
  for key in pairs(gData.baseCityMap or {}) do
    local label = sea ~= nil and sea:GetPort(key) or nil
    local panel = label ~= nil and not IsNil(label) and label:GetUIPanel() or nil
    if panel ~= nil and panel.gameObject.activeInHierarchy then labels[#labels + 1] = key end
  end
  table.sort(labels)
  local named = table.concat(labels, ", ")
  if named ~= st.labels then
    st.labels = named
    print("Sea port labels shown: " .. (named ~= "" and named or "none"))
  end
  -- in interface units from the top left, where a tap on them lands; told when it comes or moves
  local ships, c = W.Ships(), cam.transform.position
  st.onScreen = st.onScreen or {}
  local function tell(key, q, what)
    local seen = nil
    local ahead = (q.X - c.X) * fwd.X + (q.Y - c.Y) * fwd.Y + (q.Z - c.Z) * fwd.Z
    local sx, sy = LuaHelper.WorldToScreenPoint(q.X, q.Y, q.Z)
    if ahead > 0 and sx >= 0 and sx < Screen.width and sy >= 0 and sy < Screen.height then seen = { x = math.floor(sx), y = math.floor(sy) } end
    local was = st.onScreen[key]
    if seen ~= nil and (was == nil or math.abs(was.x - seen.x) + math.abs(was.y - seen.y) >= 6) then
      st.onScreen[key] = seen
      print(string.format("Sea: %s on screen at (%d, %d)", what, seen.x, seen.y))
    elseif seen == nil then
      st.onScreen[key] = nil
    end
  end
  for k, rec in pairs(SeaSync.npcs) do
    local npc = ships:GetNpcItem(rec.id, rec.kind)
    if npc ~= nil and npc:HasShip() then
      local q = npc.transform.position
      tell(k, Vector3.New(q.X, q.Y + 4, q.Z), string.format("%s (%d %d)", rec.name, rec.kind, rec.id))
    end
  end
  -- the open ports' berths, where a tap sails the ship in
  for key, row in pairs(gData.baseCityMap or {}) do
    if SeaPorts.IsOpen(row.id) then
      local bx, bz = SeaSync.ToScene(row.x, row.z)
      tell("port " .. key, Vector3.New(bx, 0, bz), "the berth of " .. key)
    end
  end
end

function W.Update(self)
  local st = W.state
  if not st.inSea or st.paused ~= nil or not LuaHelper.GetGameSceneManager():IsMainSeaScene() then return end
  local ships = W.Ships()
  local ship = W.OwnShip()
  if IsNil(ship) then return end
  if st.chainPending and ship:GetComponent(T("Tidewright.SynMainPlayer")):getShipModel() ~= nil then
    st.chainPending = false
    ships:ResetFollow()
  end
  -- the walls are judged where they stand: after a shift of the origin the checker collects them again
  local o = SeaSync.Offset()
  if st.offset == nil or st.offset.X ~= o.X or st.offset.Z ~= o.Z then
    st.offset = o
    local views = LuaHelper.GetGameSceneManager()
    if views ~= nil then views:UpdateAirWall() end
  end
  local x, z = W.OwnPlace()
  WorldMap.SetShipPosition(x, z)
  if AppConst.IsEditModel then
    local now = math.floor(Time.time)
    local cam = camera()
    if now ~= st.reportedAt and cam ~= nil then
      st.reportedAt = now
      report(st, cam)
    end
  end
end

return W
