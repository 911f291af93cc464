-- The update script of the phone road: the host runs it before the main script and calls Main(language).

Patcher = Patcher or {}

function Main(language)
  Patcher.language = language
  print("Update check, language " .. tostring(language))
end
