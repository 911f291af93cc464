-- The chat panel: the chat's lines, each with a button that translates it into the player's language; the
-- translation, or that it failed, shows under the line. It stands on its own, so that any screen can open it.

local Windows = require "ui.windows"
local Lang = require "ui.lang"
require "chat"
require "chatoffline"

ChatPanel = ChatPanel or {}
local P = ChatPanel


-- texts from the server go into plain text fields, so no markup of theirs is read
local function show(item, line)
  item:GetChild("sender").text = line.sender
  item:GetChild("message").text = line.text
  local translation, failure = item:GetChild("translation"), item:GetChild("failure")
  failure.visible = line.state == "failed"
  translation.visible = line.state ~= "failed"
  if line.state == "done" then translation.text = line.translation
  elseif line.state == "pending" then translation.text = Lang.Text("chat.pending")
  else translation.text = "" end
end

function P.Add(line)
  if P.list == nil or P.list.isDisposed then return end
  local item = P.list:AddItemFromPool()
  if item == nil then return end
  P.items[line.index] = { item = item, line = line }
  item:GetChild("btnTranslate").onClick:Add(function() Chat.Translate(line) end)
  show(item, line)
  -- the chat keeps its latest lines; so does the panel
  while P.list.numChildren > Chat.MaxLines do P.list:RemoveChildAt(0, true) end
end

function P.Refresh(line)
  local shown = P.items ~= nil and P.items[line.index] or nil
  if shown ~= nil and not shown.item.isDisposed then show(shown.item, line) end
end

function P.Open()
  if P.window ~= nil then return P.window end
  if MinaClientLua == nil or not MinaClientLua.online then ChatOffline.Start() end
  local win, view = Windows.Open("组件_聊天", { modal = true, center = true })
  if win == nil then return nil end
  P.window, P.view, P.list, P.items = win, view, view:GetChild("lines"), {}
  for _, line in ipairs(Chat.lines) do P.Add(line) end
  Event.AddListener("ChatLine", P.Add)
  Event.AddListener("ChatLineChanged", P.Refresh)
  -- the close button hides the window by itself
  win.onHide:Add(function() if P.window == win then P.Close() end end)
  print("Screen opened: " .. Lang.Text("chat.title") .. ", " .. P.list.numChildren .. " lines")
  return win
end

function P.Close()
  if P.window == nil then return end
  local win = P.window
  P.window, P.view, P.list, P.items = nil, nil, nil, nil
  Event.RemoveListener("ChatLine", P.Add)
  Event.RemoveListener("ChatLineChanged", P.Refresh)
  Windows.Close(win)
end

return P
