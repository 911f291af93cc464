-- The fleet screen: the player's fleet as a list of ship models that turn under a horizontal drag, the chosen
-- ship large before the backdrop with its data beside it and its captain below, and the fleet's commander, who
-- steps forward with its voice line and talks when spoken to.

require "data.gdata"
require "data.samplefleets"
require "sea.shippaths"
local Windows = require "ui.windows"
local Models = require "ui.models"
local ShipNames = require "ui.shipnames"
local CommanderLines = require "ui.commanderlines"
local GameSound = require "ui.sounds"
local Lang = require "ui.lang"
local cjson = require "cjson"

FleetScreen = FleetScreen or {}
local F = FleetScreen

F.FleetKey = "owner"
F.CameraUri = "Prefabs/UI/ModelCamera"
F.RolesUri = "Prefabs/Commander/CommanderRoles"
F.LeadersUri = "Prefabs/Commander/LeaderStage"
F.TalkState = 13
-- the box (world units) the chosen ship fills before the view's camera, and the height the camera looks at
F.ViewShipBox = { width = 62, height = 38, middle = 6 }
F.ViewShipAngles = { x = 0, y = 120, z = 0 }
-- a figure's height (about 2.1 units) at the holder's scale
F.FigureScale = 70

local types = {
  roles = LuaHelper.GetType("Tidewright.SwitchRole"),
  leaders = LuaHelper.GetType("Tidewright.LeaderSwitch"),
  ctrl = LuaHelper.GetType("Tidewright.CommonAnimatorCtrl"),
}

-- the fleet's captains in the order of its ships: the leader stage's slots 0 to 3
local function captainsOf(ships)
  local list, seen = {}, {}
  for _, s in ipairs(ships) do
    local id = s.captainId or 0
    if id > 0 and not seen[id] then
      seen[id] = true
      list[#list + 1] = id
    end
  end
  return list
end

local function set(name, text) F.view:GetChild(name).text = text end

function F.ShowData(ship)
  set("shipName", ShipNames.Of(ship.baseShipId))
  set("levelValue", Lang.Text("fleet.levelValue", ship.shiplv))
  set("hpValue", tostring(ship.maxHp))
  set("attackValue", tostring(ship.attack))
  set("defenceValue", tostring(ship.hullDef))
  set("speedValue", tostring(ship.speed))
  set("rangeValue", tostring(ship.range))
  set("powerValue", tostring(ship.combatPower))
end

function F.ShowCaptain(ship)
  local id = ship.captainId or 0
  local slot = nil
  for i, c in ipairs(F.captains) do if c == id then slot = i - 1 end end
  local row = gData.baseCaptain ~= nil and gData.baseCaptain[id] or nil
  set("captainName", row ~= nil and row.name or "—")
  if F.leaders == nil then return end
  if slot ~= nil and slot < 4 then F.leaders:SwitchLeader(slot) else F.leaders:ChangeLeader(-1) end
end

-- the chosen ship in the large view (from its bundle on phones) once the view's camera is there
local function showChosen()
  local ship = F.ships[F.chosen]
  if ship == nil or F.render == nil or not F.render.cameraReady then return end
  local row = gData.baseShip[ship.baseShipId]
  F.render:AddModelAt(ShipPaths.folder .. row.model, 0, function(model)
    local box = F.ViewShipBox
    local s, middle = Models.Fit(model, box.width, box.height)
    model.transform.localPosition = Vector3.New(0, box.middle - middle, 0)
    model.transform.localScale = Vector3.New(s, s, s)
    local a = F.ViewShipAngles
    model.transform.localEulerAngles = Vector3.New(a.x, a.y, a.z)
  end, false)
end

-- the chosen ship, its data and its captain
function F.Choose(i)
  local ship = F.ships[i]
  if ship == nil then return end
  F.chosen = i
  showChosen()
  F.ShowData(ship)
  F.ShowCaptain(ship)
  print("Fleet ship chosen: " .. i .. " " .. ShipNames.Of(ship.baseShipId))
end

local function fillList(view)
  local list = view:GetChild("shipList")
  F.holders, F.yaws = {}, {}
  for i, ship in ipairs(F.ships) do
    local item = list:AddItemFromPool()
    item:GetChild("title").text = ShipNames.Of(ship.baseShipId)
    item:GetChild("level").text = Lang.Text("fleet.levelValue", ship.shiplv)
    local holder = item:GetChild("model")
    F.holders[i] = holder
    Models.ShowShip(holder, ship.baseShipId, item, function() F.yaws[i] = Models.Yaw(holder) end)
    -- a press that turned the ship chooses nothing; the end of the touch comes before its click
    local turned = false
    item.onTouchEnd:Add(function()
      local yaw = Models.Yaw(holder)
      turned = yaw ~= nil and yaw ~= F.yaws[i]
      if turned then
        F.yaws[i] = yaw
        print("Fleet ship turned: " .. i .. " to " .. yaw)
      end
    end)
    item.onClick:Add(function()
      if turned then list.selectedIndex = F.chosen - 1 else F.Choose(i) end
      turned = false
    end)
  end
  list.selectedIndex = 0
  -- told once each time the list comes to its foot, where the last ships show
  local atEnd = false
  list.scrollPane.onScroll:Add(function()
    local now = list.scrollPane.percY >= 1
    if now and not atEnd then print("Fleet list at its end") end
    atEnd = now
  end)
end

-- the chosen ship in a private camera's picture, over the part of the backdrop behind it; on phones the camera
-- comes from its bundle a little later
local function openView(view)
  F.render = RenderImage.New(view:GetChild("shipView"))
  F.render:InitCamera(F.CameraUri, function()
    if F.view ~= view then return end
    F.render:SetBackground(view:GetChild("backdrop"))
    F.render:SetTouchField(view:GetChild("backdrop"))
    showChosen()
  end)
end

local function figure(holder, uri, done)
  local s = F.FigureScale
  holder:SetModelFromResource(uri, s, s, s, 0, 180, 0, false, function(model)
    -- feet near the holder's foot
    local p = holder.ModelPosition
    holder.ModelPosition = Vector3.New(p.X, -holder.height + 12, p.Z)
    done(model)
  end, false, false)
end

function F.RoleCtrl()
  if F.roles == nil or F.commanderId == nil then return nil end
  local role = F.roles.transform:Find(tostring(F.commanderId))
  return role ~= nil and role.gameObject:GetComponent(types.ctrl) or nil
end

local function showCommander(view)
  F.commanderId = F.record.baseCommanderId
  local row = gData.baseCommander[F.commanderId]
  set("commanderName", row ~= nil and row.name or "—")
  set("commanderLine", "")
  figure(view:GetChild("commander"), F.RolesUri, function(model)
    F.roles = model:GetComponent(types.roles)
    F.roles:SwitchToRoleByIndex(F.commanderId)
  end)
  figure(view:GetChild("captain"), F.LeadersUri, function(model)
    F.leaders = model:GetComponent(types.leaders)
  end)
end

function F.Talk()
  local ctrl = F.RoleCtrl()
  if ctrl == nil then return end
  GameSound.UI(GameSound.Click)
  ctrl:ChangeAnimationState(F.TalkState)
  print("Commander asked to talk: " .. F.commanderId)
end

-- the commander's lines come from its figure's animation events; once it has talked it may go back to idle
function F.OnLine(id, kind, text)
  if F.view == nil or id ~= F.commanderId then return end
  set("commanderLine", text)
  if kind == "talk" then
    local ctrl = F.RoleCtrl()
    if ctrl ~= nil then ctrl:ChangeAnimationState(0) end
  end
end

local stateNames = { "idle", "show", "talk" }

-- the commander's animator state, written to the log as it changes
function F.Update()
  if F.window == nil then return end
  local ctrl = F.RoleCtrl()
  if ctrl == nil or IsNil(ctrl.animator) then return end
  local info = ctrl.animator:GetCurrentAnimatorStateInfo(0)
  for _, name in ipairs(stateNames) do
    if info:IsName(name) and F.commanderState ~= name then
      F.commanderState = name
      print("Commander state: " .. name)
    end
  end
end

function F.Open()
  if F.window ~= nil then return F.window end
  Models.Register()
  local win, view = Windows.Open("组件_舰队", { fullScreen = true, modal = true })
  if win == nil then return nil end
  F.window, F.view = win, view
  local fleet = SampleFleets[F.FleetKey]
  F.ships = cjson.decode(fleet.ships)
  F.record = cjson.decode(fleet.fleet)
  F.captains = captainsOf(F.ships)
  F.commanderState, F.roles, F.leaders = nil, nil, nil
  openView(view)
  showCommander(view)
  fillList(view)
  F.Choose(1)
  CommanderLines.Listen(F.OnLine)
  view:GetChild("btnTalk").onClick:Add(F.Talk)
  view:GetChild("btnBack").onClick:Add(F.Close)
  if not F.beating and UpdateBeat ~= nil then
    F.beating = true
    UpdateBeat:Add(F.Update, F)
  end
  print("Screen opened: 舰队编成, " .. #F.ships .. " ships")
  return win
end

function F.Close()
  if F.window == nil then return end
  local win = F.window
  CommanderLines.Listen(nil)
  if F.render ~= nil then F.render:Dispose() end
  F.window, F.view, F.render, F.roles, F.leaders, F.holders = nil, nil, nil, nil, nil, nil
  Windows.Close(win)
  print("Screen closed: 舰队编成")
end

return F
