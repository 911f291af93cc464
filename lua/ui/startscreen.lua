-- The start screen: the game's title, a welcome line with emoji, the buttons to the screens that exist (the
-- way out to sea, where the chat is, the practice battle, the film, the settings panel). It is the main window
-- "组件_主界面"; it holds still until the player acts, so what it shows does not depend on how fast the first frames
-- come; only the connection line at its foot follows the game server. A change of language makes it again in the
-- new language.

require "event"
local Packages = require "ui.packages"
local Windows = require "ui.windows"
local SettingsPanel = require "ui.settingspanel"
local GameSound = require "ui.sounds"
local VideoScreen = require "ui.videoscreen"
local SeaScreen = require "sea.seascreen"
local PracticeScreen = require "ui.practice"
local Ports = require "ashore.ports"
local FleetScreen = require "ui.fleetscreen"
local Lang = require "ui.lang"
local WorldMap = require "ui.worldmap"
require "ui.battleend"
require "ui.battlehud"

StartScreen = StartScreen or {}
local S = StartScreen

-- the connection line at the foot of the menu: a coloured dot and the state in the player's words
S.StatusTexts = {
  online = { colour = "#7be08a", key = "status.online" },
  connecting = { colour = "#f0c95a", key = "status.connecting" },
  offline = { colour = "#9aa4ad", key = "status.offline" },
}

function S.ShowStatus(state)
  S.status = state
  if S.view == nil or S.view.isDisposed then return end
  local s = S.StatusTexts[state] or S.StatusTexts.offline
  local line = "[color=" .. s.colour .. "]●[/color] " .. Lang.Text(s.key)
  if state ~= "offline" and MinaClientLua ~= nil and MinaClientLua.address ~= nil then line = line .. " " .. MinaClientLua.address end
  S.view:GetChild("netStatus").text = line
end

local function onConnectStatus(connected) S.ShowStatus(connected and "online" or "offline") end
local function onNetStatus(state) S.ShowStatus(state) end

function S.Show()
  if S.window ~= nil then return S.window end
  Lang.EnsureLoaded()
  Packages.Load()
  local win, view = Windows.Open("组件_主界面", { fullScreen = true })
  if win == nil then return nil end
  S.window, S.view = win, view
  GameSound.HookClicks()
  GameSound.PlayMusic(GameSound.HarbourMusic)
  -- the main window stays under the screens it opens
  win.bringToFrontOnClick = false
  view:GetChild("btnSail").onClick:Add(function() SeaScreen.Open() end)
  view:GetChild("btnSettings").onClick:Add(function() SettingsPanel.Open() end)
  view:GetChild("btnVideo").onClick:Add(function() VideoScreen.Open() end)
  view:GetChild("btnPractice").onClick:Add(function() PracticeScreen.Open() end)
  view:GetChild("btnFleet").onClick:Add(function() FleetScreen.Open() end)
  view:GetChild("btnPort").onClick:Add(function() Ports.EnterHome() end)
  Event.AddListener("onConnectStatus", onConnectStatus)
  Event.AddListener("NetStatus", onNetStatus)
  Event.AddListener("LanguageChanged", S.Rebuild)
  -- until the sea opens it, the world map opens from here with a key in test builds
  WorldMap.WatchKey()
  S.ShowStatus(MinaClientLua ~= nil and MinaClientLua.state or "offline")
  print("Start screen shown: " .. view.name .. ", " .. UIRoot.inst.width .. " x " .. UIRoot.inst.height)
  return win
end

-- the screen made again, in the language now installed; hidden (under a battle) it stays hidden
function S.Rebuild()
  local win = S.window
  if win == nil then return end
  local showing = win.isShowing
  S.window, S.view = nil, nil
  Windows.Close(win)
  if S.Show() ~= nil and not showing then S.window:Hide() end
end

return S
