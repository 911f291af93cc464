-- A label that counts down once a second: the system timer ticks on its own thread and the countdown hands
-- each tick to the main thread, where the label shows the seconds left. When the count reaches 0 the label shows
-- the go text and go is called; a second later the count is over and onEnd is called.

CountdownLabel = CountdownLabel or {}
local C = CountdownLabel

-- label: a text of the interface; format: a string.format pattern for the seconds left
function C.Start(label, seconds, format, goText, go, onEnd)
  local function show(text)
    if label ~= nil and not label.isDisposed then label.text = text end
  end
  show(string.format(format, seconds))
  local went = false
  local timer = TimerCountDown.inst
  timer:CountDown(seconds, 1, function(left)
    print("Countdown: " .. left)
    if left > 0 then
      show(string.format(format, left))
    elseif not went then
      -- the count reports 0 twice: when it reaches it, and at its end a second later
      went = true
      show(goText)
      if go ~= nil then go() end
    end
  end, function()
    print("Countdown: done")
    if onEnd ~= nil then onEnd() end
  end)
  return timer
end

return C
