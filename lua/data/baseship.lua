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
ship { id = 1001, name = "单桅帆船", grade = 1, quality = 1, type = 1, buildMoney = 2000, uiOffset = 20,
    desc = "单桅的小帆船：转向灵活，火炮不多。" }
ship { id = 1002, name = "快艇", grade = 1, quality = 1, type = 1, buildMoney = 3500, uiOffset = 22,
    desc = "快速的快艇，传递军令，袭扰大船。" }
ship { id = 1003, name = "纵帆船", grade = 2, quality = 2, type = 1, buildMoney = 6000, uiOffset = 24,
    desc = "双桅纵帆船，挂纵帆，善于抢风航行。" }
ship { id = 1004, name = "双桅横帆船", grade = 2, quality = 2, type = 2, buildMoney = 9000, uiOffset = 26,
    desc = "挂横帆的双桅船，有一层完整的炮甲板。" }
ship { id = 1005, name = "轻巡舰", grade = 3, quality = 2, type = 2, buildMoney = 14000, uiOffset = 28,
    desc = "平甲板的轻巡舰，称得上战舰的最小船只。" }
ship { id = 1006, name = "巡航舰", grade = 3, quality = 3, type = 2, buildMoney = 22000, uiOffset = 32,
    desc = "巡航舰：舰队的眼睛，航速快，火力足。" }
ship { id = 1007, name = "三级战列舰", grade = 4, quality = 3, type = 3, buildMoney = 36000, uiOffset = 38,
    desc = "两层炮甲板的战列舰，载炮七十四门。" }
ship { id = 1008, name = "一级战列舰", grade = 5, quality = 4, type = 3, buildMoney = 60000, uiOffset = 44,
    desc = "三层炮甲板的一级战列舰，舰队的旗舰。" }
ship { id = 1009, name = "海盗旗舰", grade = 5, quality = 4, type = 4, buildMoney = 0, uiOffset = 46,
    model = "mst_1009", scale = 1200, desc = "海盗头目的旗舰，黑色船身，火炮沉重。" }

gData.baseShip = rows
