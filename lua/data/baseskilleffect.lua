-- Skill effect types; an effect row's id equals its effectType.
gData = gData or {}

local rows = {}
local function effect(id, name, effectName)
    rows[id] = { id = id, effectType = id, name = name, effectName = effectName }
end

effect(1, "Bombard", "FIXATT")
effect(2, "Apply buff", "ADDBUFF")
effect(3, "Repair by own hull", "RECOVERHP")
effect(4, "Repair by target hull", "RECOVERHP2")
effect(5, "Summon", "CALL")
effect(7, "Hull breach", "REDUCEHP")
effect(8, "Remove buff", "REDUCEADD")
effect(9, "Aimed shot", "PREATT")
effect(10, "Cleanse", "REDUCEALLDEBUFF")
effect(11, "Buff by lost hull", "HPADDBUFF")
effect(12, "Buff by kills", "KILLADDBUFF")
effect(13, "Attack transfer", "SKILLADDBUFF")
effect(14, "Charge", "ASSAULT")
effect(15, "Rouse", "ADDRAGE")
effect(16, "Dishearten", "REDUCERAGE")
effect(17, "Dispel", "REDUCEALLBUFF")
effect(18, "Prolong", "ADDNEWGOODBUFFTIME")
effect(19, "Powder keg", "SELFDETOATE")
effect(20, "Plunder", "PREATTANFRECOVER")
effect(21, "Repair by attack", "RECOVERHP3")
effect(22, "Fixed rouse", "FIXADDRAGE")
effect(23, "Fixed dishearten", "FIXREDUCERAGE")
effect(24, "Refloat", "REVIVAL")

gData.baseSkillEffect = rows
