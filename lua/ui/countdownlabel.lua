-- A label that counts down once a second: the system timer ticks on its own thread and the countdown hands
-- each tick to the main thread, where the label shows the seconds left; at the end it shows the end text.

CountdownLabel = CountdownLabel or {}
local C = CountdownLabel

-- label: a text of the interface; format: a string.format pattern for the seconds left
function C.Start(label, seconds, format, endText, onEnd)
  local function show(text)
    if label ~= nil and not label.isDisposed then label.text = text end
  end
  show(string.format(format, seconds))
  local timer = TimerCountDown.inst
  timer:CountDown(seconds, 1, function(left)
    print("Countdown: " .. left)
    show(string.format(format, left))
  end, function()
    print("Countdown: done")
    show(endText)
    if onEnd ~= nil then onEnd() end
  end)
  return timer
end

return C
