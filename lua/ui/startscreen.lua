-- The start screen: the game's title, a welcome line with emoji, the buttons to the screens later issues
-- fill (setting sail counts down first), the chat panel (until the sea screen holds it) and the settings panel.
-- It is the main window "组件_主界面"; it holds still until the player acts, so what it shows does not depend on
-- how fast the first frames come; only the connection line at its foot follows the game server.

require "event"
local Packages = require "ui.packages"
local Windows = require "ui.windows"
local Placeholder = require "ui.placeholder"
local SettingsPanel = require "ui.settingspanel"
local GameSound = require "ui.sounds"
local VideoScreen = require "ui.videoscreen"
local PracticeScreen = require "ui.practice"
local ChatPanel = require "ui.chatpanel"
local FleetScreen = require "ui.fleetscreen"
require "ui.battleend"
require "ui.battlehud"

StartScreen = StartScreen or {}
local S = StartScreen

local destinations = {
  btnSail = { title = "出海远航", countdown = 3, countdownFormat = "[:1f30a] 距离起航还有 %d 秒" },
  btnPort = { title = "港口贸易" },
}

-- the connection line at the foot of the menu, in the player's words
S.StatusTexts = {
  online = "[color=#7be08a]●[/color] 已连接服务器",
  connecting = "[color=#f0c95a]●[/color] 正在连接服务器…",
  offline = "[color=#9aa4ad]●[/color] 离线模式",
}

function S.ShowStatus(state)
  S.status = state
  if S.view == nil or S.view.isDisposed then return end
  local line = S.StatusTexts[state] or S.StatusTexts.offline
  if state ~= "offline" and MinaClientLua ~= nil and MinaClientLua.address ~= nil then line = line .. " " .. MinaClientLua.address end
  S.view:GetChild("netStatus").text = line
end

local function onConnectStatus(connected) S.ShowStatus(connected and "online" or "offline") end
local function onNetStatus(state) S.ShowStatus(state) end

function S.Show()
  if S.window ~= nil then return S.window end
  Packages.Load()
  local win, view = Windows.Open("组件_主界面", { fullScreen = true })
  if win == nil then return nil end
  S.window, S.view = win, view
  GameSound.HookClicks()
  GameSound.PlayMusic(GameSound.HarbourMusic)
  -- the main window stays under the screens it opens
  win.bringToFrontOnClick = false
  for name, place in pairs(destinations) do
    view:GetChild(name).onClick:Add(function() Placeholder.Open(place.title, place) end)
  end
  view:GetChild("btnSettings").onClick:Add(function() SettingsPanel.Open() end)
  view:GetChild("btnVideo").onClick:Add(function() VideoScreen.Open() end)
  view:GetChild("btnPractice").onClick:Add(function() PracticeScreen.Open() end)
  view:GetChild("btnChat").onClick:Add(function() ChatPanel.Open() end)
  view:GetChild("btnFleet").onClick:Add(function() FleetScreen.Open() end)
  Event.AddListener("onConnectStatus", onConnectStatus)
  Event.AddListener("NetStatus", onNetStatus)
  S.ShowStatus(MinaClientLua ~= nil and MinaClientLua.state or "offline")
  print("Start screen shown: " .. view.name .. ", " .. UIRoot.inst.width .. " x " .. UIRoot.inst.height)
  return win
end

return S
