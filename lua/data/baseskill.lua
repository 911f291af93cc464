-- Skills and their levels. A level's details each choose ships (targetSelect, with an aim anchor for the
-- area kinds) and apply one effect type (baseSkillEffectId) with the parameters effect1..effect7.
-- Durations are milliseconds, rates per mille.
gData = gData or {}

local skills, levels = {}, {}

-- targetSelect
local PRE, ATTACK_TARGET, SELF, ENEMY, OWNER, ATTACKER, ENEMY_AREA = 0, 1, 2, 3, 4, 7, 10
-- pointSelect1 (aim anchor of the area kinds)
local ANCHOR_TRACK, ANCHOR_SELF = 1, 2
-- sortType
local RANDOM, MAX_ATT, RECENT, MIN_PERCENT_HP = 0, 3, 8, 12
-- effect types
local FIXATT, ADDBUFF, RECOVERHP, RECOVERHP2, CALL, REDUCEHP, PREATT, ASSAULT, SELFDETOATE, PREATTANFRECOVER, FIXADDRAGE =
    1, 2, 3, 4, 5, 7, 9, 14, 19, 20, 22
-- triggerType of passive skills
local NORMALDAMAGE, STARTBATTLE, KILLPLAYER, HPLESSSKILL = 2, 7, 8, 20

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

-- s: the skill row; maxLv: how many levels; levelOf(lv): cd, rage, supply, hits, startCd, desc, details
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
            triggerValue = 0,
            desc = l.desc,
            triggerType = 0,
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

gData.baseSkill = skills
gData.baseSkillLvMap = levels
