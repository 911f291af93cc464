-- The server's part in the chat while there is none: captains in the harbour hail each other in their own
-- languages, through the entry point that the server's chat packets reach.

require "chat"

ChatOffline = ChatOffline or { posted = false }
local O = ChatOffline

O.Lines = {
  { "Mara", "Fair winds! Who sails north tonight?" },
  { "Jean", "Bonjour capitaine, le vent tourne au nord." },
  { "Olga", "Встречаемся у маяка через пять минут." },
  { "Emre", "Limanın yakınında korsan var, dikkat edin!" },
}

function O.Start()
  if O.posted then return end
  O.posted = true
  for _, l in ipairs(O.Lines) do Chat.Receive(l[1], l[2]) end
  print("Chat: " .. #O.Lines .. " lines posted offline")
end

return O
