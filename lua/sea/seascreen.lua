-- The open sea: the main sea's view with a few of the world's ships at rest on the waves, under the sky the
-- weather script sets, and a way back to the harbour. Later issues fill it with the world and its traffic.
-- In a test build F6 steps through the weather, F7 through the times of day and F8 strikes a thunder.

local Windows = require "ui.windows"
local GameSound = require "ui.sounds"
local ViewSwitch = require "sea.viewswitch"
local SeaWeather = require "sea.weather"

SeaScreen = SeaScreen or {}
local S = SeaScreen

-- ship views (their models are the battle's), where they lie and which way their bows point; the first is in
-- the middle, under the ships' shadow. Those that ride heave, pitch and roll with the waves; the others only rise
-- and fall with the water.
S.Ships = {
  { view = 1007, x = 0, z = 0, heading = 72, rides = true },
  { view = 1005, x = -46, z = 64, heading = 215, rides = false },
  { view = 1003, x = 42, z = -38, heading = 300, rides = true },
  { view = 1008, x = 44, z = 150, heading = 24, rides = false },
}

local function showStart(show)
  if StartScreen ~= nil and StartScreen.window ~= nil then
    if show then StartScreen.window:Show() else StartScreen.window:Hide() end
  end
end

local function caption()
  if S.view == nil or S.view.isDisposed then return end
  S.view:GetChild("sky").text = SeaWeather.Caption()
end

-- places the ships once: the scene keeps them while the player is in harbour
local function placeShips()
  if S.shipsPlaced then return end
  S.shipsPlaced = true
  local placed = 0
  for _, s in ipairs(S.Ships) do
    if MainSeaScene.AddShip(s.view, s.x, s.z, s.heading, s.rides) then placed = placed + 1 end
  end
  return placed
end

function S.Open()
  if S.window ~= nil then return S.window end
  local win, view = Windows.Open("组件_海上", { fullScreen = true })
  if win == nil then return nil end
  S.window, S.view = win, view
  showStart(false)
  local built = MainSeaScene.Root == nil
  -- a new scene registers its view and shows it; a standing one is switched to
  MainSeaScene.Build()
  if built then S.shipsPlaced = false end
  placeShips()
  ViewSwitch.Show(SceneViews.MainSea)
  SeaWeather.Apply(false)
  view:GetChild("btnBack").onClick:Add(S.Close)
  -- the keys' line is for test builds only
  view:GetChild("keys").visible = AppConst.IsEditModel
  SeaWeather.changed = caption
  caption()
  if UpdateBeat ~= nil and not S.beating then
    S.beating = true
    UpdateBeat:Add(S.Update, S)
  end
  print("Sea shown: " .. #S.Ships .. " ships, sky " .. SeaWeather.Describe())
  return win
end

function S.Close()
  local win = S.window
  if win == nil then return end
  S.window, S.view = nil, nil
  SeaWeather.changed = nil
  SeaWeather.Keep()
  Windows.Close(win)
  ViewSwitch.Show(SceneViews.Start)
  showStart(true)
  print("Sea left")
end

function S.Update(self)
  if S.window == nil then return end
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
