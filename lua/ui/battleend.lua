-- The end screen of a battle: won or lost, the time and supply, and per ship of each side its damage, healing
-- and kills; the replays from the player's side or the enemy's, which need the battle's report, and the way
-- home. The ships and their totals are read from the battle controller before the battle is left.

local Windows = require "ui.windows"
local ShipNames = require "ui.shipnames"

BattleEndScreen = BattleEndScreen or {}
local E = BattleEndScreen

local cjson = require "cjson.safe"

-- one camp's ships in their deployment order: name, damage, healing, kills, sunk
-- kills: the sinkings by GUID to show in place of the units' own (a replay's units sink nothing themselves)
function E.Rows(b, roster, camp, kills)
  local rows = {}
  for _, r in ipairs(roster) do
    if r.camp == camp then
      local unit = b:GetShipItem(r.guid)
      rows[#rows + 1] = {
        guid = r.guid,
        name = ShipNames.Of(r.baseShipId),
        damage = b:GetShipIteTotalDamage(r.guid, camp),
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

-- the report's summary, when the battle recorder has written one
function E.Summary(b, report)
  local doc = report ~= nil and cjson.decode(report) or nil
  local parts = {}
  if doc ~= nil and type(doc.warTime) == "number" then
    parts[#parts + 1] = string.format("战斗时长 %d 秒", math.floor(doc.warTime / 1000))
  else
    parts[#parts + 1] = string.format("战斗时长 %d 秒", math.floor(b.fighttime))
  end
  parts[#parts + 1] = string.format("我方补给 %d / %d", b.OwnerSupplyEnergy, b.MaxOwnerSupplyEnergy)
  parts[#parts + 1] = string.format("敌方补给 %d / %d", b.EnemySupplyEnergy, b.MaxEnemySupplyEnergy)
  if doc ~= nil and type(doc.attResult) == "table" and type(doc.defResult) == "table" then
    parts[#parts + 1] = string.format("击沉 %d : %d", doc.attResult.killNum or 0, doc.defResult.killNum or 0)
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
  local won = b:GetIsWin()
  local result = view:GetChild("result")
  if battle.replaying then
    result.text = won and "回放结束 · 胜利" or "回放结束 · 战败"
  else
    result.text = won and "胜利" or "战败"
  end
  view:GetChild("summary").text = E.Summary(b, battle.report)
  view:GetChild("ownLabel").text = "我方 · " .. battle.FleetName(battle.CampFleetKey(EBattleCamp.A))
  view:GetChild("enemyLabel").text = "敌方 · " .. battle.FleetName(battle.CampFleetKey(EBattleCamp.B))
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
  view:GetChild("btnReturn").onClick:Add(function() battle.Leave(false) end)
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
