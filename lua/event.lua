-- The scripts' event dispatcher. The host raises events through Event.Brocast(name, ...).
-- Listeners survive reruns of main.lua, which the host runs again before focus and pause calls.

Event = Event or {}
Event._listeners = Event._listeners or {}

local listeners = Event._listeners

-- fn is called as fn(owner, ...) when an owner is given, else fn(...)
function Event.AddListener(name, fn, owner)
  assert(type(name) == "string", "Event.AddListener: the event name must be a string")
  assert(type(fn) == "function", "Event.AddListener: the listener must be a function")
  local list = listeners[name]
  if list == nil then
    list = {}
    listeners[name] = list
  end
  for _, l in ipairs(list) do
    if l.fn == fn and l.owner == owner then return end
  end
  list[#list + 1] = { fn = fn, owner = owner }
end

function Event.RemoveListener(name, fn, owner)
  local list = listeners[name]
  if list == nil then return end
  for i = #list, 1, -1 do
    if list[i].fn == fn and list[i].owner == owner then table.remove(list, i) end
  end
end

function Event.RemoveAll(name)
  listeners[name] = nil
end

function Event.HasListener(name)
  local list = listeners[name]
  return list ~= nil and #list > 0
end

-- Errors raised by a listener reach the caller, as every script error does.
function Event.Brocast(name, ...)
  local list = listeners[name]
  if list == nil then return end
  -- a copy, so listeners may add or remove listeners while the event is delivered
  local snapshot = {}
  for i, l in ipairs(list) do snapshot[i] = l end
  for _, l in ipairs(snapshot) do
    if l.owner ~= nil then l.fn(l.owner, ...) else l.fn(...) end
  end
end

return Event
