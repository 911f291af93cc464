-- Commanders: each camp may have one, casting its skill over the whole battle.
gData = gData or {}

local commanders, commanderLevels = {}, {}
local function commander(id, name, skillId, desc)
    commanders[id] = { id = id, name = name, icon = "commander_" .. id, skillId = skillId, desc = desc }
    for lv = 1, 10 do
        commanderLevels[id .. "_" .. lv] = { id = id * 100 + lv, baseCommanderId = id, lv = lv, skillLv = math.min(5, math.ceil(lv / 2)) }
    end
end

commander(1, "Commodore Ashby", 3201, "Commands the fleet's guns to fire as one.")
commander(2, "Rear Admiral Pell", 3202, "Keeps carpenters busy on every ship.")
commander(3, "Signal Master Roe", 3203, "Reads the wind and signals the fleet to make sail.")

gData.baseCommander = commanders
gData.baseCommanderLvMap = commanderLevels
