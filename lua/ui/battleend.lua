-- The end screen of a battle: won or lost, the time and supply, and per ship of each side the damage it dealt,
-- its healing and kills; the replays from the player's side or the enemy's, which need the battle's report,
-- and the way home. The ships and their totals are read from the battle controller before the battle is left.
-- A replay shows the result and the sinkings of the side it is watched from.

local Windows = require "ui.windows"
local ShipNames = require "ui.shipnames"
local Lang = require "ui.lang"
local Text = Lang.Text

BattleEndScreen = BattleEndScreen or {}
local E = BattleEndScreen

local cjson = require "cjson.safe"

-- one camp's ships in their deployment order: name, damage dealt, healing given, kills, sunk
-- kills: the sinkings by GUID to show in place of the units' own (a replay's units sink nothing themselves)
function E.Rows(b, roster, camp, kills)
  local rows = {}
  for _, r in ipairs(roster) do
    if r.camp == camp then
      local unit = b:GetShipItem(r.guid)
      rows[#rows + 1] = {
        guid = r.guid,
        name = ShipNames.Of(r.baseShipId),
        damage = b:GetShipIteTotalAttack(r.guid, camp),
        heal = b:GetShipIteTotalTreament(r.guid, camp),
        kills = kills ~= nil and (kills[r.guid] or 0) or (unit ~= nil and unit.killNum or 0),
        sunk = b:GetShipItemIsDead(r.guid, camp),
      }
    end
  end
  return rows
end

-- a camp's rows into its four columns
function E.ShowRows(view, side, rows)
  local names, damage, heal, kills = {}, {}, {}, {}
  for i, r in ipairs(rows) do
    names[i] = r.sunk and ("[color=#8a949c]" .. r.name .. "[/color]") or r.name
    damage[i], heal[i], kills[i] = tostring(r.damage), tostring(r.heal), tostring(r.kills)
  end
  view:GetChild(side .. "Name").text = table.concat(names, "\n")
  view:GetChild(side .. "Damage").text = table.concat(damage, "\n")
  view:GetChild(side .. "Heal").text = table.concat(heal, "\n")
  view:GetChild(side .. "Kills").text = table.concat(kills, "\n")
end

-- the report's summary, when the battle recorder has written one; swapped: watched from the recorded
-- defender's side, whose sinkings come first
function E.Summary(b, report, swapped)
  local doc = report ~= nil and cjson.decode(report) or nil
  local parts = {}
  if doc ~= nil and type(doc.warTime) == "number" then
    parts[#parts + 1] = Text("end.time", math.floor(doc.warTime / 1000))
  else
    parts[#parts + 1] = Text("end.time", math.floor(b.fighttime))
  end
  parts[#parts + 1] = Text("end.ownSupply", b.OwnerSupplyEnergy, b.MaxOwnerSupplyEnergy)
  parts[#parts + 1] = Text("end.enemySupply", b.EnemySupplyEnergy, b.MaxEnemySupplyEnergy)
  if doc ~= nil and type(doc.attResult) == "table" and type(doc.defResult) == "table" then
    local own, other = doc.attResult.killNum or 0, doc.defResult.killNum or 0
    if swapped then own, other = other, own end
    parts[#parts + 1] = Text("end.sunk", own, other)
  end
  return table.concat(parts, "   ")
end

local function enable(button, on)
  button.enabled = on
  button.grayed = not on
  button.touchable = on
end

-- battle: the PracticeBattle table (its setup, report and replay state)
function E.Open(battle)
  E.Close()
  local b = battle.Controller()
  if b == nil then return nil end
  local win, view = Windows.Open("组件_战斗结算", { fullScreen = true, modal = true })
  if win == nil then return nil end
  E.window, E.view = win, view
  local won = battle.Won()
  local result = view:GetChild("result")
  if battle.replaying then
    result.text = Text(won and "end.replayWon" or "end.replayLost")
  else
    result.text = Text(won and "end.won" or "end.lost")
  end
  view:GetChild("summary").text = E.Summary(b, battle.report, battle.Swapped())
  view:GetChild("ownLabel").text = Text("end.ownSide", battle.FleetName(battle.CampFleetKey(EBattleCamp.A)))
  view:GetChild("enemyLabel").text = Text("end.enemySide", battle.FleetName(battle.CampFleetKey(EBattleCamp.B)))
  local roster = battle.Roster()
  local kills = battle.replaying and battle.kills or nil
  E.own = E.Rows(b, roster, EBattleCamp.A, kills)
  E.enemy = E.Rows(b, roster, EBattleCamp.B, kills)
  E.ShowRows(view, "own", E.own)
  E.ShowRows(view, "enemy", E.enemy)
  local canReplay = battle.report ~= nil
  local own, enemy = view:GetChild("btnReplayOwn"), view:GetChild("btnReplayEnemy")
  enable(own, canReplay)
  enable(enemy, canReplay)
  own.onClick:Add(function() battle.Replay(battle.SideOwn) end)
  enemy.onClick:Add(function() battle.Replay(battle.SideEnemy) end)
  local back = view:GetChild("btnReturn")
  -- a battle met at sea goes back to the sea
  if battle.home ~= nil then back.text = Text("end.returnToSea") end
  back.onClick:Add(function() battle.Leave(false) end)
  print("End screen: " .. result.text .. (canReplay and ", replay offered" or ", no report to replay"))
  return win
end

function E.Close()
  if E.window == nil then return end
  local win = E.window
  E.window, E.view = nil, nil
  Windows.Close(win)
end

return E
