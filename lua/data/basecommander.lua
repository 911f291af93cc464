-- Commanders: each camp may have one, casting its skill over the whole battle.
gData = gData or {}

local commanders, commanderLevels = {}, {}
local function commander(id, name, skillId, desc)
    commanders[id] = { id = id, name = name, icon = "commander_" .. id, skillId = skillId, desc = desc }
    for lv = 1, 10 do
        commanderLevels[id .. "_" .. lv] = { id = id * 100 + lv, baseCommanderId = id, lv = lv, skillLv = math.min(5, math.ceil(lv / 2)) }
    end
end

commander(1, "阿什比准将", 3201, "号令全舰队的火炮齐射。")
commander(2, "佩尔少将", 3202, "让每艘船的木匠都忙个不停。")
commander(3, "信号官罗伊", 3203, "看准风向，发信号令舰队扬帆。")

gData.baseCommander = commanders
gData.baseCommanderLvMap = commanderLevels
