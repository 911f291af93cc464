-- The commanders' voice and talk lines, called by their figures' animation events through
-- GlobalFunc.ShowCommanderVoice and GlobalFunc.ShowCommanderTalk with the commander's id, in the player's
-- language. The screen that shows a commander listens; without one the line is only written to the log.

require "data.commanderlines"
local Lang = require "ui.lang"

CommanderLines = CommanderLines or {}
local L = CommanderLines

function L.Line(id, kind)
  local lines = gData.commanderLines[tonumber(id)]
  return lines ~= nil and lines[kind] or nil
end

-- listener(id, kind, text); one screen at a time
function L.Listen(listener) L.listener = listener end

local function show(id, kind)
  local n = tonumber(id)
  local key = L.Line(n, kind)
  if key == nil then
    Util.LogError("CommanderLines: commander " .. tostring(id) .. " has no " .. kind .. " line")
    return
  end
  print("Commander " .. kind .. ": " .. n .. " " .. key)
  if L.listener ~= nil then L.listener(n, kind, Lang.Text(key)) end
end

function GlobalFunc.ShowCommanderVoice(id) show(id, "voice") end
function GlobalFunc.ShowCommanderTalk(id) show(id, "talk") end

return L
