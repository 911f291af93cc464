-- A sail across the streamed sea world for test builds, until the own ship sails: F6 starts the tour of the ports
-- (and F6 again ends it). A sloop sails a route of real (unshifted) positions at a steady speed, the camera
-- behind it; at each stop it turns to the coast, waits for the tiles around to be in, tells the log what is there
-- and holds a while; a stop marked pass is only sailed through. Routes may be passed in (tests do).

require "data.gdata"
local WorldStream = require "sea.worldstream"
local Packages = require "ui.packages"

WorldSail = WorldSail or { speed = 300, hold = 3 }
local S = WorldSail

S.ShipModel = "Prefabs/Ships/Sloop"
-- the camera behind and above the ship, looking past it
S.CameraBack, S.CameraUp, S.LookAhead = 260, 80, 400

-- a stop off a port: off units out to sea from its berth, facing the coast
function S.OffPort(key, off, hold)
  local p = gData.baseCityMap[key]
  if p == nil then return nil end
  local a = math.rad(p.rotationY)
  local sx, sz = math.sin(a), math.cos(a)
  return { x = p.x + sx * off, z = p.z + sz * off, faceX = -sx, faceZ = -sz, hold = hold or S.hold, label = key }
end

-- sailing through a trigger volume ("Wreck", "Reef"): two way points across it, off its middle by side
function S.Through(volume, side)
  local ok, x, z = WorldStreaming.TriggerSite(volume)
  if not ok then return {} end
  side = side or 120
  return {
    { x = x - 300, z = z - side, pass = true, label = "the " .. string.lower(volume) .. "'s approach" },
    { x = x + 300, z = z - side, pass = true, label = "the " .. string.lower(volume) },
  }
end

-- the ports in a round of the world, through the wreck between 灯角 and 星辰
function S.Tour()
  local keys = { "灯角", "Wreck", "星辰", "群岛", "夏泽", "远门", "荒角", "黑帆", "丘湖", "盐口", "古泊", "疾风", "红隼" }
  local route = {}
  for _, k in ipairs(keys) do
    if k == "Wreck" then
      for _, w in ipairs(S.Through(k)) do table.insert(route, w) end
    else
      local stop = S.OffPort(k, 600)
      if stop ~= nil then table.insert(route, stop) end
    end
  end
  return route
end

local function say(text) print("World sail: " .. text) end

function S.Start(route, done)
  if S.ship ~= nil then return end
  route = route or S.Tour()
  if #route == 0 then return end
  S.route, S.done, S.leg, S.waiting, S.holdUntil = route, done, 1, false, nil
  S.x, S.z = route[1].x, route[1].z
  S.headX, S.headZ = route[1].faceX or 0, route[1].faceZ or 1
  -- the ports on the way carry their labels, made from the interface's package
  Packages.Load()
  LuaHelper.LoadSpriteModel(S.ShipModel, Vector2.New(0, 0), function(go)
    S.ship = go
    go.name = "WorldSailShip"
    WorldStream.TakePlayer(go, 15)
    S.Place()
    S.camera = GameObject.Find("Main Camera")
    if S.camera ~= nil then WorldStreaming.SetViewDistance(S.camera, 4500) end
    WorldStream.Start()
    WorldStreaming.ShowPosition(true)
    -- the start screen would cover the sea
    if StartScreen ~= nil and StartScreen.window ~= nil then StartScreen.window:Hide() end
    UpdateBeat:Add(S.Update, S)
    LateUpdateBeat:Add(S.LateUpdate, S)
    say("started at " .. route[1].label)
  end)
end

function S.Stop()
  if S.ship == nil then return end
  UpdateBeat:Remove(S.Update, S)
  LateUpdateBeat:Remove(S.LateUpdate, S)
  WorldStream.Stop()
  EngineObject.Destroy(S.ship)
  S.ship = nil
  if StartScreen ~= nil and StartScreen.window ~= nil then StartScreen.window:Show() end
  say("stopped")
end

-- the ship stands at its real position plus the world's offset, turned along its heading
function S.Place()
  local o = WorldStream.Offset()
  S.ship.transform.position = Vector3.New(S.x + o.X, 0, S.z + o.Z)
  S.ship.transform.eulerAngles = Vector3.New(0, math.deg(math.atan2(S.headX, S.headZ)), 0)
end

function S:Update()
  if S.ship == nil then return end
  local stop = S.route[S.leg]
  if stop == nil then return end
  if S.holdUntil ~= nil then
    if Time.time >= S.holdUntil then
      S.holdUntil = nil
      S.leg = S.leg + 1
      if S.route[S.leg] == nil then
        say("route done")
        if S.done ~= nil then S.done() end
      end
    end
    S.Place()
    return
  end
  local dx, dz = stop.x - S.x, stop.z - S.z
  local d = math.sqrt(dx * dx + dz * dz)
  local step = S.speed * Time.deltaTime
  if d > step then
    S.x, S.z = S.x + dx / d * step, S.z + dz / d * step
    S.headX, S.headZ = dx / d, dz / d
  elseif stop.pass then
    -- a way point: on to the next at once
    S.x, S.z = stop.x, stop.z
    S.leg = S.leg + 1
    say("passed " .. stop.label)
  else
    S.x, S.z = stop.x, stop.z
    if stop.faceX ~= nil then S.headX, S.headZ = stop.faceX, stop.faceZ end
    if not S.waiting then
      -- at rest from the next frame on, so what the world reports of the ship is where it stopped
      S.waiting = true
      say("arrived at " .. stop.label)
    elseif WorldStream.Settled() then
      S.waiting = false
      say("holding at " .. stop.label .. " for " .. stop.hold .. " s: " .. WorldStream.Status())
      S.holdUntil = Time.time + stop.hold
    end
  end
  S.Place()
end

function S:LateUpdate()
  if S.ship == nil or S.camera == nil then return end
  local p = S.ship.transform.position
  S.camera.transform.position = Vector3.New(p.X - S.headX * S.CameraBack, S.CameraUp, p.Z - S.headZ * S.CameraBack)
  S.camera.transform:LookAt(Vector3.New(p.X + S.headX * S.LookAhead, 0, p.Z + S.headZ * S.LookAhead))
end

-- test builds: F6 starts the tour and ends it, away from the sea (where the own ship sails and F6 is the weather's)
S.keys = S.keys or {}
function S.keys:Update()
  if SeaScreen ~= nil and SeaScreen.window ~= nil then return end
  if Input.GetKeyDown(KeyCode.F6) then
    if S.ship == nil then S.Start() else S.Stop() end
  end
end

if not S.keysOn and AppConst.IsEditModel and UpdateBeat ~= nil then
  S.keysOn = true
  UpdateBeat:Add(S.keys.Update, S.keys)
end

return S
