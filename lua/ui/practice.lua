-- The practice screen: the player's fleet and the enemy's from the sample fleets, the sea to fight on, and the
-- start of the practice battle. Each fleet is shown with its commander and ships. Fleets, seas, ships and
-- commanders go by the data's own names.

require "data.gdata"
require "data.samplefleets"
local Windows = require "ui.windows"
local ShipNames = require "ui.shipnames"
local PracticeBattle = require "ui.practicebattle"
local GameSound = require "ui.sounds"
local Lang = require "ui.lang"
local Text = Lang.Text
local Models = require "ui.models"

PracticeScreen = PracticeScreen or {}
local P = PracticeScreen

local cjson = require "cjson"

-- the lines of one fleet: commander, then each ship with its level and quality stars
function P.FleetText(key)
  local fleet = SampleFleets[key]
  if fleet == nil then return "" end
  local lines = {}
  local record = cjson.decode(fleet.fleet)
  local commander = gData.baseCommander ~= nil and gData.baseCommander[record.baseCommanderId] or nil
  lines[#lines + 1] = "[color=#f3e2a8]" .. Text("practice.commander") .. "[/color] " .. (commander ~= nil and commander.name or "—") ..
    "  [color=#9fb6c6]" .. Text("practice.supply", record.initSupply) .. "[/color]"
  for _, ship in ipairs(cjson.decode(fleet.ships)) do
    lines[#lines + 1] = ShipNames.Of(ship.baseShipId) .. "  [color=#9fb6c6]" .. Text("practice.level", ship.shiplv) .. "[/color]  " ..
      string.rep("★", ship.Quality or 1)
  end
  return table.concat(lines, "\n")
end

-- the fleet's ships as models in the panel's list, each turning under a drag on its item
function P.ShowShips(list, key)
  local fleet = SampleFleets[key]
  list:RemoveChildrenToPool()
  if fleet == nil then return end
  for _, ship in ipairs(cjson.decode(fleet.ships)) do
    local item = list:AddItemFromPool()
    item:GetChild("title").text = ShipNames.Of(ship.baseShipId) .. "  " .. Text("practice.level", ship.shiplv)
    Models.ShowShip(item:GetChild("model"), ship.baseShipId, item)
  end
end

-- a row of buttons of which one is chosen
local function choice(view, names, values, titles, initial, changed)
  local buttons = {}
  local function choose(i)
    for j, b in ipairs(buttons) do b.selected = (j == i) end
    changed(values[i])
  end
  for i, name in ipairs(names) do
    buttons[i] = view:GetChild(name)
    buttons[i].title = titles[i]
    buttons[i].onClick:Add(function() choose(i) end)
  end
  for i, v in ipairs(values) do if v == initial then choose(i) end end
end

function P.Open()
  if P.window ~= nil then return P.window end
  Models.Register()
  local win, view = Windows.Open("组件_演习", { fullScreen = true, modal = true })
  if win == nil then return nil end
  P.window, P.view = win, view
  P.own, P.enemy, P.map = P.own or "owner", P.enemy or "enemy", P.map or 1
  local keys = { PracticeBattle.Fleets[1], PracticeBattle.Fleets[2] }
  local fleets = { PracticeBattle.FleetName(keys[1]), PracticeBattle.FleetName(keys[2]) }
  choice(view, { "own1", "own2" }, keys, fleets, P.own, function(k)
    P.own = k
    view:GetChild("ownInfo").text = P.FleetText(k)
    P.ShowShips(view:GetChild("ownShips"), k)
  end)
  choice(view, { "enemy1", "enemy2" }, keys, fleets, P.enemy, function(k)
    P.enemy = k
    view:GetChild("enemyInfo").text = P.FleetText(k)
    P.ShowShips(view:GetChild("enemyShips"), k)
  end)
  local maps = PracticeBattle.Maps
  choice(view, { "map1", "map2" }, maps, { PracticeBattle.MapName(maps[1]), PracticeBattle.MapName(maps[2]) }, P.map,
    function(m) P.map = m end)
  view:GetChild("btnStart").onClick:Add(function()
    GameSound.UI(GameSound.Confirm)
    local own, enemy, map = P.own, P.enemy, P.map
    P.Close()
    PracticeBattle.Start(own, enemy, map)
  end)
  view:GetChild("btnBack").onClick:Add(P.Close)
  print("Screen opened: 演习对战")
  return win
end

function P.Close()
  if P.window == nil then return end
  local win = P.window
  P.window, P.view = nil, nil
  Windows.Close(win)
end

return P
