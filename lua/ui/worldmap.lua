-- The world map screen: the whole sea as a chart under dark clouds, clear over the waters the player has
-- charted (sea.fogofwar), with the own ship's mark and the names of the ports in charted waters (the data's own
-- names). The sea opens it with WorldMap.Open() and tells it where the own ship is with
-- WorldMap.SetShipPosition(x, z); sailing into a region or reaching a port charts it, and its clouds clear with a
-- fade, at once while the map is open, else when it opens next. The map's picture is a scene object with its own
-- camera (WorldMapView) that fills the screen under the interface; the screen covers the windows under it while
-- it is open.

require "event"
require "data.gdata"
local Packages = require "ui.packages"
local Windows = require "ui.windows"
local Lang = require "ui.lang"
local FogOfWar = require "sea.fogofwar"

WorldMap = WorldMap or { applied = {}, fades = {}, labels = {} }
local M = WorldMap

M.Prefab = "Prefabs/WorldMap/WorldMap"
-- far below the sea, beyond the reach of the sea's cameras; the map's camera draws only the map's layer
M.Depth = -100000
-- opacity lost per second: a charted region's clouds take two seconds to go
M.FadeSpeed = 0.5

local function typeOf(name) return LuaHelper.GetType("Tidewright." .. name) end

local function isOpen() return M.window ~= nil end

-- the ports of the world, by id
function M.PortsById()
  local list = {}
  for _, p in pairs(gData.baseCityMap) do list[#list + 1] = p end
  table.sort(list, function(a, b) return a.id < b.id end)
  return list
end

-- ---- the labels and the footer ----

-- the clouds over a world point as they are now: 1 under clouds, 0 clear
function M.FogAt(x, z)
  local i, j = FogOfWar.TexelAt(x, z)
  if i == nil or M.view == nil then return 1 end
  local m = gData.baseWorldMap
  return M.view.clouds.dataTexture:GetPixel(m.texelX + i, m.texelY + j).r
end

local function placeLabels()
  if M.view == nil or M.screen == nil then return end
  local area = M.screen:GetChild("mapArea")
  for _, port in ipairs(M.PortsById()) do
    local label = M.labels[port.id]
    if label == nil then
      label = ExUIPackage.CreatePackageObject(Packages.Main, "MapPortLabel")
      label:GetChild("title").text = port.name
      M.screen:AddChild(label)
      M.labels[port.id] = label
    end
    local at = M.view:MapPoint(port.x, port.z)
    label:SetXY(area.x + at.X - label.width / 2, area.y + at.Y - label.height - 10)
    -- named where its mark shows: a region's soft rim may clear a neighbour's port
    label.visible = M.FogAt(port.x, port.z) < 0.5
  end
end

local function showProgress()
  if M.screen == nil then return end
  M.screen:GetChild("progress").text = Lang.Text("worldmap.progress", #FogOfWar.Unlocked(), FogOfWar.Count)
end

-- ---- clouds ----

-- the fade of one region: cleared in the data texture at once, its clouds drawn over it by the fade, fading out
local function startFade(areaId)
  local v = M.view
  v.clouds:LuaUnlockCellWithApple(areaId)
  M.applied[areaId] = true
  FogOfWar.fresh[areaId] = nil
  local x0, z0, x1, z1 = FogOfWar.AreaBounds(areaId)
  v:PlaceFade(x0, z0, x1, z1)
  v.fade:ResetAlpha(1, areaId)
  v.fade:AlphaSet(1, M.FadeSpeed)
  M.fading = areaId
  placeLabels()
  print("World map: area " .. areaId .. " clears")
end

-- the regions charted and not yet in the data texture: those charted before clear at once, in one upload;
-- those charted since (fresh) wait for their fade
local function catchUp()
  local any = false
  for _, id in ipairs(FogOfWar.Unlocked()) do
    if not M.applied[id] then
      if FogOfWar.fresh[id] then
        local queued = false
        for _, q in ipairs(M.fades) do if q == id then queued = true end end
        if not queued and M.fading ~= id then M.fades[#M.fades + 1] = id end
      else
        M.view.clouds:LuaUnlockCell(id)
        M.applied[id] = true
        any = true
      end
    end
  end
  if any then M.view.clouds:AppleData() end
end

function M.Update()
  if M.view == nil or not isOpen() then return end
  if M.fading ~= nil and not M.view.fade.isAlpha then
    print("World map: area " .. M.fading .. " clear")
    M.fading = nil
  end
  if M.fading == nil and #M.fades > 0 then startFade(table.remove(M.fades, 1)) end
  -- the map follows a resized window: the labels with it
  if M.screen ~= nil and (M.laidW ~= Screen.width or M.laidH ~= Screen.height) then
    M.laidW, M.laidH = Screen.width, Screen.height
    placeLabels()
  end
end

local function onUnlocked(areaId)
  if M.view == nil or not isOpen() then return end
  catchUp()
  showProgress()
end

-- ---- the map's object ----

local function ready(view)
  M.view = view
  view.gameObject:SetActive(isOpen())
  if not isOpen() then return end
  view:FitTo(M.screen:GetChild("mapArea"))
  if M.ship ~= nil then view:SetShip(M.ship.x, M.ship.z) else view:HideShip() end
  catchUp()
  placeLabels()
  showProgress()
  print("World map shown: " .. #FogOfWar.Unlocked() .. " of " .. FogOfWar.Count .. " areas charted")
end

local function makeView()
  if M.loading then return end
  M.loading = true
  LuaHelper.LoadSpriteModel(M.Prefab, Vector2.New(0, M.Depth), function(go)
    M.loading = false
    local view = go:GetComponent(typeOf("WorldMapView"))
    if view == nil then
      Util.LogError("WorldMap: " .. M.Prefab .. " has no WorldMapView")
      return
    end
    ready(view)
  end)
end

-- ---- the screen ----

function M.Open()
  if isOpen() then return M.window end
  Lang.EnsureLoaded()
  Packages.Load()
  local win, screen = Windows.Open("组件_世界地图", { fullScreen = true })
  if win == nil then return nil end
  M.window, M.screen, M.labels = win, screen, {}
  M.covered = Windows.Cover(win)
  win.onHide:Add(function() if M.window == win then M.Close() end end)
  if UpdateBeat ~= nil then UpdateBeat:Add(M.Update, M) end
  Event.AddListener("MapAreaUnlocked", onUnlocked)
  Event.AddListener("LanguageChanged", M.Rebuild)
  print("Screen opened: " .. Lang.Text("worldmap.title"))
  if M.view ~= nil then ready(M.view) else makeView() end
  return win
end

function M.Close()
  local win = M.window
  if win == nil then return end
  M.window, M.screen, M.labels = nil, nil, {}
  M.laidW, M.laidH = nil, nil
  if UpdateBeat ~= nil then UpdateBeat:Remove(M.Update, M) end
  Event.RemoveListener("MapAreaUnlocked", onUnlocked)
  Event.RemoveListener("LanguageChanged", M.Rebuild)
  -- the map's object is kept, with its clouds, for the next opening
  if M.view ~= nil then
    M.view:FitTo(nil)
    M.view.gameObject:SetActive(false)
  end
  Windows.Close(win)
  Windows.Uncover(M.covered)
  M.covered = nil
  print("Screen closed: " .. Lang.Text("worldmap.title"))
end

-- the screen made again in the language now installed
function M.Rebuild()
  if not isOpen() then return end
  M.Close()
  M.Open()
end

-- where the own ship is, in world units: its mark moves there, and what it reaches is charted
function M.SetShipPosition(x, z)
  M.ship = { x = x, z = z }
  if M.view ~= nil and isOpen() then M.view:SetShip(x, z) end
  FogOfWar.ShipMoved(x, z)
end

-- in a test build the M key opens and closes the map from wherever the player is; until the sea tells where the
-- own ship is, it is at the first port
function M.WatchKey()
  if M.watching or not AppConst.IsEditModel or UpdateBeat == nil then return end
  M.watching = {}
  function M.watching:Update()
    if not Input.GetKeyDown(KeyCode.M) then return end
    if isOpen() then M.Close() return end
    if M.ship == nil then
      local first = M.PortsById()[1]
      if first ~= nil then M.SetShipPosition(first.x, first.z) end
    end
    M.Open()
  end
  UpdateBeat:Add(M.watching.Update, M.watching)
end

return M
