-- The scenes ashore: a port, its city and the home port. Each is a scene the content builder makes; its camera
-- registers the scene's view as it wakes, and the view is switched to here. One scene is ashore at a time: going
-- to another leaves the one before (its tree destroyed, its view dropped). The bar at the top names the place and
-- leads on: from a port into its city and back, and out to where the player came from, the sea or the start screen.
--
-- The sea calls Ports.EnterPort(portId) when the player sails into an open port (portId: the port's key in
-- gData.baseCityMap, or its id; false when it is unknown or not open) and hears "PortLeft" with that key when the
-- player sets sail again: the sea's view is current again by then, and the sea shows its own bar, which it rests
-- before going ashore. Ports.EnterHome("sea") takes the sea to the home port the same way ("PortLeft" then has no
-- key); the start screen calls Ports.EnterHome().

require "event"
local Packages = require "ui.packages"
local Windows = require "ui.windows"
local Lang = require "ui.lang"
local HomePort = require "ashore.homeport"

Ports = Ports or {}
local P = Ports

P.Package = "Port"
P.SeaView = SceneViews.MainSea
P.StartView = SceneViews.Start
P.Scenes = {
  port = { path = "Scenes/Port", view = 2 },
  city = { path = "Scenes/City", view = 3 },
  home = { path = "Scenes/HomePort", view = 4 },
}

local function views() return LuaHelper.GetGameSceneManager() end

-- the port of a key or an id of gData.baseCityMap, with its key
function P.FindPort(portId)
  local ports = gData ~= nil and gData.baseCityMap or nil
  if ports == nil or portId == nil then return nil end
  if type(portId) == "string" and ports[portId] ~= nil then return ports[portId], portId end
  local id = tonumber(portId)
  for key, entry in pairs(ports) do
    if entry.id == id then return entry, key end
  end
  return nil
end

-- whether the roles' open ports list it; without the list (no server, no offline play) every port counts as open
function P.IsOpen(entry)
  local open = gDataCache ~= nil and gDataCache.RoleCityInfo ~= nil and gDataCache.RoleCityInfo.World or nil
  if open == nil then return true end
  return open[entry.id] ~= nil
end

-- ---- what lies under the scenes ashore ----

-- the start screen, its camera and its ship rest while the player is ashore, and what was showing of them shows
-- again when the player leaves; hidden, they are no longer found by name, so they are kept until then
local function hideStart()
  if P.hidden ~= nil then return end
  P.hidden = { objects = {} }
  for _, name in ipairs({ "Main Camera", "Sloop" }) do
    local go = GameObject.Find(name)
    if go ~= nil then
      go:SetActive(false)
      P.hidden.objects[#P.hidden.objects + 1] = go
    end
  end
  if StartScreen ~= nil and StartScreen.window ~= nil and StartScreen.window.isShowing then
    StartScreen.window:Hide()
    P.hidden.window = true
  end
end

local function showStart()
  local hidden = P.hidden
  P.hidden = nil
  if hidden == nil then return end
  for _, go in ipairs(hidden.objects) do
    if EngineObject.IsAlive(go) then go:SetActive(true) end
  end
  if hidden.window and StartScreen ~= nil and StartScreen.window ~= nil then StartScreen.window:Show() end
end

-- ---- going ashore ----

local function dropScene()
  HomePort.Leave()
  if P.root ~= nil then
    if EngineObject.IsAlive(P.root) then EngineObject.Destroy(P.root) end
    views():RemoveCamera(P.Scenes[P.kind].view)
  end
  P.root, P.kind = nil, nil
end

local function closeBar()
  if P.bar == nil then return end
  Windows.Close(P.bar, P.Package)
  P.bar, P.barView = nil, nil
end

-- the scene of a kind ("port", "city", "home") for the port entry (none for the home port)
function P.Go(kind, entry, key)
  local scene = P.Scenes[kind]
  if scene == nil then
    Util.LogError("Ports.Go: no scene " .. tostring(kind))
    return false
  end
  if P.loading then return false end
  Packages.Load()
  if not ExUIPackage.IsLoaded(P.Package) then ExUIPackage.AddPackage(P.Package, false) end
  dropScene()
  P.entry, P.key = entry, key
  -- before the scene wakes: its rigs take the main camera's view as they are enabled
  hideStart()
  P.loading = true
  ScenePrefabs.Load(scene.path, function(root)
    P.loading = false
    if root == nil then
      Util.LogError("Ports: the scene " .. scene.path .. " could not be had")
      P.Leave()
      return
    end
    P.root, P.kind = root, kind
    views():SwitchCamera(scene.view)
    if kind == "home" then HomePort.Enter(root) end
    P.ShowBar()
    print("Ashore: " .. kind .. " " .. P.PlaceName() .. " shown, view " .. views():GetCurrentSceneID())
  end)
  return true
end

-- from the sea, sailing into an open port
function P.EnterPort(portId)
  local entry, key = P.FindPort(portId)
  if entry == nil then
    Util.LogError("Ports.EnterPort: no port " .. tostring(portId))
    return false
  end
  if not P.IsOpen(entry) then
    Util.LogError("Ports.EnterPort: the port " .. key .. " is not open")
    return false
  end
  if P.kind == nil and not P.loading then P.from = "sea" end
  return P.Go("port", entry, key)
end

-- the home port, from the start screen (or from the sea)
function P.EnterHome(from)
  if P.kind == nil and not P.loading then P.from = from or "start" end
  return P.Go("home", nil, nil)
end

function P.EnterCity()
  if P.kind ~= "port" then return false end
  return P.Go("city", P.entry, P.key)
end

function P.BackToPort()
  if P.kind ~= "city" then return false end
  return P.Go("port", P.entry, P.key)
end

-- back to where the player came from; to the start screen when the sea has no view to go back to
function P.Leave()
  if P.loading then return end
  local key, from = P.key, P.from
  closeBar()
  dropScene()
  P.entry, P.key, P.from = nil, nil, nil
  showStart()
  if from == "sea" and views():GetCameraObj(P.SeaView) ~= nil then
    views():SwitchCamera(P.SeaView)
    print("Ashore: back to sea from " .. tostring(key))
    Event.Brocast("PortLeft", key)
    return
  end
  -- the start scene's own view, where it has one, shows its stage again
  if views():GetCameraObj(P.StartView) ~= nil then views():SwitchCamera(P.StartView) end
  if StartScreen ~= nil and StartScreen.window ~= nil then StartScreen.window:Show() end
  print("Ashore: back to the start screen")
end

-- ---- the bar at the top ----

function P.PlaceName()
  if P.kind == "home" then return Lang.Text("home.title") end
  local name = P.entry ~= nil and P.entry.name or "?"
  return P.kind == "city" and Lang.Text("port.cityOf", name) or Lang.Text("port.harbourOf", name)
end

function P.ShowBar()
  if P.bar == nil then
    local win, view = Windows.Open("组件_岸上", { fullScreen = true, package = P.Package })
    if win == nil then return end
    P.bar, P.barView = win, view
    -- the bar's window takes the pointer only over its buttons: the scene gets the rest
    win.bringToFrontOnClick = false
    view:GetChild("btnGo").onClick:Add(function()
      if P.kind == "port" then P.EnterCity() elseif P.kind == "city" then P.BackToPort() end
    end)
    view:GetChild("btnLeave").onClick:Add(P.Leave)
  end
  P.barView:GetChild("place").text = P.PlaceName()
  local go = P.barView:GetChild("btnGo")
  go.visible = P.kind ~= "home"
  go.title = Lang.Text(P.kind == "city" and "port.port" or "port.city")
  P.barView:GetChild("btnLeave").title = Lang.Text("port.leave")
end

function P.OnLanguageChanged()
  if P.bar == nil then return end
  P.ShowBar()
  HomePort.NameBuildings()
end

if not P.listening then
  P.listening = true
  Event.AddListener("LanguageChanged", P.OnLanguageChanged)
end

return P
