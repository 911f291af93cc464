-- The start screen: the game's title, a welcome line with emoji, the buttons to the screens later issues
-- fill (setting sail counts down first) and the settings panel. It is the main window "组件_主界面"; it holds
-- still until the player acts, so what it shows does not depend on how fast the first frames come.

local Packages = require "ui.packages"
local Windows = require "ui.windows"
local Placeholder = require "ui.placeholder"
local SettingsPanel = require "ui.settingspanel"

StartScreen = StartScreen or {}
local S = StartScreen

local destinations = {
  btnSail = { title = "出海远航", countdown = 3, countdownFormat = "[:1f30a] 距离起航还有 %d 秒" },
  btnPort = { title = "港口贸易" },
  btnFleet = { title = "舰队编成" },
}

function S.Show()
  if S.window ~= nil then return S.window end
  Packages.Load()
  local win, view = Windows.Open("组件_主界面", { fullScreen = true })
  if win == nil then return nil end
  S.window, S.view = win, view
  -- the main window stays under the screens it opens
  win.bringToFrontOnClick = false
  for name, place in pairs(destinations) do
    view:GetChild(name).onClick:Add(function() Placeholder.Open(place.title, place) end)
  end
  view:GetChild("btnSettings").onClick:Add(function() SettingsPanel.Open() end)
  print("Start screen shown: " .. view.name .. ", " .. UIRoot.inst.width .. " x " .. UIRoot.inst.height)
  return win
end

return S
