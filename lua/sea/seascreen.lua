-- The open sea: the main sea's view with the world the player sails (sea.seaworld: the own ship and its fleet,
-- the ports, the traffic, the area's edge) under the sky the weather script sets, and its line of the sky and the
-- place, the notices of the sea, the chat and a way back to the harbour.
-- In a test build F6 steps through the weather, F7 through the times of day and F8 strikes a thunder; F9, F10
-- and F11 sail the own ship (sea.seaworld).

local Windows = require "ui.windows"
local GameSound = require "ui.sounds"
local ChatPanel = require "ui.chatpanel"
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
  local ship = SeaWorld.OwnShip()
  if IsNil(ship) then return end
  local p = ship.transform.position
  local port = SeaPorts.Nearest(p.X, p.Z)
  S.view:GetChild("place").text = port ~= nil and Lang.Text("sea.place", port, math.floor(p.X + 0.5), math.floor(p.Z + 0.5)) or ""
end

function S.Notice(text, seconds)
  if S.view == nil or S.view.isDisposed then return end
  local n = S.view:GetChild("notice")
  n.text = text
  n.visible = true
  S.noticeUntil = Time.time + (seconds or 3)
end

-- the sea's scene once the pools of its ships are there: the own ship before the view, so that the ocean follows it
local function showSea()
  if S.window == nil then return end
  SeaWorld.Prepare()
  MainSeaScene.Build()
  ViewSwitch.Show(SceneViews.MainSea)
  SeaWeather.Apply(false)
  SeaWorld.Enter(MainSeaScene.Root)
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
  -- the keys' line is for test builds only
  view:GetChild("keys").visible = AppConst.IsEditModel
  SeaWeather.changed = caption
  Event.AddListener("SeaNotice", S.Notice)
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
  SeaWeather.changed = nil
  SeaWeather.Keep()
  Event.RemoveListener("SeaNotice", S.Notice)
  SeaWorld.Leave()
  Windows.Close(win)
  ViewSwitch.Show(SceneViews.Start)
  showStart(true)
  print("Sea left")
end

function S.Update(self)
  if S.window == nil or not S.window.isShowing then return end
  if AppConst.IsEditModel then
    if Input.GetKeyDown(KeyCode.F6) then SeaWeather.NextWeather() end
    if Input.GetKeyDown(KeyCode.F7) then SeaWeather.NextTime() end
    if Input.GetKeyDown(KeyCode.F8) then SeaWeather.Thunder(0) end
  end
  if S.noticeUntil ~= nil and Time.time >= S.noticeUntil then
    S.noticeUntil = nil
    if S.view ~= nil and not S.view.isDisposed then S.view:GetChild("notice").visible = false end
  end
  -- the clock runs on: the line follows it once a second
  local now = math.floor(Time.time)
  if now ~= S.shownAt then
    S.shownAt = now
    caption()
  end
end

return S
