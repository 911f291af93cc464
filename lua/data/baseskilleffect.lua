-- Skill effect types; an effect row's id equals its effectType.
gData = gData or {}

local rows = {}
local function effect(id, name, effectName)
    rows[id] = { id = id, effectType = id, name = name, effectName = effectName }
end

effect(1, "轰击", "FIXATT")
effect(2, "施加状态", "ADDBUFF")
effect(3, "按自身船体修复", "RECOVERHP")
effect(4, "按目标船体修复", "RECOVERHP2")
effect(5, "召唤", "CALL")
effect(7, "船体破损", "REDUCEHP")
effect(8, "移除状态", "REDUCEADD")
effect(9, "瞄准射击", "PREATT")
effect(10, "净化", "REDUCEALLDEBUFF")
effect(11, "按损失船体加成", "HPADDBUFF")
effect(12, "按击沉加成", "KILLADDBUFF")
effect(13, "攻击转移", "SKILLADDBUFF")
effect(14, "冲撞", "ASSAULT")
effect(15, "激昂", "ADDRAGE")
effect(16, "挫气", "REDUCERAGE")
effect(17, "驱散", "REDUCEALLBUFF")
effect(18, "延长", "ADDNEWGOODBUFFTIME")
effect(19, "火药桶", "SELFDETOATE")
effect(20, "劫掠", "PREATTANFRECOVER")
effect(21, "按攻击修复", "RECOVERHP3")
effect(22, "固定激昂", "FIXADDRAGE")
effect(23, "固定挫气", "FIXREDUCERAGE")
effect(24, "复浮", "REVIVAL")

gData.baseSkillEffect = rows
