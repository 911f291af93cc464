-- Skills and their levels. A level's details each choose ships (targetSelect, with an aim anchor for the
-- area kinds) and apply one effect type (baseSkillEffectId) with the parameters effect1..effect7.
-- Durations are milliseconds, rates per mille.
gData = gData or {}

local skills, levels = {}, {}

-- targetSelect
local PRE, ATTACK_TARGET, SELF, ENEMY, OWNER, TEAMMATE, ALL, ATTACKER = 0, 1, 2, 3, 4, 5, 6, 7
local ENEMY_AREA, OWNER_AREA, ALL_AREA = 10, 11, 12
-- pointSelect1 (aim anchor of the area kinds); pointSelect2 picks among the ships within pointRadius
local ANCHOR_TRACK, ANCHOR_SELF, ANCHOR_ENEMY, ANCHOR_ALLY, ANCHOR_EACH = 1, 2, 10, 11, 12
-- sortType (also pointSelect2)
local RANDOM, MAX_HP, MAX_ATT, FURTHEST, RECENT, MIN_PERCENT_HP, MAX_PERCENT_RAGE = 0, 1, 3, 7, 8, 12, 13
-- targetFilter: 1 holds a buff of the list, 2 hull above the share, 3 hull below it, 4 ship type in the list
local HOLDS_BUFF, HULL_ABOVE, HULL_BELOW, SHIP_TYPE = 1, 2, 3, 4
-- effect types
local FIXATT, ADDBUFF, RECOVERHP, RECOVERHP2, CALL, REDUCEHP, PREATT, ASSAULT, SELFDETOATE, PREATTANFRECOVER, FIXADDRAGE =
    1, 2, 3, 4, 5, 7, 9, 14, 19, 20, 22
local REDUCEALLDEBUFF, HPADDBUFF, ADDRAGE, REDUCERAGE, ADDNEWGOODBUFFTIME, RECOVERHP3 = 10, 11, 15, 16, 18, 21
-- triggerType of passive skills
local ATTACK, NORMALDAMAGE, CRIT, AVOID, SKILLDEMAGE, DEAD, STARTBATTLE, KILLPLAYER, SKILLHIT, NORMALATTACKHIT, ATTACKHIT =
    1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11
local USESKILL, ADDGOODBUFF, ADDBADBUFF, USETREATMENTSKILL, DAMAGE, HPLESSEVERYTIME, NORMALCRIT, SKILLCRIT, HPLESSSKILL =
    12, 13, 14, 15, 16, 17, 18, 19, 20
-- the condition an automatically used skill tests on the ships it hit (a level's triggerType)
local COND_HP, COND_DEBUFFS, COND_BUFF, COND_RAGE, COND_GOOD_BUFF, COND_BAD_BUFF, COND_SELF_HP = 1, 2, 3, 4, 5, 6, 7

local function detail(levelId, n, d)
    return {
        id = levelId * 10 + n,
        baseSkillLvId = levelId,
        baseSkillEffectId = d.effect,
        triggerPercent = d.chance or 1000,
        pointSelectRadius = d.pointRadius or 0,
        effect1 = d[1] or 0, effect2 = d[2] or 0, effect3 = d[3] or 0, effect4 = d[4] or 0,
        effect5 = d[5] or 0, effect6 = d[6] or 0, effect7 = d[7] or 0,
        pointSelect1 = d.anchor or 0,
        pointSelect2 = d.anchorPick or 0,
        radius = d.radius or 0,
        angle = d.angle or 0,
        targetSelect = d.select,
        targetFilter = d.filter or 0,
        targetFilterPara = d.filterPara or "[]",
        sortType = d.sort or RANDOM,
        selectNum = d.num or 1,
    }
end

-- s: the skill row (active, trigger, triggerParam, once, effectTime, animation, pause, banner); maxLv: how many levels;
-- levelOf(lv): cd, rage, supply, hits, startCd, condition and conditionValue (tested on the ships hit when used
-- automatically), desc, details
local function skill(s, maxLv, levelOf)
    skills[s.id] = {
        id = s.id,
        name = s.name,
        auto = s.active,
        icon = "skill_" .. s.id,
        triggerType = s.trigger or 0,
        triggerParam = s.triggerParam or 0,
        effectTime = s.effectTime or 0,
        triggerTimesLimit = s.once and 1 or 0,
        animation = s.animation or "",
        isPause = s.pause or false,
        isShowUI = s.banner or false,
    }
    for lv = 1, maxLv do
        local l = levelOf(lv)
        local levelId = s.id * 100 + lv
        local details = {}
        for n, d in ipairs(l.details) do details[n] = detail(levelId, n, d) end
        levels[s.id .. "_" .. lv] = {
            id = levelId,
            baseSkillId = s.id,
            lv = lv,
            triggerPercent = l.chance or 1000,
            cd = l.cd or 0,
            angerMin = l.rage or 0,
            consume = l.supply or 0,
            hitNum = l.hits or 1,
            startCd = l.startCd or 0,
            triggerValue = l.conditionValue or 0,
            desc = l.desc,
            triggerType = l.condition or 0,
            baseSkillDetail = details,
        }
    end
end

-- captains' active skills

skill({ id = 3101, name = "Broadside", active = true, effectTime = 1500, animation = "attack", banner = true }, 5, function(lv)
    return { cd = 9000, rage = 450, supply = 60, startCd = 3000,
        desc = string.format("A full broadside into up to 3 ships ahead, +%d%% damage.", 30 + 5 * lv),
        details = {
            { select = ENEMY_AREA, anchor = ANCHOR_SELF, radius = 1, angle = 90, sort = RECENT, num = 3, effect = FIXATT, 300 + 50 * lv },
        } }
end)

skill({ id = 3102, name = "Chain Shot", active = true, effectTime = 1000, animation = "attack" }, 5, function(lv)
    return { cd = 7000, rage = 300, supply = 40, startCd = 2000,
        desc = "Chain shot cuts the target's rigging: heavy damage and slower sailing.",
        details = {
            { select = ATTACK_TARGET, effect = PREATT, 1100 + 50 * lv, 0, 0, 1000 },
            { select = PRE, effect = ADDBUFF, 4, 4000, 250 + 25 * lv },
        } }
end)

skill({ id = 3103, name = "Repair Crews", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 10000, rage = 350, supply = 50, startCd = 5000,
        desc = string.format("Repairs the two most damaged friends by %d%% of their hull.", 10 + 2 * lv),
        details = {
            { select = OWNER, sort = MIN_PERCENT_HP, num = 2, effect = RECOVERHP2, 100 + 20 * lv },
        } }
end)

skill({ id = 3104, name = "Rally", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 12000, rage = 400, supply = 50, startCd = 4000,
        desc = "Drums beat to quarters: the fleet fires harder for 8 seconds.",
        details = {
            { select = OWNER, num = 6, effect = ADDBUFF, 101, 8000, 100 + 20 * lv },
        } }
end)

skill({ id = 3105, name = "Fire Ships", active = true, effectTime = 1500, animation = "attack" }, 5, function(lv)
    return { cd = 11000, rage = 500, supply = 70, startCd = 4000,
        desc = "Burning hulks drift into the enemy line and set it alight.",
        details = {
            { select = ENEMY_AREA, anchor = ANCHOR_TRACK, radius = 60, sort = RECENT, num = 4, effect = FIXATT, 200 },
            { select = PRE, effect = ADDBUFF, 2, 5000, 150 + 20 * lv },
        } }
end)

skill({ id = 3106, name = "Grapeshot", active = true, effectTime = 1000, animation = "attack" }, 5, function(lv)
    return { cd = 9000, rage = 400, supply = 50, startCd = 3000,
        desc = "Grapeshot sweeps the target's decks and may stun its crew.",
        details = {
            { select = ATTACK_TARGET, effect = PREATT, 1000, 0, 0, 1000 },
            { select = PRE, chance = 400 + 50 * lv, effect = ADDBUFF, 10, 1500 + 250 * lv, 0 },
        } }
end)

skill({ id = 3107, name = "Call Reinforcements", active = true, effectTime = 1200, banner = true }, 5, function(lv)
    return { cd = 20000, rage = 600, supply = 80, startCd = 6000,
        desc = "Signals nearby gunboats, which join the fight for 20 seconds.",
        details = {
            { select = SELF, effect = CALL, 20000, 9001, lv >= 3 and 3 or 2, 400 + 50 * lv, 400 + 50 * lv },
        } }
end)

skill({ id = 3110, name = "Boarding Charge", active = true, effectTime = 1000 }, 5, function(lv)
    return { cd = 12000, rage = 450, supply = 60, startCd = 5000,
        desc = "Rams through the enemy line, striking every ship in the way.",
        details = {
            { select = ATTACK_TARGET, effect = ASSAULT, 0, 0, 0, 20 },
        } }
end)

skill({ id = 3111, name = "Powder Keg", active = true, effectTime = 1200 }, 5, function(lv)
    return { cd = 15000, rage = 550, supply = 70, startCd = 6000,
        desc = "Blows a powder keg alongside: the enemies near by burn, the ship's own hull suffers.",
        details = {
            { select = SELF, effect = SELFDETOATE, 49, 4000, 200 + 20 * lv, 35, 1500, 0, 300 },
        } }
end)

skill({ id = 3113, name = "Entangling Nets", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 10000, rage = 350, supply = 40, startCd = 4000,
        desc = "Nets and grapnels hold the strongest enemy fast.",
        details = {
            { select = ENEMY, sort = MAX_ATT, num = 1, effect = ADDBUFF, 1, 2000 + 250 * lv, 0 },
        } }
end)

skill({ id = 3114, name = "Plunder", active = true, effectTime = 1000 }, 5, function(lv)
    return { cd = 8000, rage = 300, supply = 40, startCd = 3000,
        desc = "Boards the target and carries off timber for repairs.",
        details = {
            { select = ATTACK_TARGET, effect = PREATTANFRECOVER, 1100 + 50 * lv, 0, 250 + 25 * lv },
        } }
end)

-- captains' passive skills

skill({ id = 3108, name = "Iron Will", active = false, trigger = HPLESSSKILL, triggerParam = 300, once = true }, 5, function(lv)
    return { desc = "Below 30% hull the crew braces: damage taken is reduced for 6 seconds.",
        details = {
            { select = SELF, effect = ADDBUFF, 12, 6000, 300 + 40 * lv },
        } }
end)

skill({ id = 3109, name = "Counter Fire", active = false, trigger = NORMALDAMAGE }, 5, function(lv)
    return { cd = 3000,
        desc = "Answers fire with fire: may shoot back at the ship that hit it.",
        details = {
            { select = ATTACKER, chance = 200 + 30 * lv, effect = FIXATT, 0 },
        } }
end)

skill({ id = 3112, name = "Steady Nerves", active = false, trigger = STARTBATTLE, once = true }, 5, function(lv)
    return { desc = "Gunners keep their aim for the whole battle.",
        details = {
            { select = SELF, effect = ADDBUFF, 16, 0, 100 + 20 * lv },
        } }
end)

-- commanders' skills

skill({ id = 3201, name = "Admiral's Barrage", active = true, effectTime = 1500, banner = true }, 5, function(lv)
    return { cd = 25000, startCd = 8000,
        desc = "Every enemy ship loses hull, up to a share of the fleet's attack.",
        details = {
            { select = ENEMY, num = 6, effect = REDUCEHP, 40 + 5 * lv, 400 + 50 * lv, 0 },
        } }
end)

skill({ id = 3202, name = "Fleet Repairs", active = true, effectTime = 1000 }, 5, function(lv)
    return { cd = 25000, startCd = 10000,
        desc = "Every ship of the fleet is repaired.",
        details = {
            { select = OWNER, num = 6, effect = RECOVERHP, 30 + 5 * lv },
        } }
end)

skill({ id = 3203, name = "Signal: Full Sail", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 20000, startCd = 6000,
        desc = "The whole fleet crowds on sail for 8 seconds.",
        details = {
            { select = OWNER, num = 6, effect = ADDBUFF, 54, 8000, 3 + lv },
        } }
end)

-- outfit skills: always used at level 1

skill({ id = 3301, name = "Reinforced Hull", active = false, trigger = STARTBATTLE, once = true }, 1, function()
    return { desc = "Extra planking: more defence for the whole battle.",
        details = { { select = SELF, effect = ADDBUFF, 14, 0, 100 } } }
end)

skill({ id = 3302, name = "Long Guns", active = false, trigger = STARTBATTLE, once = true }, 1, function()
    return { desc = "Long guns reach further.",
        details = { { select = SELF, effect = ADDBUFF, 29, 0, 100 } } }
end)

skill({ id = 3303, name = "Marine Detachment", active = false, trigger = KILLPLAYER }, 1, function()
    return { desc = "Each sinking rouses the marines.",
        details = { { select = SELF, effect = FIXADDRAGE, 200 } } }
end)

skill({ id = 3304, name = "Signal Flags", active = false, trigger = STARTBATTLE, once = true }, 1, function()
    return { desc = "Flags aloft: friends within 40 fire harder.",
        details = { { select = SELF, effect = ADDBUFF, 36, 0, 100, 40 } } }
end)

-- more captains' active skills: every target kind, anchor and area shape, the pause and the conditions

skill({ id = 3115, name = "Signal Relay", active = true, effectTime = 600 }, 5, function(lv)
    return { cd = 9000, rage = 250, supply = 30, startCd = 4000, condition = COND_RAGE, conditionValue = 600,
        desc = "Signals the most spent consort: it gains rage.",
        details = {
            { select = TEAMMATE, sort = MIN_PERCENT_HP, num = 1, effect = ADDRAGE, 150 + 30 * lv },
        } }
end)

skill({ id = 3116, name = "Grand Salvo", active = true, effectTime = 1500, pause = true, animation = "attack" }, 5, function(lv)
    return { cd = 16000, rage = 550, supply = 70, startCd = 6000, hits = 2,
        desc = "The whole line fires twice into a ring around the stoutest enemy in reach.",
        details = {
            { select = ENEMY_AREA, anchor = ANCHOR_EACH, anchorPick = MAX_HP, pointRadius = 900, radius = 150, angle = 360,
              sort = RECENT, num = 4, effect = FIXATT, 150 + 20 * lv },
        } }
end)

skill({ id = 3117, name = "Hospital Boats", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 12000, rage = 350, supply = 40, startCd = 5000, condition = COND_HP, conditionValue = 800,
        desc = "Boats row out to the friends about the most battered consort and patch them up.",
        details = {
            { select = OWNER_AREA, anchor = ANCHOR_ALLY, anchorPick = MIN_PERCENT_HP, pointRadius = 800, radius = 250, angle = 120,
              sort = MIN_PERCENT_HP, num = 3, filter = HULL_BELOW, filterPara = "950", effect = RECOVERHP3, 400 + 50 * lv },
        } }
end)

skill({ id = 3118, name = "Crossfire", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 8000, rage = 300, supply = 40, startCd = 3000, condition = COND_SELF_HP, conditionValue = 1001,
        desc = "Catches the nearest enemy in a crossfire while it still has hull to lose.",
        details = {
            { select = ALL_AREA, anchor = ANCHOR_ENEMY, anchorPick = RECENT, pointRadius = 700, radius = 0,
              filter = HULL_ABOVE, filterPara = "200", effect = FIXATT, 250 + 30 * lv },
        } }
end)

skill({ id = 3119, name = "Dismasting Shot", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 10000, rage = 300, supply = 40, startCd = 4000, condition = COND_RAGE, conditionValue = 1001,
        desc = "Shoots away the rigging of the angriest enemy: it loses rage.",
        details = {
            { select = ENEMY, sort = MAX_PERCENT_RAGE, num = 1, effect = REDUCERAGE, 200 + 30 * lv },
            { select = PRE, effect = FIXATT, 100 },
        } }
end)

skill({ id = 3120, name = "Hold the Line", active = true, effectTime = 600 }, 5, function(lv)
    return { cd = 14000, rage = 300, supply = 30, startCd = 7000,
        desc = "The furthest ships of the battle keep their good spirits longer.",
        details = {
            { select = ALL, sort = FURTHEST, num = 3, filter = SHIP_TYPE, filterPara = "[1,2,3,4,5]", effect = ADDNEWGOODBUFFTIME,
              2000 + 500 * lv },
        } }
end)

skill({ id = 3137, name = "Raking Fire", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 9000, rage = 350, supply = 40, startCd = 4000, condition = COND_DEBUFFS, conditionValue = 1,
        desc = "Rakes a burning enemy in a long line ahead of it.",
        details = {
            { select = ENEMY_AREA, anchor = ANCHOR_TRACK, radius = 200, angle = 0, sort = RECENT, num = 3,
              filter = HOLDS_BUFF, filterPara = "[2,49,91]", effect = FIXATT, 200 + 20 * lv },
        } }
end)

skill({ id = 3138, name = "Finish Her", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 9000, rage = 300, supply = 40, startCd = 4000, condition = COND_BAD_BUFF,
        desc = "Closes on an enemy already in trouble.",
        details = { { select = ATTACK_TARGET, effect = PREATT, 1200, 0, 0, 1000 } } }
end)

skill({ id = 3139, name = "Strip the Wards", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 11000, rage = 300, supply = 40, startCd = 5000, condition = COND_GOOD_BUFF,
        desc = "Shoots at an enemy that carries a blessing.",
        details = { { select = ENEMY, sort = MAX_ATT, num = 1, effect = FIXATT, 200 } } }
end)

skill({ id = 3140, name = "Settle the Score", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 11000, rage = 300, supply = 40, startCd = 5000, condition = COND_BUFF, conditionValue = 2,
        desc = "Pours shot into an enemy that is already burning.",
        details = { { select = ENEMY, sort = RECENT, num = 1, effect = FIXATT, 250 } } }
end)

-- more passive skills: one for every trigger kind not yet used

local function passive(id, name, trigger, desc, d, o)
    o = o or {}
    skill({ id = id, name = name, active = false, trigger = trigger, triggerParam = o.param, once = o.once,
        effectTime = o.effectTime }, 5, function()
        return { cd = o.cd or 4000, desc = desc, details = { d } }
    end)
end

passive(3121, "Gun Drill", ATTACK, "Every hit warms the gun crews.", { select = SELF, effect = FIXADDRAGE, 15 }, { cd = 2000 })
passive(3122, "Killer Instinct", CRIT, "A telling shot fires the crew up.", { select = SELF, effect = ADDBUFF, 101, 4000, 100 })
passive(3123, "Slippery", AVOID, "A dodged shot steadies the helm.", { select = SELF, effect = FIXADDRAGE, 40 }, { cd = 2000 })
passive(3124, "Return Fire", SKILLDEMAGE, "Answers a skill with a shot at its caster.",
    { select = ATTACKER, chance = 500, effect = FIXATT, 0 }, { cd = 6000 })
passive(3125, "Last Broadside", DEAD, "A sinking ship fires one last broadside at the nearest enemy.",
    { select = ENEMY, sort = RECENT, num = 1, effect = FIXATT, 500 }, { cd = 0 })
passive(3126, "Follow Through", SKILLHIT, "A skill that lands is followed up with fresh rage.",
    { select = SELF, effect = ADDRAGE, 80 })
passive(3127, "Chain Gunnery", NORMALATTACKHIT, "A hit may bring a second, aimed shot.",
    { select = ATTACK_TARGET, chance = 150, effect = PREATT, 600, 0, 0, 1000 }, { cd = 3000 })
passive(3128, "Damage Control", ATTACKHIT, "While it hits, the carpenters keep pace.",
    { select = SELF, effect = RECOVERHP2, 10 }, { cd = 5000 })
passive(3129, "Inspiring", USESKILL, "Using a skill rouses the whole fleet.", { select = OWNER, num = 6, effect = FIXADDRAGE, 30 })
passive(3130, "High Spirits", ADDGOODBUFF, "A blessing lifts the crew.", { select = SELF, effect = FIXADDRAGE, 20 }, { cd = 2000 })
passive(3131, "Hardy Crew", ADDBADBUFF, "Shakes off a curse now and then.", { select = SELF, effect = REDUCEALLDEBUFF },
    { cd = 8000, effectTime = 500 })
passive(3132, "Field Medic", USETREATMENTSKILL, "A repair also mends the worst-hit friend.",
    { select = OWNER, sort = MIN_PERCENT_HP, num = 1, effect = RECOVERHP2, 50 })
passive(3133, "Thick Skin", DAMAGE, "Every blow taken stokes the crew.", { select = SELF, effect = FIXADDRAGE, 5 }, { cd = 1000 })
passive(3134, "Grim Resolve", HPLESSEVERYTIME, "Each fifth of hull lost hardens the crew.",
    { select = SELF, effect = HPADDBUFF, 12, 6000, 60 }, { param = 200, cd = 0 })
passive(3135, "Incendiary Shot", NORMALCRIT, "A telling shot sets the target alight.",
    { select = ATTACK_TARGET, effect = ADDBUFF, 2, 3000, 50 }, { cd = 3000 })
passive(3136, "Exploit Weakness", SKILLCRIT, "A telling skill hit brings a surge of rage.", { select = SELF, effect = ADDRAGE, 150 })

gData.baseSkill = skills
gData.baseSkillLvMap = levels
