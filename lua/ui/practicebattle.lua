-- A battle between two fleets: the sample fleets of the practice screen, or a fleet another screen offers (the sea's
-- computer fleets, PracticeBattle.AddFleet). Set-up through the battle controller, the battle's own camera over the
-- fight, the HUD while it runs, the end screen, the replays from either side and the way home: to the harbour, or
-- back to where a home given with the start (the sea) takes the player.
-- The controller tells the scripts "InitSucc" when the fleets have loaded and "OpenBattleEndUI" when it is over;
-- the report is complete only after that call returns, so the end screen opens on the next frame. "InitFail"
-- tells that it gave the battle up (texts it cannot read, a camp with no ship, a refused replay report): the way
-- back follows on the next frame too, outside the controller's own call.

require "event"
require "data.samplefleets"
local GameSound = require "ui.sounds"
local ViewSwitch = require "sea.viewswitch"

PracticeBattle = PracticeBattle or {}
local B = PracticeBattle

-- the fleets the practice screen offers, by their key in SampleFleets, and the battle maps by their id
B.Fleets = { "owner", "enemy" }
B.Maps = { 1, 2 }
-- the replay's side: watched from camp A (the player's) or from the other camp
B.SideOwn, B.SideEnemy = 0, 1

-- where the battle camera sits above the middle of the fight, and how it looks down on it
B.CameraOffset = { x = 0, y = 210, z = -200 }
B.CameraPitch = 46.4

function B.Controller() return LuaHelper.GetBattleManage() end

local cjson = require "cjson.safe"

-- fleets offered besides the sample fleets: their battle-start texts by key
B.extraFleets = B.extraFleets or {}

-- texts: the camp's deploy, ships and fleet texts, as SampleFleets holds them
function B.AddFleet(key, texts) B.extraFleets[key] = texts end

function B.FleetTexts(key) return B.extraFleets[key] or SampleFleets[key] end

-- the names the data gives a fleet (its fleet record's) and a battle map
function B.FleetName(key)
  local fleet = B.FleetTexts(key)
  local record = fleet ~= nil and cjson.decode(fleet.fleet) or nil
  return type(record) == "table" and type(record.name) == "string" and record.name or key
end

function B.MapName(id)
  local row = gData ~= nil and gData.baseShipPos ~= nil and gData.baseShipPos[id] or nil
  return row ~= nil and row.name or ("#" .. tostring(id))
end

local function listen()
  if B.listening then return end
  B.listening = true
  Event.AddListener("InitSucc", B.OnInitSucc)
  Event.AddListener("InitFail", B.OnInitFail)
  Event.AddListener("OpenBattleEndUI", B.OnBattleEnd)
  Event.AddListener("CameraCenter", B.OnCameraCenter)
  Event.AddListener("CameraShake", B.OnCameraShake)
  if UpdateBeat ~= nil then UpdateBeat:Add(B.Update, B) end
end

local function sceneObject(name)
  local o = GameObject.Find(name)
  return o
end

-- the start scene's camera becomes the battle camera; its place is given back on the way home
local function takeCamera()
  local cam = sceneObject("Main Camera")
  if cam == nil then return end
  if B.savedCamera == nil then
    B.savedCamera = { position = cam.transform.position, angles = cam.transform.eulerAngles }
  end
  B.camera = cam.transform
  B.focus = nil
  B.shake = 0
end

local function giveCameraBack()
  if not IsNil(B.camera) and B.savedCamera ~= nil then
    B.camera.position = B.savedCamera.position
    B.camera.eulerAngles = B.savedCamera.angles
  end
  B.camera, B.savedCamera = nil, nil
end

-- The start scene's own ship rests while a battle is on the sea. Hidden, it is no longer found by name, so it
-- is kept until it is shown again. The start screen goes and comes with it unless the battle has a home of its own.
local function showHarbour(show, keepScreen)
  if not show then
    if B.harbourShip == nil or not EngineObject.IsAlive(B.harbourShip) then B.harbourShip = sceneObject("Sloop") end
    if B.harbourShip ~= nil then B.harbourShip:SetActive(false) end
  else
    if B.harbourShip ~= nil and EngineObject.IsAlive(B.harbourShip) then B.harbourShip:SetActive(true) end
    B.harbourShip = nil
  end
  if not keepScreen and StartScreen ~= nil and StartScreen.window ~= nil then
    if show then StartScreen.window:Show() else StartScreen.window:Hide() end
  end
end

local function enter(setup)
  local b = B.Controller()
  if b == nil then
    Util.LogError("PracticeBattle: there is no battle controller")
    return false
  end
  listen()
  B.running = true
  B.ended = false
  B.pendingEnd = false
  B.pendingFail = nil
  showHarbour(false, B.home ~= nil)
  takeCamera()
  GameSound.PlayMusic(GameSound.BattleMusic)
  BattleManage.SetGameTimeScale(1)
  local o, e = setup.own, setup.enemy
  if setup.report ~= nil then
    b:EnterFightScene(o.deploy, o.ships, o.fleet, e.deploy, e.ships, e.fleet, setup.report, 0, setup.side, setup.map)
  else
    b:EnterFightScene(o.deploy, o.ships, o.fleet, e.deploy, e.ships, e.fleet, 0, setup.map)
  end
  -- a set-up the controller refused at once sends the player back on the next frame
  return B.pendingFail == nil
end

-- ownKey, enemyKey: keys of SampleFleets or of fleets added; map: a battle map id; home: where the way home
-- leads, a table whose Back() is called once the battle has gone (nil: the harbour and the start screen)
function B.Start(ownKey, enemyKey, map, home)
  local own, enemy = B.FleetTexts(ownKey), B.FleetTexts(enemyKey)
  if own == nil or enemy == nil or type(map) ~= "number" then
    Util.LogError("PracticeBattle.Start: no sample fleets " .. tostring(ownKey) .. " and " .. tostring(enemyKey) .. " on map " .. tostring(map))
    return false
  end
  B.setup = { ownKey = ownKey, enemyKey = enemyKey, own = own, enemy = enemy, map = map }
  B.home = home
  B.report = nil
  B.replaying = false
  print("Practice battle: " .. ownKey .. " against " .. enemyKey .. " on map " .. map)
  return enter(B.setup)
end

-- the last battle's report watched again, from the player's side (B.SideOwn) or the enemy's (B.SideEnemy)
function B.Replay(side)
  if B.setup == nil or B.report == nil then
    Util.LogError("PracticeBattle.Replay: there is no report to replay")
    return false
  end
  B.Leave(true)
  B.replaying = true
  B.side = side
  print("Replay: from " .. (side == B.SideOwn and "the player's side" or "the enemy's side"))
  local s = B.setup
  local own = { deploy = s.own.deploy, ships = B.replayShips.own, fleet = s.own.fleet }
  local enemy = { deploy = s.enemy.deploy, ships = B.replayShips.enemy, fleet = s.enemy.fleet }
  return enter({ own = own, enemy = enemy, map = s.map, report = B.report, side = side })
end

-- every ship of the battle in deployment order, camp A first: GUID, ship id, name and camp. A replay keeps the
-- GUIDs of the battle it shows; watched from the enemy's side its camps are swapped, so the camp is asked.
function B.Roster()
  local b = B.Controller()
  if b == nil or B.setup == nil then return {} end
  if not B.replaying then
    local roster = {}
    for _, side in ipairs({ { B.setup.own, EBattleCamp.A }, { B.setup.enemy, EBattleCamp.B } }) do
      local typeOf = {}
      -- the ship texts' keys are sorted, so a row's "baseShipId" comes before its "id"
      for baseShipId, id in side[1].ships:gmatch('"baseShipId":(%d+).-"id":"(%d+)"') do typeOf[id] = tonumber(baseShipId) end
      for shipId in side[1].deploy:gmatch('"shipid":(%d+)') do
        local guid = b:GetShipItemGUID(tonumber(shipId), side[2])
        if guid ~= 0 then
          roster[#roster + 1] = { guid = guid, shipId = tonumber(shipId), camp = side[2], baseShipId = typeOf[shipId] }
        end
      end
    end
    B.roster = roster
    return roster
  end
  local now = {}
  for _, r in ipairs(B.roster or {}) do
    if b:GetShipItem(r.guid) ~= nil then
      now[#now + 1] = { guid = r.guid, shipId = r.guid, camp = b:GetShipItemCamp(r.guid), baseShipId = r.baseShipId }
    end
  end
  return now
end

-- a replay watched from the enemy's side shows the recorded camps swapped: the enemy's fleet as camp A
function B.Swapped() return B.replaying == true and B.side == B.SideEnemy end

-- the fleet shown as camp A: the player's, or in a replay from the enemy's side the enemy's
function B.CampFleetKey(camp)
  if (camp == EBattleCamp.A) ~= B.Swapped() then return B.setup.ownKey end
  return B.setup.enemyKey
end

-- Whether the side shown as camp A won. A replay keeps no result of its own: it shows the recorded battle's,
-- from the side it is watched from.
function B.Won()
  if B.replaying then
    local recorded = B.reportWon == true
    if B.Swapped() then return not recorded end
    return recorded
  end
  local b = B.Controller()
  return b ~= nil and b:GetIsWin()
end

function B.OnInitSucc()
  if not B.running then return end
  print("Battle started: " .. (B.replaying and "replay" or "practice"))
  if BattleHud ~= nil then BattleHud.Show(B.replaying) end
end

function B.OnBattleEnd()
  if not B.running then return end
  B.pendingEnd = true
end

-- the controller could not set the battle up (it logs why); nothing of the battle's screens is up yet
function B.OnInitFail(why)
  if not B.running then return end
  B.pendingFail = tostring(why or "")
end

function B.OnCameraCenter()
  if IsNil(B.camera) then return end
  local x, _, z = B.Controller():GetBattleCenterPostionBySimple()
  B.focus = { x = x, z = z }
end

function B.OnCameraShake(seconds)
  B.shake = math.max(B.shake or 0, tonumber(seconds) or 0.3)
end

-- the battle's own camera rig on the battle root, when the battle has one
local function cameraRig()
  local root = sceneObject("ship")
  if root == nil then return nil end
  return root:GetComponent(LuaHelper.GetType("Tidewright.BattleCameraRig"))
end

-- Without a rig the camera drifts after the middle of the fight itself. A shake rattles the camera for its
-- time; the rig is held meanwhile, since it would set the camera back each frame.
function B.Update(self, deltaTime)
  if B.pendingFail ~= nil then
    local why = B.pendingFail
    B.pendingFail = nil
    local replaying = B.replaying
    print("Battle refused" .. (replaying and " (replay)" or "") .. ": " .. why)
    local home = B.home
    B.Leave(false)
    -- a practice battle goes back to the screen it was started from, a replay home
    if not replaying and home == nil and PracticeScreen ~= nil then PracticeScreen.Open() end
    return
  end
  if B.pendingEnd then
    B.pendingEnd = false
    B.ShowEnd()
  end
  if IsNil(B.camera) or not B.running then return end
  local b = B.Controller()
  if b == nil then return end
  local dt = deltaTime or 0.016
  local rig = cameraRig()
  if (B.shake or 0) > 0 then
    if B.shakeFrom == nil then
      B.shakeFrom = B.camera.position
      if rig ~= nil then
        rig.enabled = false
        B.heldRig = rig
      end
    end
    B.shake = B.shake - dt
    local p = B.shakeFrom
    B.camera.position = Vector3.New(p.X + (math.random() - 0.5) * 1.6, p.Y + (math.random() - 0.5) * 1.2, p.Z)
    return
  end
  if B.shakeFrom ~= nil then
    B.camera.position = B.shakeFrom
    B.shakeFrom = nil
    if not IsNil(B.heldRig) then B.heldRig.enabled = true end
    B.heldRig = nil
  end
  if rig ~= nil then return end
  local x, _, z = b:GetBattleCenterPostionBySimple()
  if B.focus == nil then B.focus = { x = x, z = z } end
  local k = math.min(1, dt * 1.5)
  B.focus.x = B.focus.x + (x - B.focus.x) * k
  B.focus.z = B.focus.z + (z - B.focus.z) * k
  local o = B.CameraOffset
  B.camera.position = Vector3.New(B.focus.x + o.x, o.y, B.focus.z + o.z)
  B.camera.eulerAngles = Vector3.New(B.CameraPitch, 0, 0)
end

-- a replayed unit finds its base record by its battle GUID: the ship texts keyed by the GUIDs this battle gave
local function shipsByGuid(b, ships, deploy, camp)
  local keyed = ships
  for shipId in deploy:gmatch('"shipid":(%d+)') do
    local guid = b:GetShipItemGUID(tonumber(shipId), camp)
    if guid ~= 0 then keyed = keyed:gsub('"id":"' .. shipId .. '"', '"id":"' .. guid .. '"', 1) end
  end
  return keyed
end

function B.ShowEnd()
  local b = B.Controller()
  if not B.replaying and b ~= nil then
    -- a report exists where the battle recorder writes one; without it there is nothing to replay
    B.report = b:BattleDetail()
    B.reportWon = b:GetIsWin()
    -- the report keeps no sinkings per ship; a replay's end screen shows those of the battle it shows
    B.kills = {}
    for _, r in ipairs(B.Roster()) do
      local unit = b:GetShipItem(r.guid)
      B.kills[r.guid] = unit ~= nil and unit.killNum or 0
    end
    local s = B.setup
    B.replayShips = {
      own = shipsByGuid(b, s.own.ships, s.own.deploy, EBattleCamp.A),
      enemy = shipsByGuid(b, s.enemy.ships, s.enemy.deploy, EBattleCamp.B),
    }
  end
  if BattleHud ~= nil then BattleHud.Hide() end
  local won = B.Won()
  GameSound.UI(won and GameSound.Victory or GameSound.Defeat)
  print("Battle ended: " .. (won and "won" or "lost") .. (B.replaying and " (replay)" or ""))
  if BattleEndScreen ~= nil then BattleEndScreen.Open(B) end
end

-- leaves the battle; home: back to the start screen, or (replaying) only off the sea for the next battle
function B.Leave(keepScene)
  local b = B.Controller()
  B.running = false
  B.pendingEnd = false
  B.pendingFail = nil
  if BattleHud ~= nil then BattleHud.Hide() end
  if BattleEndScreen ~= nil then BattleEndScreen.Close() end
  if b ~= nil then b:ExitBattle() end
  if keepScene then return end
  -- the battle's root (its sea, camera rig and ships' parents) goes with the battle
  local root = sceneObject("ship")
  if root ~= nil then EngineObject.Destroy(root) end
  local home = B.home
  B.home = nil
  -- home: the start scene's view again, or the home the battle was started from
  if home == nil then ViewSwitch.Show(SceneViews.Start) end
  giveCameraBack()
  showHarbour(true, home ~= nil)
  GameSound.PlayMusic(GameSound.HarbourMusic)
  if home ~= nil then home.Back() end
  print("Battle left")
end

return B
