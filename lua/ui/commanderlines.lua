-- The commanders' voice and talk lines, called by their figures' animation events through
-- GlobalFunc.ShowCommanderVoice and GlobalFunc.ShowCommanderTalk with the commander's id. The screen that shows
-- a commander listens; without one the line is only written to the log.

require "data.commanderlines"

CommanderLines = CommanderLines or {}
local L = CommanderLines

-- the text of a line (its key names the translation the language tables give it)
function L.Text(line)
  return line ~= nil and line.text or ""
end

function L.Line(id, kind)
  local lines = gData.commanderLines[tonumber(id)]
  return lines ~= nil and lines[kind] or nil
end

-- listener(id, kind, text); one screen at a time
function L.Listen(listener) L.listener = listener end

local function show(id, kind)
  local n = tonumber(id)
  local line = L.Line(n, kind)
  if line == nil then
    Util.LogError("CommanderLines: commander " .. tostring(id) .. " has no " .. kind .. " line")
    return
  end
  print("Commander " .. kind .. ": " .. n .. " " .. line.key)
  if L.listener ~= nil then L.listener(n, kind, L.Text(line)) end
end

function GlobalFunc.ShowCommanderVoice(id) show(id, "voice") end
function GlobalFunc.ShowCommanderTalk(id) show(id, "talk") end

return L
