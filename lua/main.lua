-- The main script. The host runs it once when the resources are ready and calls Main(); it runs it again
-- before every focus, pause and quit call, so everything here must survive being run twice.

require "event"
require "minaclientlua"
require "network"
require "sdkclientcallback"
require "data.gdata"
require "sea.shippaths"
require "sea.worldsail"
require "ui.lang"
require "ui.quality"
require "ui.startscreen"

Game = Game or { started = false }

function Main()
  if Game.started then return end
  Game.started = true
  print("Tidewright scripts started")
  -- the battle's effect configuration and resources, once the data tables are in
  local config = LuaHelper.GetConfigManage()
  if config ~= nil then config:Init() end
  Quality.ApplySaved()
  -- the screens are made in the start language, so its table comes first
  Lang.Load(AppConst.GetDefaultLanguage, function() StartScreen.Show() end)
end

function OnApplicationFocus(focus)
  Game.focused = (focus == 1)
end

function OnApplicationPause(pause)
  Game.paused = (pause == 1)
end

function OnApplicationQuit()
  Game.quitting = true
end
