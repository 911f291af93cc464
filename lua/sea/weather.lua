-- The sea's weather and time of day. The sky's weather controller binds this script (sea.weather); while the
-- sea shows, SeaWeather sets the weather (0 clear, 1 cloudy, 2 rain, 3 storm), the time of day and the length of
-- a day through it, and the sky's rain, wind and thunder follow the player's sound switch. What was last chosen
-- stays with the scripts, so the sky comes back as it was after the sea has been left.

local Lang = require "ui.lang"
local GameSound = require "ui.sounds"

SeaWeather = SeaWeather or {}
local W = SeaWeather

W.Clear, W.Cloudy, W.Rain, W.Storm = 0, 1, 2, 3
-- the weather's names by their language keys
W.Names = {
  [0] = { key = "sea.weather.clear", id = "clear" },
  [1] = { key = "sea.weather.cloudy", id = "cloudy" },
  [2] = { key = "sea.weather.rain", id = "rain" },
  [3] = { key = "sea.weather.storm", id = "storm" },
}
-- the sea each weather raises: the ocean's wave scale and choppiness
W.Waves = {
  [0] = { scale = 0.5, choppy = 1 },
  [1] = { scale = 0.6, choppy = 1 },
  [2] = { scale = 0.78, choppy = 1.1 },
  [3] = { scale = 1.05, choppy = 1.25 },
}
-- how fast the sea follows a blending weather: wave scale and choppiness a second
W.WaveRate = { scale = 0.05, choppy = 0.025 }
-- the times of day the test build's key steps through
W.Times = { 10, 17.5, 21.5, 2, 6.5 }
-- real minutes a day lasts at sea
W.DayLength = 40

W.state = W.state or { weather = W.Clear, time = 10, dayLength = W.DayLength }

-- the bound instance: one per weather controller
local Instance = {}
Instance.__index = Instance

function W.New(module) return setmetatable({}, Instance) end

function Instance:Awake()
  W.current = self
  W.Apply(false)
  if UpdateBeat ~= nil and not W.beating then
    W.beating = true
    UpdateBeat:Add(W.Step, W)
  end
end

function Instance:OnDestroy()
  if W.current == self then W.current = nil end
end

-- the weather controller now in the scene, or nil while no sea shows
function W.Controller()
  local c = W.current
  if c == nil or IsNil(c.behaviour) or not c.behaviour.isActiveAndEnabled then return nil end
  return c.behaviour
end

-- puts the chosen weather, time and day on the sky (at once, or blending the weather when asked)
function W.Apply(transition)
  local c = W.Controller()
  if c == nil then return false end
  local s = W.state
  c.loopTime = true
  c.repeatMode = 1
  c.dayLength = s.dayLength
  c.timeline = s.time
  c:SetWeatherIndex(s.weather, transition == true)
  W.RaiseSea(s.weather, transition)
  W.FollowSoundSwitch()
  return true
end

-- the waves of a weather: at once, or brought round at W.WaveRate by the step
function W.RaiseSea(index, transition)
  local views = LuaHelper.GetGameSceneManager()
  local w = W.Waves[index]
  if views == nil or w == nil then return end
  W.sea = { scale = w.scale, choppy = w.choppy }
  if transition ~= true then
    views.wavesScale = w.scale
    views.wavesChoppyScale = w.choppy
  end
end

function W.Step(self, deltaTime)
  local target = W.sea
  if target == nil or W.Controller() == nil then return end
  local views = LuaHelper.GetGameSceneManager()
  if views == nil then return end
  local scale, choppy = views.wavesScale, views.wavesChoppyScale
  if scale == target.scale and choppy == target.choppy then return end
  local dt = deltaTime or 0
  views.wavesScale = Mathf.MoveTowards(scale, target.scale, W.WaveRate.scale * dt)
  views.wavesChoppyScale = Mathf.MoveTowards(choppy, target.choppy, W.WaveRate.choppy * dt)
end

local function clock(hours)
  local h = math.floor(hours)
  local m = math.floor((hours - h) * 60 + 0.5)
  if m == 60 then h, m = h + 1, 0 end
  return string.format("%02d:%02d", h % 24, m)
end

-- the sky as it is now, e.g. "storm (3) at 21:30, day 40 min"
function W.Describe()
  local c = W.Controller()
  if c == nil then return "no sky" end
  local name = W.Names[c.weatherIndex]
  return string.format("%s (%d) at %s, day %g min", name ~= nil and name.id or "?", c.weatherIndex, clock(c.timeline), c.dayLength)
end

-- the line the sea shows the player: weather and time
function W.Caption()
  local c = W.Controller()
  if c == nil then return "" end
  local name = W.Names[c.weatherIndex]
  return (name ~= nil and Lang.Text(name.key) or "") .. " · " .. clock(c.timeline)
end

local function told()
  print("Sky: " .. W.Describe())
  if W.changed ~= nil then W.changed() end
end

-- index: one of W.Clear .. W.Storm; transition: blend over the weather's own time
function W.Set(index, transition)
  if W.Names[index] == nil then
    Util.LogError("SeaWeather.Set: there is no weather " .. tostring(index))
    return false
  end
  W.state.weather = index
  local c = W.Controller()
  if c ~= nil then
    c:SetWeatherIndex(index, transition == true)
    W.RaiseSea(index, transition)
  end
  told()
  return true
end

-- hours of the day, 0 up to 24
function W.SetTime(hours)
  if type(hours) ~= "number" or hours ~= hours then
    Util.LogError("SeaWeather.SetTime: " .. tostring(hours) .. " is not a time of day")
    return false
  end
  W.state.time = hours % 24
  local c = W.Controller()
  if c ~= nil then c.timeline = W.state.time end
  told()
  return true
end

function W.SetDayLength(minutes)
  W.state.dayLength = minutes
  local c = W.Controller()
  if c ~= nil then c.dayLength = minutes end
end

function W.NextWeather()
  local c = W.Controller()
  local now = c ~= nil and c.weatherIndex or W.state.weather
  return W.Set((now + 1) % 4, true)
end

function W.NextTime()
  local c = W.Controller()
  local now = c ~= nil and c.timeline or W.state.time
  for _, t in ipairs(W.Times) do
    if t > now + 0.01 then return W.SetTime(t) end
  end
  return W.SetTime(W.Times[1])
end

function W.Thunder(index)
  local c = W.Controller()
  if c ~= nil then c:SetThunderEffect(index or 0) end
end

-- the sky's rain, wind and thunder are sound effects: heard only while the player's sound switch is on
function W.FollowSoundSwitch()
  local c = W.Controller()
  if c ~= nil then c:SetMute(not GameSound.EffectsOn()) end
end

-- the time runs on while the sea is left: it is taken back when the sea is left
function W.Keep()
  local c = W.Controller()
  if c ~= nil then W.state.time = c.timeline end
end

return W
