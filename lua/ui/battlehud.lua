-- The battle's HUD: both camps' supply, the clock and the ships left; hull and rage bars with buff icons over
-- every ship (on the ships' own world panels); damage and heal numbers rising from them; a skill button per ship
-- of the player (a tap readies the skill, a second tap uses it, the right mouse button cancels it), the
-- commander's skill, automatic skills, 1x/2x speed and pause; the skill banners, during which the battle is
-- held until they end or are tapped away; and the count of "3, 2, 1" that holds the fleets before they sail in.

local Windows = require "ui.windows"
local Packages = require "ui.packages"
local ShipNames = require "ui.shipnames"
local GameSound = require "ui.sounds"
local CountdownLabel = require "ui.countdownlabel"
local Lang = require "ui.lang"
local Text = Lang.Text

BattleHud = BattleHud or {}
local H = BattleHud

local cjson = require "cjson.safe"

H.BannerSeconds = 1.2
H.NumberSeconds = 0.9
-- panels keep their size on screen: the interface scale per unit of distance from the camera
H.PanelDistanceScale = 0.0009
H.PanelLift = 26
-- pictures for buffs, picked by buff id among these emoji of the emoji package
H.BuffIcons = { "1f4aa", "1f525", "1f4a7", "1f300", "1f31f", "1f4a5", "1f4a4", "1f480" }
H.BuffSeconds = 4
-- seconds counted down before the fleets sail in
H.CountdownSeconds = 3

local function battle() return LuaHelper.GetBattleManage() end

local function campName(camp) return camp == EBattleCamp.A and "A" or "B" end

local function fit(graph, full, part, whole)
  local f = (whole ~= nil and whole > 0) and math.max(0, math.min(1, part / whole)) or 0
  graph.width = math.max(0.01, full * f)
end

local function skillName(id)
  local row = gData ~= nil and gData.baseSkill ~= nil and gData.baseSkill[id] or nil
  return row ~= nil and row.name or ("#" .. tostring(id))
end

-- the units of both camps in their deployment order
local function units()
  local list = {}
  for _, r in ipairs(PracticeBattle.Roster()) do
    list[#list + 1] = { guid = r.guid, shipId = r.shipId, camp = r.camp, name = ShipNames.Of(r.baseShipId) }
  end
  return list
end

-- ---- the world panels over the ships ----

local function attachBar(b, u)
  local panel = b:GetShipItemUIPanel(u.guid)
  if panel == nil then return end
  local bar = ExUIPackage.CreatePackageObject(Packages.Main, "ShipBar")
  if bar == nil then return end
  -- scaled about its middle, which the panel puts over the ship
  bar:SetPivot(0.5, 0.5, false)
  bar:GetChild("hpFill").color = u.camp == EBattleCamp.A and Color.New(0.31, 0.75, 0.42, 1) or Color.New(0.82, 0.35, 0.29, 1)
  panel:SetUI(bar)
  panel.gameObject:SetActive(true)
  u.panel, u.bar, u.buffs = panel, bar, {}
end

local function detachBar(u)
  if u.bar == nil then return end
  -- the panel goes back to its pool with its ship; it may be gone already
  if not IsNil(u.panel) then
    pcall(function()
      u.panel:SetUI(nil)
      u.panel.gameObject:SetActive(false)
    end)
  end
  u.bar:Dispose()
  ExUIPackage.RemovePackage(Packages.Main, false)
  u.bar, u.panel = nil, nil
end

local function updateBar(b, u, now)
  if u.bar == nil then return end
  local unit = b:GetShipItem(u.guid)
  local dead = unit == nil or b:GetShipItemIsDead(u.guid, u.camp)
  u.bar.visible = not dead
  if dead then return end
  b:UpdateShipItemUIPostion(u.guid, 0, H.PanelLift, 0)
  b:UpdateShipItemUIScale(u.guid, 1, H.PanelDistanceScale)
  local attr = unit:GetCurrAttr()
  fit(u.bar:GetChild("hpFill"), 98, attr.HP, attr.MaxHP)
  fit(u.bar:GetChild("rageFill"), 98, b:GetShipItemRage(u.guid), b:GetShipItemMaxRage(u.guid))
  local icons = {}
  for id, untilTime in pairs(u.buffs) do
    if untilTime < now then u.buffs[id] = nil else icons[#icons + 1] = id end
  end
  table.sort(icons)
  local text = {}
  for i = 1, math.min(4, #icons) do text[i] = "[:" .. H.BuffIcons[icons[i] % #H.BuffIcons + 1] .. "]" end
  local shown = table.concat(text)
  if shown ~= u.shownBuffs then
    u.shownBuffs = shown
    u.bar:GetChild("buffs").text = shown
  end
end

-- ---- the skill buttons ----

local function bindSkill(b, button, u)
  local unit = b:GetShipItem(u.guid)
  local skill = unit ~= nil and unit.mShipSkill ~= nil and unit.mShipSkill:GetPostiveSkill() or nil
  if skill == nil then return false end
  u.skill, u.button = skill.id, button
  button.visible = true
  button:GetChild("shipName").text = u.name
  button:GetChild("skillName").text = skillName(skill.id)
  button.onClick:Add(function() H.TapSkill(u) end)
  return true
end

function H.TapSkill(u)
  local b = battle()
  if b == nil or H.replay or not u.ready then return end
  if H.armed == u then
    b:UseSkill(u.shipId, u.skill)
    H.armed = nil
    print("Skill used: " .. skillName(u.skill))
  elseif b:ReadySkill(u.shipId, u.skill) then
    if H.armed ~= nil then b:CancelSkill(H.armed.shipId, H.armed.skill) end
    H.armed = u
    print("Skill readied: " .. skillName(u.skill))
  end
end

function H.CancelArmed()
  local b = battle()
  if H.armed == nil or b == nil then return end
  b:CancelSkill(H.armed.shipId, H.armed.skill)
  print("Skill cancelled: " .. skillName(H.armed.skill))
  H.armed = nil
end

local function enable(button, on)
  button.grayed = not on
  button.touchable = on
end

local function updateSkill(b, u)
  local button = u.button
  if button == nil then return end
  local cd, maxCd = b:GetShipItemSkillCD(u.guid, u.skill), b:GetShipItemSkillMaxCD(u.guid, u.skill)
  local need, cost = b:GetShipItemSkillNeedAnger(u.guid, u.skill), b:GetShipItemSkillConsume(u.guid, u.skill)
  local rage, maxRage = b:GetShipItemRage(u.guid), b:GetShipItemMaxRage(u.guid)
  local dead = b:GetShipItemIsDead(u.guid, EBattleCamp.A)
  u.ready = not dead and not H.replay and not H.counting and cd <= 0 and rage >= need and b.OwnerSupplyEnergy > cost
  if H.armed == u and dead then H.armed = nil end
  enable(button, u.ready or H.armed == u)
  button:GetChild("cost").text = Text("hud.cost", need, cost)
  fit(button:GetChild("rageFill"), 96, rage, maxRage)
  local mask = button:GetChild("cdMask")
  mask.visible = dead or cd > 0
  mask.height = dead and 92 or math.max(0.01, 92 * (maxCd > 0 and math.min(1, cd / maxCd) or 0))
  button:GetChild("cdText").text = dead and Text("hud.sunk") or (cd > 0 and string.format("%d", math.ceil(cd)) or "")
  button:GetChild("armed").visible = H.armed == u
end

local function bindCommander(b, button)
  local fleet = cjson.decode(PracticeBattle.FleetTexts(PracticeBattle.CampFleetKey(EBattleCamp.A)).fleet) or {}
  H.commanderSkill = fleet.baseSkillId
  if b:GetCommanderItem(campName(EBattleCamp.A)) == nil or H.commanderSkill == nil then
    button.visible = false
    return
  end
  button.visible = true
  button:GetChild("shipName").text = Text("hud.commander")
  button:GetChild("skillName").text = skillName(H.commanderSkill)
  button:GetChild("cost").text = ""
  button:GetChild("rageBack").visible = false
  button:GetChild("rageFill").visible = false
  button.onClick:Add(function()
    if H.replay or not H.commanderReady then return end
    battle():CommanderUseSkill()
  end)
end

local function updateCommander(b, button)
  if not button.visible then return end
  local cd, maxCd = b:GetCommanderSkillCD(), b:GetCommanderSkillMaxCD()
  H.commanderReady = not H.replay and not H.counting and cd <= 0
  enable(button, H.commanderReady)
  local mask = button:GetChild("cdMask")
  mask.visible = cd > 0
  mask.height = math.max(0.01, 92 * (maxCd > 0 and math.min(1, cd / maxCd) or 0))
  button:GetChild("cdText").text = cd > 0 and string.format("%d", math.ceil(cd)) or ""
end

-- ---- speed, pause and automatic skills ----

function H.TimeScale()
  if H.paused or H.counting then return 0 end
  return H.speed or 1
end

local function applyTimeScale()
  -- a banner holds the battle itself; the end of the last gives the scale back
  if #H.banners > 0 then return end
  BattleManage.SetGameTimeScale(H.TimeScale())
end

local function bindControls(view)
  local speed, pause, auto = view:GetChild("btnSpeed"), view:GetChild("btnPause"), view:GetChild("btnAuto")
  speed.selected, pause.selected, auto.selected = H.speed == 2, false, H.auto == true
  speed.title = Text("hud.speed", H.speed == 2 and 2 or 1)
  speed.onChanged:Add(function()
    H.speed = speed.selected and 2 or 1
    speed.title = Text("hud.speed", H.speed)
    applyTimeScale()
    print("Battle speed: " .. H.speed .. "x")
  end)
  pause.onChanged:Add(function()
    H.paused = pause.selected
    pause.title = Text(H.paused and "hud.resume" or "hud.pause")
    applyTimeScale()
  end)
  auto.onChanged:Add(function()
    H.auto = auto.selected
    if H.replay then return end
    local b = battle()
    b:SetAutoUseSkill(H.auto)
    b:SetCommanderAutoUseSkill(H.auto)
  end)
  enable(auto, not H.replay)
end

-- ---- the count before the fleets sail in ----

local function stopCountdown()
  if H.countdown ~= nil then H.countdown:Stop() end
  H.countdown, H.counting = nil, false
end

-- the battle stands still (time scale 0) while the label counts; at 0 it shows its call and the fleets sail
local function startCountdown(view)
  stopCountdown()
  local label = view:GetChild("countdown")
  label.visible = true
  H.counting = true
  local timer
  -- a tick handed over before a stop may still come: only the running count's own calls count
  timer = CountdownLabel.Start(label, H.CountdownSeconds, "%d", Text("hud.go"), function()
    if H.countdown ~= timer then return end
    H.counting = false
    applyTimeScale()
    print("Battle countdown over: the fleets sail")
  end, function()
    if H.countdown ~= timer then return end
    H.countdown = nil
    if not label.isDisposed then label.visible = false end
  end)
  H.countdown = timer
end

-- ---- the banners ----
-- A banner that comes while others show is laid over them with its own time: none is lost, and each tells the
-- battle of its end. That call may bring the next banner at once (a replay plays on), so a banner leaves the
-- list before it is told.

H.banners = H.banners or {}

local function closeBanner(banner, finish)
  for i, b in ipairs(H.banners) do
    if b == banner then
      table.remove(H.banners, i)
      Windows.Close(banner.window)
      if finish then banner.finish() end
      return
    end
  end
end

-- the battle is over or left: the banners go without a word to it
local function closeBanners()
  local all = H.banners
  H.banners = {}
  for _, b in ipairs(all) do Windows.Close(b.window) end
end

-- who: the caster's line; finish: tells the battle the banner is over
function H.ShowBanner(who, skillId, finish)
  local win, view = Windows.Open("组件_技能横幅", { fullScreen = true, modal = true })
  if win == nil then
    finish()
    return
  end
  view:GetChild("caster").text = who
  view:GetChild("skill").text = skillName(skillId)
  local banner = { window = win, left = H.BannerSeconds, finish = finish }
  H.banners[#H.banners + 1] = banner
  view.onClick:Add(function() closeBanner(banner, true) end)
  GameSound.AtPoint(GameSound.Skill, 0, 0, 0)
  print("Skill banner: " .. skillName(skillId))
end

function H.OnUseSkillUITween(captainId, captainStar, skillId, guid)
  local captain = gData.baseCaptain ~= nil and gData.baseCaptain[captainId] or nil
  local b = battle()
  local camp = b ~= nil and b:GetShipItemCamp(guid) or EBattleCamp.A
  local who = Text(camp == EBattleCamp.A and "banner.own" or "banner.enemy", captain ~= nil and captain.name or Text("banner.captain")) ..
    "  " .. string.rep("★", captainStar or 1)
  H.ShowBanner(who, skillId, function()
    local c = battle()
    if c == nil then return end
    if H.replay then c:ShipskipskillUI(guid, skillId) else c:SkillUIExpressFinish(guid, skillId) end
  end)
end

function H.OnCommanderUseSkillUITween(commanderId, commanderLv, skillId, camp)
  local commander = gData.baseCommander ~= nil and gData.baseCommander[commanderId] or nil
  local who = Text(camp == EBattleCamp.A and "banner.ownCommander" or "banner.enemyCommander", commander ~= nil and commander.name or "") ..
    "  " .. Text("banner.level", commanderLv or 1)
  H.ShowBanner(who, skillId, function()
    local c = battle()
    if c == nil then return end
    -- by the camp's name, so the camp's form of the call is the one reached
    if H.replay then c:CommanderskipskillUI(camp) else c:SkillUIExpressFinish(campName(camp), skillId) end
  end)
end

function H.OnRecoverTimeScale() applyTimeScale() end

-- ---- numbers and buffs ----

local numberColours = {
  [HpChangeType.Demage] = { 1, 0.95, 0.9 }, [HpChangeType.Skill] = { 1, 0.62, 0.3 }, [HpChangeType.Crit] = { 1, 0.35, 0.25 },
  [HpChangeType.Avoid] = { 0.7, 0.75, 0.8 }, [HpChangeType.AddHp] = { 0.45, 1, 0.5 },
}

function H.OnHpChange(guid, text, camp, kind)
  local u = H.byGuid ~= nil and H.byGuid[guid] or nil
  if u == nil or u.bar == nil then return end
  local label = UIText.New()
  local shown = kind == HpChangeType.Avoid and Text("hud.avoid") or (kind == HpChangeType.AddHp and ("+" .. text) or ("-" .. text))
  label.fontSize = kind == HpChangeType.Crit and 26 or 20
  local c = numberColours[kind] or numberColours[HpChangeType.Demage]
  label.color = Color.New(c[1], c[2], c[3], 1)
  label.stroke = 1
  label.strokeColor = Color.New(0, 0, 0, 1)
  label.text = shown
  label.touchable = false
  u.bar:AddChild(label)
  local x = (u.bar.width - label.width) / 2 + math.random(-14, 14)
  label:SetXY(x, -4)
  H.numbers = (H.numbers or 0) + 1
  local tween = TweenUtils.TweenFloat(0, 1, H.NumberSeconds, function(t)
    if label.isDisposed then return end
    label:SetXY(x, -4 - 34 * t)
    label.alpha = 1 - t * t
  end)
  TweenUtils.OnComplete(tween, function() if not label.isDisposed then label:Dispose() end end)
  if kind ~= HpChangeType.AddHp and kind ~= HpChangeType.Avoid and math.random() < 0.35 then
    local p = battle():GetShipItemPostion(guid)
    GameSound.AtPoint(GameSound.Hit, p.X, p.Y, p.Z)
  end
end

function H.OnAddBuff(guid, buffId, attr)
  local u = H.byGuid ~= nil and H.byGuid[guid] or nil
  if u == nil or u.buffs == nil then return end
  local row = gData.baseSkillBuff ~= nil and gData.baseSkillBuff[buffId] or nil
  local seconds = row ~= nil and tonumber(row.time) ~= nil and row.time > 0 and row.time / 1000 or H.BuffSeconds
  u.buffs[buffId] = H.clock + seconds
  H.buffsShown = (H.buffsShown or 0) + 1
end

-- ---- showing, stepping and hiding ----

local listened = false
local function listen()
  if listened then return end
  listened = true
  Event.AddListener("HpChangeEffect", H.OnHpChange)
  Event.AddListener("AddBuff", H.OnAddBuff)
  Event.AddListener("UseSkillUITween", H.OnUseSkillUITween)
  Event.AddListener("commanderUseSkillUITween", H.OnCommanderUseSkillUITween)
  Event.AddListener("RecoverTimeScale", H.OnRecoverTimeScale)
  Event.AddListener("CloseSkillList", function() H.armed = nil; closeBanners() end)
  if UpdateBeat ~= nil then UpdateBeat:Add(H.Update, H) end
end

function H.Show(replay)
  H.Hide()
  local b = battle()
  if b == nil or PracticeBattle == nil or PracticeBattle.setup == nil then return end
  listen()
  local win, view = Windows.Open("组件_战斗", { fullScreen = true })
  if win == nil then return end
  win.bringToFrontOnClick = false
  H.window, H.view = win, view
  H.replay = replay == true
  H.setup = PracticeBattle.setup
  H.clock = 0
  H.armed = nil
  H.speed, H.paused = H.speed or 1, false
  H.units, H.byGuid, H.skills = units(), {}, {}
  local slot = 1
  for _, u in ipairs(H.units) do
    H.byGuid[u.guid] = u
    attachBar(b, u)
    if u.camp == EBattleCamp.A and slot <= 6 and bindSkill(b, view:GetChild("skill" .. slot), u) then
      H.skills[#H.skills + 1] = u
      slot = slot + 1
    end
  end
  bindCommander(b, view:GetChild("commanderSkill"))
  bindControls(view)
  view:GetChild("replayMark").text = H.replay and Text("hud.replay") or ""
  if not H.replay and H.auto then
    b:SetAutoUseSkill(true)
    b:SetCommanderAutoUseSkill(true)
  end
  startCountdown(view)
  applyTimeScale()
  H.Update(H, 0)
  print("Battle HUD shown: " .. #H.units .. " ships, " .. #H.skills .. " skills")
end

function H.Update(self, deltaTime)
  if H.window == nil then return end
  local b = battle()
  if b == nil then return end
  local dt = deltaTime or 0
  H.clock = H.clock + dt
  local due = {}
  for _, banner in ipairs(H.banners) do
    banner.left = banner.left - dt
    if banner.left <= 0 then due[#due + 1] = banner end
  end
  for _, banner in ipairs(due) do closeBanner(banner, true) end
  if H.armed ~= nil and Input.GetMouseButtonDown(1) then H.CancelArmed() end
  local view = H.view
  local t = math.floor(b.fighttime)
  view:GetChild("clock").text = string.format("%d:%02d", math.floor(t / 60), t % 60)
  view:GetChild("ships").text = b:GetRemainShipNum(EBattleCamp.A) .. " : " .. b:GetRemainShipNum(EBattleCamp.B)
  view:GetChild("ownSupplyText").text = b.OwnerSupplyEnergy .. " / " .. b.MaxOwnerSupplyEnergy
  view:GetChild("enemySupplyText").text = b.EnemySupplyEnergy .. " / " .. b.MaxEnemySupplyEnergy
  fit(view:GetChild("ownSupplyFill"), 358, b.OwnerSupplyEnergy, b.MaxOwnerSupplyEnergy)
  fit(view:GetChild("enemySupplyFill"), 358, b.EnemySupplyEnergy, b.MaxEnemySupplyEnergy)
  for _, u in ipairs(H.units) do updateBar(b, u, H.clock) end
  for _, u in ipairs(H.skills) do updateSkill(b, u) end
  updateCommander(b, view:GetChild("commanderSkill"))
end

function H.Hide()
  stopCountdown()
  closeBanners()
  if H.units ~= nil then
    for _, u in ipairs(H.units) do detachBar(u) end
  end
  H.units, H.byGuid, H.skills, H.armed = nil, nil, nil, nil
  if H.window ~= nil then
    local win = H.window
    H.window, H.view = nil, nil
    Windows.Close(win)
  end
end

return H
