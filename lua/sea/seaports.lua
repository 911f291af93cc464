-- The ports of the sea and which of them are open to the player: "gDataCache.RoleCityInfo.World", by port id,
-- which the sea scene's manager reads when it places a port and when it checks the labels again. The home port is
-- open from the start; a port opens as the player reaches it (the server says so: SeaSync.PortOpened) and stays
-- open, kept in the player's preferences. The world's tiles carry the port sites, whose port component has the
-- sea scene's manager place the port model. A port's label is the package component "PortLabel" in a world panel
-- of the port model: this module stands behind it and shows the port's state in the interface's language; its name
-- is the data's.

require "event"
local Lang = require "ui.lang"

gDataCache = gDataCache or {}
gDataCache.RoleCityInfo = gDataCache.RoleCityInfo or {}

SeaPorts = SeaPorts or {}
local P = SeaPorts

-- the home port's id in gData.baseCityMap
P.HomeId = 108
P.PrefKey = "SeaOpenPorts"
-- at most this many ports are read back from the preferences
P.MaxKept = 64
P.LabelUrl = "ui://Main/PortLabel"
P.NoticeSeconds = 3
P.OpenColour, P.ClosedColour = { 0.48, 0.88, 0.54 }, { 0.6, 0.64, 0.68 }

local function cities() return gData ~= nil and gData.baseCityMap or {} end

-- the port's key and row by its id
function P.ById(id)
  for k, row in pairs(cities()) do
    if row.id == id then return k, row end
  end
  return nil, nil
end

function P.IsOpen(id)
  local open = gDataCache.RoleCityInfo.World
  return open ~= nil and id ~= nil and open[id] ~= nil
end

local function save()
  local ids = {}
  for id in pairs(gDataCache.RoleCityInfo.World) do ids[#ids + 1] = id end
  table.sort(ids)
  PlayerPrefs.SetString(P.PrefKey, table.concat(ids, ","))
end

local function enter(id)
  local k = P.ById(id)
  if k == nil then return false end
  gDataCache.RoleCityInfo.World[id] = { id = id, name = k }
  return true
end

-- the open ports: the home port and those kept, of the ports the world has
function P.Load()
  gDataCache.RoleCityInfo.World = {}
  enter(P.HomeId)
  local kept = PlayerPrefs.GetString(P.PrefKey, "")
  local n = 0
  for id in kept:gmatch("%d+") do
    n = n + 1
    if n > P.MaxKept then break end
    enter(tonumber(id))
  end
  return gDataCache.RoleCityInfo.World
end

-- opens a port for good; its label shows it at once. False for a port the world does not have or one open already.
function P.Open(id)
  if gDataCache.RoleCityInfo.World == nil then P.Load() end
  if P.IsOpen(id) or not enter(id) then return false end
  save()
  local sea = LuaHelper.GetSeaSceneManager()
  if sea ~= nil then sea:CheckOpen() end
  local k = P.ById(id)
  print("Port opened: " .. k .. " (" .. id .. ")")
  SeaSailing.ShowNotice(Lang.Text("sea.portOpened", k), P.NoticeSeconds)
  Event.Brocast("PortOpened", id, k)
  return true
end

-- the port nearest to a point of the sea: its key, its row and the distance to its berth
function P.Nearest(x, z)
  local bestKey, bestRow, best = nil, nil, math.huge
  for k, row in pairs(cities()) do
    local d = math.sqrt((row.x - x) ^ 2 + (row.z - z) ^ 2)
    if d < best then bestKey, bestRow, best = k, row, d end
  end
  return bestKey, bestRow, best
end

-- ---- the label ----

P.Label = P.Label or {}

local function showState(c)
  local state = c:GetChild("state")
  if state == nil then return end
  local open = P.IsOpen(c.data)
  state.text = Lang.Text(open and "sea.portOpen" or "sea.portClosed")
  local c3 = open and P.OpenColour or P.ClosedColour
  state.color = Color.New(c3[1], c3[2], c3[3], 1)
end

-- the manager sets the label up once placed (the port's id in its data slot) and tells it when the port opens
function P.Label.SetPortData(c)
  showState(c)
  local state = c:GetChild("state")
  print("Port label: " .. c.text .. " · " .. (state ~= nil and state.text or ""))
end
function P.Label.UpdateOpen(c) showState(c) end

-- every placed label again, in the language now installed
function P.Relabel()
  local sea = LuaHelper.GetSeaSceneManager()
  if sea == nil then return end
  for k in pairs(cities()) do
    local label = sea:GetPort(k)
    if label ~= nil and not IsNil(label) then
      local panel = label:GetUIPanel()
      if panel ~= nil and panel.ui ~= nil then showState(panel.ui) end
    end
  end
end

if not P.bound then
  P.bound = true
  LuaScriptPeer.BindItem(P.LabelUrl, P.Label)
  Event.AddListener("LanguageChanged", P.Relabel)
end

return P
