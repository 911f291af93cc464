-- The sea's reports, and the one road by which they reach the ships. Each function below takes one report as the
-- game server sends it: the packet handlers (SeaSync.Listen hands them the sea's packets, JSON bodies) call them
-- with a packet's fields, and so does the scripts' stand-in for the server (sea.seaoffline) while there is none.
-- A report comes from outside: one that does not hold together is logged and dropped, and the sea holds at most
-- SeaSync.MaxShips synced ships and SeaSync.MaxNpcs fleets at their places. Reports give real (unshifted) world
-- positions; the ships stand where the floating origin has moved them (SeaSync.ToScene).

require "event"
local Lang = require "ui.lang"
local cjson = require "cjson.safe"

SeaSync = SeaSync or {}
local S = SeaSync

-- the registry's object types as the sea uses them: other players' ships, computer fleets sailing between ports
-- (only these carry escorts), computer fleets lying at a place, bosses
S.Player, S.Convoy, S.Fleet, S.Boss = 1, 2, 3, 4
S.ShipPool, S.NpcPool, S.OwnPool = "synPlayer", "synNpc", "SailBoat"
S.MaxShips, S.MaxNpcs, S.MaxEscorts = 600, 100, 600
-- a name on a plate, in bytes; a packet's body
S.MaxName, S.MaxBody = 72, 4096
-- far past the world's edge a position is no position
S.MaxCoordinate = 100000
S.EffectFolder = "VFX/ui/"

-- the message ids of the sea's packets
S.Messages = { ship = 2101, shipGone = 2102, escort = 2103, npc = 2104, npcGone = 2105, own = 2106, port = 2107, weather = 2108 }

S.ships = S.ships or {}
S.npcs = S.npcs or {}
S.escorts = S.escorts or {}
S.counts = S.counts or { ships = 0, npcs = 0, escorts = 0 }

function S.Ships() return LuaHelper.GetSynPlayerManager() end

-- the floating origin's shift now: a real position plus this is where it stands in the scene
function S.Offset() return WorldStreaming.Offset() end

function S.ToScene(x, z)
  local o = S.Offset()
  return x + o.X, z + o.Z
end

function S.ToReal(x, z)
  local o = S.Offset()
  return x - o.X, z - o.Z
end

local function key(id, objType) return objType .. ":" .. id end

local function finite(v) return type(v) == "number" and v == v and v > -math.huge and v < math.huge end
local function place(v) return finite(v) and math.abs(v) <= S.MaxCoordinate end
local function whole(v) return finite(v) and v == math.floor(v) end

-- a name cut to its limit, never inside a character
local function name(v)
  if type(v) ~= "string" then return "" end
  if #v <= S.MaxName then return v end
  local cut = S.MaxName
  while cut > 0 and v:byte(cut + 1) ~= nil and v:byte(cut + 1) >= 0x80 and v:byte(cut + 1) < 0xC0 do cut = cut - 1 end
  return v:sub(1, cut)
end

local function refuse(what, why)
  Util.LogError("SeaSync: " .. what .. " dropped: " .. why)
  return false
end

-- ---- plates ----

-- the text on a record's plate in the language the interface shows
function S.PlateText(rec)
  if rec.kind == S.Player then return Lang.Text("sea.playerPlate", rec.name) end
  if rec.kind == S.Boss then return Lang.Text("sea.bossPlate", rec.name, rec.lv or 1) end
  return Lang.Text("sea.npcPlate", rec.name, rec.lv or 1)
end

-- writes the plate when the panel's component is there and shows something else; a plate is made when it is first
-- shown, and a pooled plate keeps the last ship's name, so this runs with every report
local function writePlate(rec, panel)
  if IsNil(panel) or panel.ui == nil then return end
  local text = S.PlateText(rec)
  local label = panel.ui:GetChild("name")
  if label ~= nil and label.text ~= text then label.text = text end
end

function S.Plate(rec)
  local ships = S.Ships()
  if ships == nil then return nil end
  if rec.npc then
    local npc = ships:GetNpcItem(rec.id, rec.kind)
    return npc ~= nil and npc:GetUIPanel() or nil
  end
  local ship = ships:GetSynPlayer(rec.id, rec.kind)
  if ship == nil then return nil end
  return rec.kind == S.Convoy and ship:GetNpcUIPanel() or ship:GetUIPanel()
end

-- every plate again, in the language now installed
function S.RenamePlates()
  for _, rec in pairs(S.ships) do writePlate(rec, S.Plate(rec)) end
  for _, rec in pairs(S.npcs) do writePlate(rec, S.Plate(rec)) end
end

-- ---- synced ships ----

-- r: id, type (1 a player's ship, 2 a computer fleet's flagship), speed, x, y, z, dx, dy, dz (heading), view,
-- time, anchor, quality, name, plate (the ship shows its plate), lv, fleet (the battle a computer fleet offers)
function S.ShipMoved(r)
  if type(r) ~= "table" then return refuse("a ship report", "not a record") end
  if not whole(r.id) or (r.type ~= S.Player and r.type ~= S.Convoy) then return refuse("a ship report", "no ship id and type") end
  if not (place(r.x) and place(r.z) and finite(r.y or 0) and finite(r.dx) and finite(r.dz) and finite(r.speed or 0)) then
    return refuse("the report of ship " .. r.id, "no position, heading or speed")
  end
  if not whole(r.view) then return refuse("the report of ship " .. r.id, "no ship view") end
  local k = key(r.id, r.type)
  local rec = S.ships[k]
  if rec == nil then
    if S.counts.ships >= S.MaxShips then return refuse("the report of ship " .. r.id, "the sea holds " .. S.MaxShips .. " ships already") end
    rec = { id = r.id, kind = r.type }
    S.ships[k] = rec
    S.counts.ships = S.counts.ships + 1
  end
  rec.name, rec.lv, rec.fleet, rec.view = name(r.name), tonumber(r.lv) or 1, r.fleet, r.view
  local plate = r.plate == true
  local ships = S.Ships()
  if ships == nil then return false end
  local x, z = S.ToScene(r.x, r.z)
  ships:SynPlayerState(r.id, r.type, r.speed or 0, x, r.y or 0, z, r.dx, r.dy or 0, r.dz, r.view, tonumber(r.time) or 0,
    r.anchor == true, true, tonumber(r.quality) or 1, S.ShipPool, plate and r.type == S.Convoy, plate and r.type == S.Player)
  if plate then writePlate(rec, S.Plate(rec)) end
  return true
end

function S.ShipGone(id, objType)
  local k = key(id, objType)
  local rec = S.ships[k]
  if rec == nil then return false end
  for escortKey, e in pairs(S.escorts) do
    if e.owner == id then
      S.escorts[escortKey] = nil
      S.counts.escorts = S.counts.escorts - 1
    end
  end
  S.ships[k] = nil
  S.counts.ships = S.counts.ships - 1
  local ships = S.Ships()
  if ships ~= nil then ships:StopSynPlayer(id, objType) end
  return true
end

-- r: owner (a computer fleet's flagship), id (the escort's own), view, x, y, z, angle
function S.EscortMoved(r)
  if type(r) ~= "table" or not whole(r.owner) or not whole(r.id) or not whole(r.view) then return refuse("an escort report", "no owner, id or view") end
  if not (place(r.x) and place(r.z) and finite(r.angle or 0)) then return refuse("the report of escort " .. tostring(r.id), "no position or heading") end
  if S.ships[key(r.owner, S.Convoy)] == nil then return refuse("the report of escort " .. r.id, "its flagship " .. r.owner .. " is not at sea") end
  if S.escorts[r.id] == nil then
    if S.counts.escorts >= S.MaxEscorts then return refuse("the report of escort " .. r.id, "the sea holds " .. S.MaxEscorts .. " escorts already") end
    S.escorts[r.id] = { owner = r.owner }
    S.counts.escorts = S.counts.escorts + 1
  end
  local ships = S.Ships()
  if ships == nil then return false end
  local x, z = S.ToScene(r.x, r.z)
  ships:AddOnlyShowMapNpc(r.owner, r.id, r.view, Vector3.New(x, r.y or 0, z), math.floor(r.angle or 0))
  return true
end

-- ---- fleets at their places ----

-- the effect a fleet carries at sea, put on its object once
local function showEffect(rec, npc)
  if rec.effectName == nil or #rec.effectName < 2 or not IsNil(rec.effect) or rec.effectLoading then return end
  rec.effectLoading = true
  LuaHelper.LoadSpriteModel(S.EffectFolder .. rec.effectName, Vector2.New(0, 0), function(go)
    rec.effectLoading = false
    if S.npcs[key(rec.id, rec.kind)] ~= rec or IsNil(npc) then
      EngineObject.Destroy(go)
      return
    end
    go.transform:SetParent(npc.transform, false)
    rec.effect = go
  end)
end

local function dropEffect(rec)
  if not IsNil(rec.effect) then EngineObject.Destroy(rec.effect) end
  rec.effect = nil
end

-- r: id, type (3 a fleet, 4 a boss), view, x, y, z, show (its ship shows), angle, name, lv, effect, row (its row of
-- gData.baseSeaNpc, for the battle it offers)
function S.NpcPlaced(r)
  if type(r) ~= "table" or not whole(r.id) or (r.type ~= S.Fleet and r.type ~= S.Boss) then return refuse("a fleet report", "no id and type") end
  if not (place(r.x) and place(r.z) and whole(r.view) and finite(r.angle or 0)) then return refuse("the report of fleet " .. r.id, "no position, view or heading") end
  local k = key(r.id, r.type)
  local rec = S.npcs[k]
  if rec == nil then
    if S.counts.npcs >= S.MaxNpcs then return refuse("the report of fleet " .. r.id, "the sea holds " .. S.MaxNpcs .. " fleets already") end
    rec = { id = r.id, kind = r.type, npc = true }
    S.npcs[k] = rec
    S.counts.npcs = S.counts.npcs + 1
  end
  rec.name, rec.lv, rec.row, rec.view = name(r.name), tonumber(r.lv) or 1, r.row, r.view
  rec.effectName = type(r.effect) == "string" and r.effect or ""
  local ships = S.Ships()
  if ships == nil then return false end
  local show = r.show ~= false
  local x, z = S.ToScene(r.x, r.z)
  ships:SynMapNpc(r.id, r.type, r.view, x, r.y or 0, z, show, math.floor(r.angle or 0), S.NpcPool)
  local npc = ships:GetNpcItem(r.id, r.type)
  if npc ~= nil then
    writePlate(rec, npc:GetUIPanel())
    if show then showEffect(rec, npc) else dropEffect(rec) end
  end
  return true
end

function S.NpcGone(id, objType)
  local k = key(id, objType)
  local rec = S.npcs[k]
  if rec == nil then return false end
  dropEffect(rec)
  S.npcs[k] = nil
  S.counts.npcs = S.counts.npcs - 1
  local ships = S.Ships()
  if ships ~= nil then ships:StopSynNpc(id, objType, true) end
  return true
end

-- the record of a ship or fleet object of the sea (the tapped one), or nil
function S.RecordOf(id, objType)
  return S.npcs[key(id, objType)] or S.ships[key(id, objType)]
end

-- ---- the own ship and the ports ----

-- r: id, speed, view, anchor, quality: the own ship's model as the server has it (its place is the ship's own)
function S.OwnShip(r)
  if type(r) ~= "table" or not whole(r.view) or not finite(r.speed or 0) then return refuse("the own ship's report", "no view or speed") end
  local ships = S.Ships()
  if ships == nil then return false end
  ships:SynMainShip(tonumber(r.id) or 0, r.speed or 0, r.view, r.anchor == true, tonumber(r.quality) or 1, S.OwnPool)
  return true
end

-- r: port (its id): the port is open to the player from now on
function S.PortOpened(r)
  if type(r) ~= "table" or not whole(r.port) then return refuse("a port report", "no port id") end
  if SeaPorts == nil then return false end
  return SeaPorts.Open(r.port)
end

-- r: weather (0 clear, 1 cloudy, 2 rain, 3 storm), time (hours of the day, optional): the sky blends into it
function S.WeatherChanged(r)
  if type(r) ~= "table" or not whole(r.weather) or r.weather < 0 or r.weather > 3 then return refuse("a weather report", "no weather 0 to 3") end
  if r.time ~= nil and not (finite(r.time) and r.time >= 0 and r.time < 24) then return refuse("a weather report", "no time of day 0 to 24") end
  if SeaWeather == nil then return false end
  local ok = SeaWeather.Set(r.weather, true)
  if r.time ~= nil then ok = SeaWeather.SetTime(r.time) and ok end
  return ok
end

-- everything the sea holds goes: the player leaves the sea map
function S.Leave()
  for _, rec in pairs(S.npcs) do dropEffect(rec) end
  S.ships, S.npcs, S.escorts = {}, {}, {}
  S.counts = { ships = 0, npcs = 0, escorts = 0 }
  local ships = S.Ships()
  if ships ~= nil then ships:OnLeaveMap(true) end
end

-- ---- packets ----

local handlers = {
  [S.Messages.ship] = function(m) return S.ShipMoved(m) end,
  [S.Messages.shipGone] = function(m) return type(m) == "table" and S.ShipGone(m.id, m.type) end,
  [S.Messages.escort] = function(m) return S.EscortMoved(m) end,
  [S.Messages.npc] = function(m) return S.NpcPlaced(m) end,
  [S.Messages.npcGone] = function(m) return type(m) == "table" and S.NpcGone(m.id, m.type) end,
  [S.Messages.own] = function(m) return S.OwnShip(m) end,
  [S.Messages.port] = function(m) return S.PortOpened(m) end,
  [S.Messages.weather] = function(m) return S.WeatherChanged(m) end,
}

-- a packet of the sea: its body is one JSON record
function S.OnPacket(id, body)
  local handle = handlers[id]
  if handle == nil then return false end
  if type(body) ~= "string" or #body > S.MaxBody then return refuse("packet " .. id, "its body is missing or longer than " .. S.MaxBody .. " bytes") end
  local record = cjson.decode(body)
  if type(record) ~= "table" then return refuse("packet " .. id, "its body is no JSON record") end
  return handle(record)
end

function S.Listen()
  if S.listening or MinaClientLua == nil then return end
  S.listening = true
  for _, id in pairs(S.Messages) do
    MinaClientLua.On(id, function(callId, body) S.OnPacket(id, body) end)
  end
  Event.AddListener("LanguageChanged", S.RenamePlates)
end

return S
