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
buff(1, 1, "Entangled", { debuff = true, reject = "[6,7]" })
buff(10, 10, "Stunned", { debuff = true })
buff(11, 11, "Panicked", { debuff = true })
buff(9, 9, "Silenced", { debuff = true })
buff(28, 28, "Taunted", { debuff = true })
buff(3, 3, "Drawn In", { debuff = true })
-- damage and repair over time
buff(2, 2, "Burning", { debuff = true, numtype = PER, repeatType = 2, maxValue = 3 })
buff(49, 2, "Blazing", { debuff = true, numtype = PER })
buff(91, 2, "Poisoned", { debuff = true, numtype = FIX, repeatType = 2, maxValue = 2 })
buff(5, 5, "Under Repair", { numtype = PER })
-- protection and special states
buff(6, 6, "Diving", { canRemove = false })
buff(7, 7, "Unassailable", { canRemove = false })
buff(8, 8, "Unyielding", { canRemove = false, seat = false })
buff(12, 12, "Shielded", { numtype = PER })
buff(33, 33, "Blessed Hull", { numtype = PER, lv = 2 })
buff(35, 35, "Charging", { seat = false })
buff(31, 31, "Outfit Jammed", { debuff = true })
buff(32, 32, "Rage Drain", { debuff = true })
buff(58, 58, "Spiteful Crew", { seat = false })
-- attributes up
buff(13, 13, "Seized Initiative", { numtype = PER })
buff(101, 13, "Battle Fury", { numtype = PER })
buff(14, 14, "Hull Plating", { numtype = PER })
buff(15, 15, "Evasive Sailing", { numtype = PER })
buff(16, 16, "Steady Aim", { numtype = PER })
buff(17, 17, "Keen Eye", { numtype = PER })
buff(18, 18, "Heavy Shot", { numtype = PER })
buff(26, 26, "Spiked Hull", { numtype = PER })
buff(27, 27, "Plunderers", { numtype = PER })
buff(29, 29, "Lookouts Aloft", { numtype = PER })
buff(34, 34, "Ship's Surgeon", { numtype = PER })
buff(48, 48, "Quick Reload", { numtype = PER })
buff(53, 53, "Reinforced Frames", { numtype = PER })
buff(54, 54, "Full Sail", { numtype = FIX })
buff(71, 71, "Gunnery Drill", { numtype = FIX })
buff(72, 72, "Weather Eye", { numtype = FIX })
buff(73, 73, "Thick Timbers", { numtype = FIX })
-- attributes down
buff(4, 4, "Slowed", { debuff = true, numtype = PER })
buff(19, 19, "Lost Initiative", { debuff = true, numtype = PER })
buff(20, 20, "Armour Broken", { debuff = true, numtype = PER, repeatType = 2, maxValue = 3 })
buff(22, 22, "Smoke-Blinded", { debuff = true, numtype = PER })
buff(25, 25, "Demoralised", { debuff = true, numtype = FIX })
buff(30, 30, "Scurvy", { debuff = true, numtype = PER })
buff(21, 21, "Fouled Rudder", { debuff = true, numtype = PER })
buff(23, 23, "Dazzled Gunners", { debuff = true, numtype = PER })
buff(24, 24, "Damp Powder", { debuff = true, numtype = PER })
buff(102, 49, "Jammed Breeches", { debuff = true, numtype = PER })
-- conditions: effect4 is the HP share per mille; below it, except Fresh Crew, which holds above it
buff(50, 50, "Last Stand", { numtype = PER })
buff(51, 51, "Desperate Bracing", { numtype = PER })
buff(52, 52, "Limping Away", { numtype = PER })
buff(55, 55, "Fresh Crew", { numtype = PER })
-- auras: reach friends within effect4 of the holder
buff(36, 36, "Flag of Command", { numtype = PER })
buff(37, 37, "Close Formation", { numtype = PER })
buff(38, 38, "Screening Line", { numtype = PER })
buff(39, 39, "Signal Flags", { numtype = PER })
buff(40, 40, "Admiral's Eye", { numtype = PER })
buff(41, 41, "Fair Wind", { numtype = PER })
buff(56, 56, "Drum Beat", { numtype = PER })
buff(42, 42, "Intimidation", { debuff = true, numtype = PER })
buff(43, 43, "Sapping Fire", { debuff = true, numtype = PER })
buff(44, 44, "Grappling Lines", { debuff = true, numtype = PER })
buff(45, 45, "Smoke Screen", { debuff = true, numtype = PER })
buff(46, 46, "Sea Fog", { debuff = true, numtype = PER })
buff(47, 47, "Sea Anchor", { debuff = true, numtype = PER })
buff(57, 57, "Dread Silence", { debuff = true, numtype = PER })
-- damage modifiers
buff(59, 59, "Press the Advantage")
buff(60, 60, "Cornered Wolf")
buff(61, 61, "Hold the Line")
buff(64, 64, "Lone Captain")
buff(65, 65, "Veteran Officers")
buff(66, 66, "Hunt the Leaderless")
buff(67, 67, "Break the Wardroom")
buff(62, 62, "Fuel the Fire")
buff(63, 63, "Antidote")
buff(68, 68, "Exploit the Stunned")
buff(69, 69, "Shatter")
buff(70, 70, "Field Medic")

gData.baseSkillBuff = rows
