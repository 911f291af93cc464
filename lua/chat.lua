-- The chat: its lines as the server sends them, the latest Chat.MaxLines kept, and the translation of a line
-- into the player's language when asked. Lines come in through Chat.Receive, the entry point of the server's
-- chat packets (offline the scripts' stand-in, chatoffline.lua, calls it). Screens hear Event "ChatLine" (line)
-- for a new line and "ChatLineChanged" (line) when its translation starts, arrives or fails.

require "event"

Chat = Chat or { lines = {}, nextIndex = 0 }
local C = Chat

C.MaxLines = 50
C.LanguageKey = "lan"
-- the player's language (the settings' choice, or a channel's language) as the translation service names it
C.Codes = { zh = "zh-CN", cn = "zh-CN", tw = "zh-TW", en = "en", ru = "ru", tr = "tr", fr = "fr", de = "de", arb = "ar" }

function C.PlayerLanguage()
  -- the stored choice; before the player has made one, the language the interface shows
  local code = PlayerPrefs.HasKey(C.LanguageKey) and PlayerPrefs.GetString(C.LanguageKey, "cn") or (Lang ~= nil and Lang.code) or "cn"
  return C.Codes[code] or "zh-CN"
end

-- a line: index (the key of its translation), sender, text; state nil, "pending", "done" or "failed"; translation
function C.Receive(sender, text)
  C.nextIndex = C.nextIndex + 1
  local line = { index = C.nextIndex, sender = tostring(sender or ""), text = tostring(text or "") }
  local lines = C.lines
  lines[#lines + 1] = line
  while #lines > C.MaxLines do table.remove(lines, 1) end
  Event.Brocast("ChatLine", line)
  return line
end

local function finish(line, ok, text, atOnce)
  if ok then
    line.state, line.translation = "done", text
    print("Chat line " .. line.index .. (atOnce and " translated at once: " or " translated: ") .. text)
  else
    line.state, line.translation = "failed", nil
    print("Chat line " .. line.index .. ": translation failed")
  end
  Event.Brocast("ChatLineChanged", line)
end

-- Asks for the line's translation into the player's language; a line already translated is answered from the
-- translation cache at once. A line whose translation is on its way is left alone.
function C.Translate(line)
  if line == nil or line.state == "pending" then return end
  local translation = LuaHelper.GetGoogleTranslationManager()
  if translation == nil then
    finish(line, false, "", true)
    return
  end
  line.state = "pending"
  Event.Brocast("ChatLineChanged", line)
  local inCall = true
  translation:TranslateText(line.index, line.text, "", C.PlayerLanguage(), function(ok, index, text)
    finish(line, ok, text, inCall)
  end)
  inCall = false
end

return C
