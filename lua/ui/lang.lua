-- The interface's texts in the player's language. Each language is a table of texts by key, the text asset
-- "Language/<code>" (content/Language/<code>.xml), installed as the interface's translated strings: package texts
-- that carry a key take theirs when they are made, and the scripts look up the texts they set with Lang.Text.
-- The start language is the build's default (the stored choice "lan" where the build offers it, else the
-- machine's); codes the build knows but that have no table of their own are shown in the nearest table.
-- The data's own names (ships, skills, captains, commanders) are the data's and are not looked up here.

require "event"

Lang = Lang or {}
local L = Lang

L.PrefKey = "lan"
L.Tables = { cn = true, en = true }
L.Nearest = { tw = "cn", zh = "cn" }
L.Fallback = "en"
-- a key without text is logged once, not every frame it is shown
L.missing = L.missing or {}

-- the code of the table that shows the language of a code
function L.TableOf(code)
  if L.Tables[code] then return code end
  return L.Nearest[code] or L.Fallback
end

function L.Path(code) return "Language/" .. code end

-- installs the table of the language; done(code) once it is in (at once from the built-in resources, once its
-- bundle has loaded on the phone road)
function L.Load(code, done)
  code = L.TableOf(code)
  Util.GetLanguage(L.Path(code), function()
    L.code = code
    L.missing = {}
    print("Language: " .. code .. ", " .. L.Text("main.title"))
    if done ~= nil then done(code) end
  end)
end

-- the start language, unless a table is in already
function L.EnsureLoaded()
  if L.code == nil then L.Load(AppConst.GetDefaultLanguage) end
end

-- the player's choice: kept under "lan", installed, and the open screens made again in it ("LanguageChanged")
function L.Switch(code, done)
  code = L.TableOf(code)
  PlayerPrefs.SetString(L.PrefKey, code)
  L.Load(code, function()
    Event.Brocast("LanguageChanged", code)
    if done ~= nil then done(code) end
  end)
end

-- the text of a key in the installed language, formatted with the arguments when there are any; a key the
-- table lacks shows as the key itself
function L.Text(key, ...)
  local text = InterfaceStrings.Get(key)
  if text == nil then
    if not L.missing[key] then
      L.missing[key] = true
      Util.LogError("Lang: the language " .. tostring(L.code) .. " has no text for " .. tostring(key))
    end
    text = key
  end
  if select("#", ...) > 0 then return string.format(text, ...) end
  return text
end

return L
