-- The open sea: the main sea's view with the world the player sails (sea.seaworld: the own ship and its fleet,
-- the islands, the ports, the traffic, the area's edge) under the sky the weather script sets, and its line of the
-- sky and the place, the world map, the chat and a way back to the harbour. While the map is open the sea's camera
-- rests: the map covers the sea, and the sea's name plates are not drawn over it.
-- In a test build F6 steps through the weather, F7 through the times of day and F8 strikes a thunder.

local Windows = require "ui.windows"
local ChatPanel = require "ui.chatpanel"
local WorldMap = require "ui.worldmap"
local Lang = require "ui.lang"
local ViewSwitch = require "sea.viewswitch"
local SeaWeather = require "sea.weather"
require "sea.seaworld"

SeaScreen = SeaScreen or {}
local S = SeaScreen

local function showStart(show)
  if StartScreen ~= nil and StartScreen.window ~= nil then
    if show then StartScreen.window:Show() else StartScreen.window:Hide() end
  end
end

local function caption()
  if S.view == nil or S.view.isDisposed then return end
  S.view:GetChild("sky").text = SeaWeather.Caption()
  local x, z = SeaWorld.OwnPlace()
  if x == nil then return end
  local port = SeaPorts.Nearest(x, z)
  S.view:GetChild("place").text = port ~= nil and Lang.Text("sea.place", port, math.floor(x + 0.5), math.floor(z + 0.5)) or ""
end

-- the sea's camera draws while the map is closed
local function mapOpen(open)
  S.mapShown = open
  local views = LuaHelper.GetGameSceneManager()
  local cam = views ~= nil and views:GetMainCamera() or nil
  if cam ~= nil then cam.enabled = not open end
end

-- the sea's scene once the pools of its ships are there: the own ship before the view, so that the ocean follows it
local function showSea()
  if S.window == nil then return end
  SeaWorld.Prepare()
  MainSeaScene.Build()
  ViewSwitch.Show(SceneViews.MainSea)
  SeaWeather.Apply(false)
  SeaWorld.Enter()
  local st = SeaSync.counts
  print("Sea shown: " .. st.ships .. " ships, " .. st.npcs .. " fleets at their places, sky " .. SeaWeather.Describe())
end

function S.Open()
  if S.window ~= nil then return S.window end
  local win, view = Windows.Open("组件_海上", { fullScreen = true })
  if win == nil then return nil end
  S.window, S.view = win, view
  showStart(false)
  view:GetChild("btnBack").onClick:Add(S.Close)
  view:GetChild("btnChat").onClick:Add(function() ChatPanel.Open() end)
  view:GetChild("btnMap").onClick:Add(function() WorldMap.Open() end)
  -- the keys' line is for test builds only
  view:GetChild("keys").visible = AppConst.IsEditModel
  SeaWeather.changed = caption
  if UpdateBeat ~= nil and not S.beating then
    S.beating = true
    UpdateBeat:Add(S.Update, S)
  end
  SeaWorld.MakePools(showSea)
  return win
end

function S.Close()
  local win = S.window
  if win == nil then return end
  S.window, S.view = nil, nil
  ChatPanel.Close()
  WorldMap.Close()
  if S.mapShown then mapOpen(false) end
  SeaWeather.changed = nil
  SeaWeather.Keep()
  SeaWorld.Leave()
  Windows.Close(win)
  ViewSwitch.Show(SceneViews.Start)
  showStart(true)
  print("Sea left")
end

function S.Update(self)
  if S.window == nil then return end
  local open = WorldMap.window ~= nil
  if open ~= (S.mapShown == true) then mapOpen(open) end
  if not S.window.isShowing then return end
  if AppConst.IsEditModel then
    if Input.GetKeyDown(KeyCode.F6) then SeaWeather.NextWeather() end
    if Input.GetKeyDown(KeyCode.F7) then SeaWeather.NextTime() end
    if Input.GetKeyDown(KeyCode.F8) then SeaWeather.Thunder(0) end
  end
  -- the clock runs on: the line follows it once a second
  local now = math.floor(Time.time)
  if now ~= S.shownAt then
    S.shownAt = now
    caption()
  end
end

return S
