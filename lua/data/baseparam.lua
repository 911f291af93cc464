-- War parameters: each row's strValue replaces a combat constant when the configuration initialises.
gData = gData or {}

local rows = {}
local function param(id, value)
    rows[id] = { id = id, intValue = math.floor(value), strValue = tostring(value) }
end

param("warParamHitRatio", 1.2)
param("warParamHitPctMinValue", 0.3)
param("warParamHitPctMaxValue", 1)
param("warParamCritDamagePctRatio", 0.001)
param("warParamCritDamagePctMinValue", 1.5)
param("warParamCritDamagePctMaxValue", 2.7)
param("WarParamAttRateRatio", 0.0008)
param("warParamAttRateMinValue", 0)
param("warParamAttRateMaxValue", 50)
param("warParamCritPctRatio", 0.001)
param("warParamCritPctMinValue", 0.01)
param("warParamCritPctMaxValue", 0.8)
param("warParamDamageRatio", 1)
param("warParamDefValue", 2)
param("warParamGroupAddDamageValue", 0.2)
param("WarParamSkillHitPctDefValue", 1000)
param("warParamComSkillHitPctMinValue", 0.5)
param("warParamSkillHitPctMinValue", 0)
param("warParamDamageReboundMax", 3)

gData.baseParam = rows
