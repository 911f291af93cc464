-- Ship types from a small sloop to a first rate, and the pirate flagship that bosses sail.
-- A type's id is the view id of its model: the ship-model pools are named by it.
gData = gData or {}

local rows = {}
local function ship(r)
    r.reqBuildingLv = r.reqBuildingLv or r.grade
    r.returnUpPct = 50
    r.downWater = r.downWater or 0
    r.returnBuildMoneyPct = 30
    r.icon = "ship_" .. r.id
    r.reqLv = r.grade * 5
    r.model = r.model or ("ship_" .. r.id)
    r.shipMap = r.id
    r.warShip = true
    r.busiShip = false
    r.buildOutfit = "[]"
    r.buildPct = "[1000]"
    r.uiOffset = r.uiOffset or 0
    r.scale = r.scale or 1000
    rows[r.id] = r
end

-- type: 1 light, 2 medium, 3 heavy, 4 flagship
ship { id = 1001, name = "Sloop", grade = 1, quality = 1, type = 1, buildMoney = 2000, uiOffset = 20,
    desc = "A one-masted sloop: quick to turn, lightly gunned." }
ship { id = 1002, name = "Cutter", grade = 1, quality = 1, type = 1, buildMoney = 3500, uiOffset = 22,
    desc = "A fast cutter that carries dispatches and harries larger ships." }
ship { id = 1003, name = "Schooner", grade = 2, quality = 2, type = 1, buildMoney = 6000, uiOffset = 24,
    desc = "A two-masted schooner, fore-and-aft rigged, sailing close to the wind." }
ship { id = 1004, name = "Brig", grade = 2, quality = 2, type = 2, buildMoney = 9000, uiOffset = 26,
    desc = "A square-rigged brig with a full gun deck." }
ship { id = 1005, name = "Corvette", grade = 3, quality = 2, type = 2, buildMoney = 14000, uiOffset = 28,
    desc = "A flush-decked corvette, the smallest ship a captain may call a warship." }
ship { id = 1006, name = "Frigate", grade = 3, quality = 3, type = 2, buildMoney = 22000, uiOffset = 32,
    desc = "A frigate: the eyes of the fleet, fast and well armed." }
ship { id = 1007, name = "Third Rate", grade = 4, quality = 3, type = 3, buildMoney = 36000, uiOffset = 38,
    desc = "A two-decked ship of the line with seventy-four guns." }
ship { id = 1008, name = "First Rate", grade = 5, quality = 4, type = 3, buildMoney = 60000, uiOffset = 44,
    desc = "A three-decked first rate, a fleet's flagship." }
ship { id = 1009, name = "Pirate Flagship", grade = 5, quality = 4, type = 4, buildMoney = 0, uiOffset = 46,
    model = "mst_1009", scale = 1200, desc = "A pirate lord's flagship, black-hulled and heavily gunned." }

gData.baseShip = rows
