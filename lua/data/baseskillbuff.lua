-- Buffs and debuffs. buffType names the kind of buff (its class); numtype 0 is a flat amount, 1 per
-- mille of the base value. The strength and duration come from the skill detail that gives the buff.
-- Some ids are fixed by the rules: 1 frozen, 2 and 49 burning, 10 stunned, 13 and 19 the two halves of an
-- attack transfer, 91 poisoned.
gData = gData or {}

local rows = {}
-- repeatType: 0 none, 1 reset, 2 overlay, 3 other
local function buff(id, buffType, name, o)
    o = o or {}
    rows[id] = {
        id = id,
        name = name,
        effectName = o.effectName or ("buff_" .. id),
        icon = "buff_" .. id,
        deBuff = o.debuff or false,
        rejectStr = o.reject or "",
        canRemove = o.canRemove ~= false,
        repeatType = o.repeatType or 1,
        maxValue = o.maxValue or 1,
        buffType = buffType,
        buffLv = o.lv or 1,
        numtype = o.numtype or 1,
        buffseat = o.seat ~= false,
    }
end

local FIX, PER = 0, 1

-- control
buff(1, 1, "被缠住", { debuff = true, reject = "[6,7]" })
buff(10, 10, "眩晕", { debuff = true })
buff(11, 11, "恐惧", { debuff = true })
buff(9, 9, "沉默", { debuff = true })
buff(28, 28, "嘲讽", { debuff = true })
buff(3, 3, "牵引", { debuff = true })
-- damage and repair over time
buff(2, 2, "燃烧", { debuff = true, numtype = PER, repeatType = 2, maxValue = 3 })
buff(49, 2, "烈焰", { debuff = true, numtype = PER })
buff(91, 2, "中毒", { debuff = true, numtype = FIX, repeatType = 2, maxValue = 2 })
buff(5, 5, "修理中", { numtype = PER })
-- protection and special states
buff(6, 6, "下潜", { canRemove = false })
buff(7, 7, "无懈可击", { canRemove = false })
buff(8, 8, "不屈", { canRemove = false, seat = false })
buff(12, 12, "护盾", { numtype = PER })
buff(33, 33, "受祝福的船体", { numtype = PER, lv = 2 })
buff(35, 35, "冲锋", { seat = false })
buff(31, 31, "装备卡死", { debuff = true })
buff(32, 32, "怒气流失", { debuff = true })
buff(58, 58, "怨气船员", { seat = false })
-- attributes up
buff(13, 13, "抢占先机", { numtype = PER })
buff(101, 13, "战斗狂怒", { numtype = PER })
buff(14, 14, "船壳包板", { numtype = PER })
buff(15, 15, "规避航行", { numtype = PER })
buff(16, 16, "稳定瞄准", { numtype = PER })
buff(17, 17, "锐眼", { numtype = PER })
buff(18, 18, "重弹", { numtype = PER })
buff(26, 26, "尖刺船壳", { numtype = PER })
buff(27, 27, "劫掠者", { numtype = PER })
buff(29, 29, "桅顶瞭望", { numtype = PER })
buff(34, 34, "随船医生", { numtype = PER })
buff(48, 48, "快速装填", { numtype = PER })
buff(53, 53, "加固肋骨", { numtype = PER })
buff(54, 54, "满帆", { numtype = FIX })
buff(71, 71, "炮术训练", { numtype = FIX })
buff(72, 72, "观天", { numtype = FIX })
buff(73, 73, "厚木", { numtype = FIX })
-- attributes down
buff(4, 4, "减速", { debuff = true, numtype = PER })
buff(19, 19, "失去先机", { debuff = true, numtype = PER })
buff(20, 20, "破甲", { debuff = true, numtype = PER, repeatType = 2, maxValue = 3 })
buff(22, 22, "烟雾致盲", { debuff = true, numtype = PER })
buff(25, 25, "士气低落", { debuff = true, numtype = FIX })
buff(30, 30, "坏血病", { debuff = true, numtype = PER })
buff(21, 21, "舵被缠住", { debuff = true, numtype = PER })
buff(23, 23, "炮手目眩", { debuff = true, numtype = PER })
buff(24, 24, "火药受潮", { debuff = true, numtype = PER })
buff(102, 49, "炮闩卡死", { debuff = true, numtype = PER })
-- conditions: effect4 is the HP share per mille; below it, except Fresh Crew, which holds above it
buff(50, 50, "背水一战", { numtype = PER })
buff(51, 51, "拼死支撑", { numtype = PER })
buff(52, 52, "拖伤撤离", { numtype = PER })
buff(55, 55, "生力船员", { numtype = PER })
-- auras: reach friends within effect4 of the holder
buff(36, 36, "指挥旗", { numtype = PER })
buff(37, 37, "密集队形", { numtype = PER })
buff(38, 38, "掩护线", { numtype = PER })
buff(39, 39, "信号旗", { numtype = PER })
buff(40, 40, "提督之眼", { numtype = PER })
buff(41, 41, "顺风", { numtype = PER })
buff(56, 56, "鼓点", { numtype = PER })
buff(42, 42, "威慑", { debuff = true, numtype = PER })
buff(43, 43, "消耗火力", { debuff = true, numtype = PER })
buff(44, 44, "钩索", { debuff = true, numtype = PER })
buff(45, 45, "烟幕", { debuff = true, numtype = PER })
buff(46, 46, "海雾", { debuff = true, numtype = PER })
buff(47, 47, "海锚", { debuff = true, numtype = PER })
buff(57, 57, "死寂", { debuff = true, numtype = PER })
-- damage modifiers
buff(59, 59, "扩大优势")
buff(60, 60, "困兽之斗")
buff(61, 61, "坚守阵线")
buff(64, 64, "孤胆舰长")
buff(65, 65, "老练军官")
buff(66, 66, "猎杀无首之敌")
buff(67, 67, "打垮军官室")
buff(62, 62, "火上浇油")
buff(63, 63, "解药")
buff(68, 68, "乘晕追击")
buff(69, 69, "粉碎")
buff(70, 70, "战地医护")

gData.baseSkillBuff = rows
