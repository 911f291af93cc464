-- A battle against a computer fleet met at sea: its ships come from the battle's computer fleet tables (the
-- fleet of its sea row, gData.baseSeaNpc or gData.baseSeaConvoy), the player's from the player's fleet, and the battle
-- runs on the practice battle's road with the sea as its home: the sea stays as it is behind the battle's view, and
-- the way home after the battle (or a battle refused) goes back to it, the own ship where it lay.

require "data.samplefleets"
local PracticeBattle = require "ui.practicebattle"
local ViewSwitch = require "sea.viewswitch"

SeaBattle = SeaBattle or {}
local B = SeaBattle

B.OwnFleet = "owner"
B.Map = 1

-- the fleet key of the sea's record: one per row, so a replay finds its texts
function B.FleetKey(rec) return "sea" .. rec.kind .. "_" .. rec.id end

-- the battle row of a record: its fleet id, commander and supply
function B.Row(rec)
  if rec == nil then return nil end
  if rec.kind == SeaSync.Convoy then return gData.baseSeaConvoy ~= nil and gData.baseSeaConvoy[rec.row or rec.id] or nil end
  return gData.baseSeaNpc ~= nil and gData.baseSeaNpc[rec.row or rec.id] or nil
end

-- the home the battle goes back to
B.Home = B.Home or {}
function B.Home.Back()
  B.fighting = nil
  if SeaWorld ~= nil then SeaWorld.Resume() end
end

-- starts the battle against the record's fleet; false (logged) when it has none or the battle is refused at once
function B.Engage(rec)
  if B.fighting ~= nil or (PracticeBattle.running == true) then return false end
  local row = B.Row(rec)
  if row == nil or row.fleetId == nil then
    Util.LogError("SeaBattle: " .. tostring(rec and rec.name) .. " offers no battle")
    return false
  end
  local texts = SampleFleets.NpcFleet(row.fleetId, { id = 90000000 + row.id, name = row.name, commanderId = row.commanderId,
    commanderLv = row.commanderLv, supply = row.supply })
  if texts == nil then
    Util.LogError("SeaBattle: the computer fleet " .. row.fleetId .. " of " .. row.name .. " has no ships")
    return false
  end
  local key = B.FleetKey(rec)
  PracticeBattle.AddFleet(key, texts)
  B.fighting = rec
  print("Sea battle: against " .. row.name .. " (fleet " .. row.fleetId .. ")")
  if SeaWorld ~= nil then SeaWorld.Pause("battle") end
  -- the battle is seen through the start scene's camera, which its view shows
  ViewSwitch.Show(SceneViews.Start)
  local ok = PracticeBattle.Start(B.OwnFleet, key, B.Map, B.Home)
  -- refused before it began: nothing of the battle will lead home, so the sea comes back now
  if not ok and not PracticeBattle.running then B.Home.Back() end
  return ok
end

return B
