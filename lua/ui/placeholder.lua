-- The screens later issues fill (the sea, the ports, the fleet): for now a title that slides in, a line, and
-- a way back. With a countdown the line counts the seconds down first.

local Windows = require "ui.windows"
local CountdownLabel = require "ui.countdownlabel"

Placeholder = Placeholder or {}
local Ph = Placeholder

Ph.Message = "这片海域尚在测绘中，敬请期待 [:1f30a]"

-- opts: countdown (seconds), countdownFormat (with %d)
function Ph.Open(title, opts)
  opts = opts or {}
  local win, view = Windows.Open("组件_占位", { fullScreen = true, modal = true })
  if win == nil then return end
  local titleText, message = view:GetChild("title"), view:GetChild("message")
  titleText.text = title
  local x, y = titleText.x, titleText.y
  local slide = TweenUtils.TweenVector2(x, y - 40, x, y, 0.4, function(p) titleText:SetXY(p.X, p.Y) end)
  TweenUtils.SetEase(slide, EaseType.BackOut)
  TweenUtils.SetTarget(slide, titleText)
  local timer = nil
  if opts.countdown ~= nil then
    timer = CountdownLabel.Start(message, opts.countdown, opts.countdownFormat or "%d", Ph.Message)
  else
    message.text = Ph.Message
  end
  view:GetChild("btnBack").onClick:Add(function()
    if timer ~= nil then timer:Stop() end
    Windows.Close(win)
  end)
  print("Screen opened: " .. title)
  return win, view
end

return Ph
