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

skill({ id = 3101, name = "舷侧齐射", active = true, effectTime = 1500, animation = "attack", banner = true }, 5, function(lv)
    return { cd = 9000, rage = 450, supply = 60, startCd = 3000,
        desc = string.format("向前方至多 3 艘敌舰打出一轮舷侧齐射，伤害 +%d%%。", 30 + 5 * lv),
        details = {
            { select = ENEMY_AREA, anchor = ANCHOR_SELF, radius = 1, angle = 90, sort = RECENT, num = 3, effect = FIXATT, 300 + 50 * lv },
        } }
end)

skill({ id = 3102, name = "链弹", active = true, effectTime = 1000, animation = "attack" }, 5, function(lv)
    return { cd = 7000, rage = 300, supply = 40, startCd = 2000,
        desc = "链弹撕裂目标的索具：重创敌舰并拖慢其航速。",
        details = {
            { select = ATTACK_TARGET, effect = PREATT, 1100 + 50 * lv, 0, 0, 1000 },
            { select = PRE, effect = ADDBUFF, 4, 4000, 250 + 25 * lv },
        } }
end)

skill({ id = 3103, name = "抢修队", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 10000, rage = 350, supply = 50, startCd = 5000,
        desc = string.format("为受损最重的两艘友舰修复 %d%% 的船体。", 10 + 2 * lv),
        details = {
            { select = OWNER, sort = MIN_PERCENT_HP, num = 2, effect = RECOVERHP2, 100 + 20 * lv },
        } }
end)

skill({ id = 3104, name = "鼓舞", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 12000, rage = 400, supply = 50, startCd = 4000,
        desc = "战鼓催人就位：舰队 8 秒内火力更猛。",
        details = {
            { select = OWNER, num = 6, effect = ADDBUFF, 101, 8000, 100 + 20 * lv },
        } }
end)

skill({ id = 3105, name = "火船", active = true, effectTime = 1500, animation = "attack" }, 5, function(lv)
    return { cd = 11000, rage = 500, supply = 70, startCd = 4000,
        desc = "燃烧的废船漂入敌阵，将其点燃。",
        details = {
            { select = ENEMY_AREA, anchor = ANCHOR_TRACK, radius = 60, sort = RECENT, num = 4, effect = FIXATT, 200 },
            { select = PRE, effect = ADDBUFF, 2, 5000, 150 + 20 * lv },
        } }
end)

skill({ id = 3106, name = "霰弹", active = true, effectTime = 1000, animation = "attack" }, 5, function(lv)
    return { cd = 9000, rage = 400, supply = 50, startCd = 3000,
        desc = "霰弹横扫目标甲板，可能令其船员眩晕。",
        details = {
            { select = ATTACK_TARGET, effect = PREATT, 1000, 0, 0, 1000 },
            { select = PRE, chance = 400 + 50 * lv, effect = ADDBUFF, 10, 1500 + 250 * lv, 0 },
        } }
end)

skill({ id = 3107, name = "召唤援军", active = true, effectTime = 1200, banner = true }, 5, function(lv)
    return { cd = 20000, rage = 600, supply = 80, startCd = 6000,
        desc = "发信号召来附近的炮艇，参战 20 秒。",
        details = {
            { select = SELF, effect = CALL, 20000, 9001, lv >= 3 and 3 or 2, 400 + 50 * lv, 400 + 50 * lv },
        } }
end)

skill({ id = 3110, name = "接舷冲锋", active = true, effectTime = 1000 }, 5, function(lv)
    return { cd = 12000, rage = 450, supply = 60, startCd = 5000,
        desc = "冲破敌阵，撞击沿途的每一艘船。",
        details = {
            { select = ATTACK_TARGET, effect = ASSAULT, 0, 0, 0, 20 },
        } }
end)

skill({ id = 3111, name = "火药桶", active = true, effectTime = 1200 }, 5, function(lv)
    return { cd = 15000, rage = 550, supply = 70, startCd = 6000,
        desc = "在船边引爆火药桶：附近的敌舰起火，本舰船体也受损。",
        details = {
            { select = SELF, effect = SELFDETOATE, 49, 4000, 200 + 20 * lv, 35, 1500, 0, 300 },
        } }
end)

skill({ id = 3113, name = "缠绕网", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 10000, rage = 350, supply = 40, startCd = 4000,
        desc = "用网和钩锚牢牢缠住最强的敌舰。",
        details = {
            { select = ENEMY, sort = MAX_ATT, num = 1, effect = ADDBUFF, 1, 2000 + 250 * lv, 0 },
        } }
end)

skill({ id = 3114, name = "劫掠", active = true, effectTime = 1000 }, 5, function(lv)
    return { cd = 8000, rage = 300, supply = 40, startCd = 3000,
        desc = "登上目标，劫走木料用于修补。",
        details = {
            { select = ATTACK_TARGET, effect = PREATTANFRECOVER, 1100 + 50 * lv, 0, 250 + 25 * lv },
        } }
end)

-- captains' passive skills

skill({ id = 3108, name = "钢铁意志", active = false, trigger = HPLESSSKILL, triggerParam = 300, once = true }, 5, function(lv)
    return { desc = "船体低于 30% 时船员咬牙坚守：6 秒内所受伤害降低。",
        details = {
            { select = SELF, effect = ADDBUFF, 12, 6000, 300 + 40 * lv },
        } }
end)

skill({ id = 3109, name = "还击", active = false, trigger = NORMALDAMAGE }, 5, function(lv)
    return { cd = 3000,
        desc = "以火还火：可能向击中本舰的船开炮还击。",
        details = {
            { select = ATTACKER, chance = 200 + 30 * lv, effect = FIXATT, 0 },
        } }
end)

skill({ id = 3112, name = "沉着", active = false, trigger = STARTBATTLE, once = true }, 5, function(lv)
    return { desc = "炮手整场战斗都瞄得很准。",
        details = {
            { select = SELF, effect = ADDBUFF, 16, 0, 100 + 20 * lv },
        } }
end)

-- commanders' skills

skill({ id = 3201, name = "提督弹幕", active = true, effectTime = 1500, banner = true }, 5, function(lv)
    return { cd = 25000, startCd = 8000,
        desc = "每艘敌舰都损失船体，至多为舰队攻击的一部分。",
        details = {
            { select = ENEMY, num = 6, effect = REDUCEHP, 40 + 5 * lv, 400 + 50 * lv, 0 },
        } }
end)

skill({ id = 3202, name = "全队修缮", active = true, effectTime = 1000 }, 5, function(lv)
    return { cd = 25000, startCd = 10000,
        desc = "修复舰队中的每一艘船。",
        details = {
            { select = OWNER, num = 6, effect = RECOVERHP, 30 + 5 * lv },
        } }
end)

skill({ id = 3203, name = "信号：满帆", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 20000, startCd = 6000,
        desc = "全舰队 8 秒内扬满帆。",
        details = {
            { select = OWNER, num = 6, effect = ADDBUFF, 54, 8000, 3 + lv },
        } }
end)

-- outfit skills: always used at level 1

skill({ id = 3301, name = "加固船壳", active = false, trigger = STARTBATTLE, once = true }, 1, function()
    return { desc = "多加一层船板：整场战斗防御更高。",
        details = { { select = SELF, effect = ADDBUFF, 14, 0, 100 } } }
end)

skill({ id = 3302, name = "长管炮", active = false, trigger = STARTBATTLE, once = true }, 1, function()
    return { desc = "长管炮射得更远。",
        details = { { select = SELF, effect = ADDBUFF, 29, 0, 100 } } }
end)

skill({ id = 3303, name = "陆战分队", active = false, trigger = KILLPLAYER }, 1, function()
    return { desc = "每击沉一艘船，陆战队便士气高涨。",
        details = { { select = SELF, effect = FIXADDRAGE, 200 } } }
end)

skill({ id = 3304, name = "信号旗", active = false, trigger = STARTBATTLE, once = true }, 1, function()
    return { desc = "信号旗高挂：40 以内的友舰火力更猛。",
        details = { { select = SELF, effect = ADDBUFF, 36, 0, 100, 40 } } }
end)

-- more captains' active skills: every target kind, anchor and area shape, the pause and the conditions

skill({ id = 3115, name = "信号接力", active = true, effectTime = 600 }, 5, function(lv)
    return { cd = 9000, rage = 250, supply = 30, startCd = 4000, condition = COND_RAGE, conditionValue = 600,
        desc = "向最疲惫的僚舰发信号：其怒气增加。",
        details = {
            { select = TEAMMATE, sort = MIN_PERCENT_HP, num = 1, effect = ADDRAGE, 150 + 30 * lv },
        } }
end)

skill({ id = 3116, name = "大齐射", active = true, effectTime = 1500, pause = true, animation = "attack" }, 5, function(lv)
    return { cd = 16000, rage = 550, supply = 70, startCd = 6000, hits = 2,
        desc = "全线向射程内最强敌舰周围的一圈连射两轮。",
        details = {
            { select = ENEMY_AREA, anchor = ANCHOR_EACH, anchorPick = MAX_HP, pointRadius = 900, radius = 150, angle = 360,
              sort = RECENT, num = 4, effect = FIXATT, 150 + 20 * lv },
        } }
end)

skill({ id = 3117, name = "医护艇", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 12000, rage = 350, supply = 40, startCd = 5000, condition = COND_HP, conditionValue = 800,
        desc = "小艇划向受损最重的僚舰周围的友舰，为其修补。",
        details = {
            { select = OWNER_AREA, anchor = ANCHOR_ALLY, anchorPick = MIN_PERCENT_HP, pointRadius = 800, radius = 250, angle = 120,
              sort = MIN_PERCENT_HP, num = 3, filter = HULL_BELOW, filterPara = "950", effect = RECOVERHP3, 400 + 50 * lv },
        } }
end)

skill({ id = 3118, name = "交叉火力", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 8000, rage = 300, supply = 40, startCd = 3000, condition = COND_SELF_HP, conditionValue = 1001,
        desc = "趁最近的敌舰尚有船体，将其困在交叉火力中。",
        details = {
            { select = ALL_AREA, anchor = ANCHOR_ENEMY, anchorPick = RECENT, pointRadius = 700, radius = 0,
              filter = HULL_ABOVE, filterPara = "200", effect = FIXATT, 250 + 30 * lv },
        } }
end)

skill({ id = 3119, name = "断桅射击", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 10000, rage = 300, supply = 40, startCd = 4000, condition = COND_RAGE, conditionValue = 1001,
        desc = "打断怒气最盛的敌舰的索具：其怒气减少。",
        details = {
            { select = ENEMY, sort = MAX_PERCENT_RAGE, num = 1, effect = REDUCERAGE, 200 + 30 * lv },
            { select = PRE, effect = FIXATT, 100 },
        } }
end)

skill({ id = 3120, name = "坚守阵线", active = true, effectTime = 600 }, 5, function(lv)
    return { cd = 14000, rage = 300, supply = 30, startCd = 7000,
        desc = "战场上最远的船只保持士气更久。",
        details = {
            { select = ALL, sort = FURTHEST, num = 3, filter = SHIP_TYPE, filterPara = "[1,2,3,4,5]", effect = ADDNEWGOODBUFFTIME,
              2000 + 500 * lv },
        } }
end)

skill({ id = 3137, name = "纵射", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 9000, rage = 350, supply = 40, startCd = 4000, condition = COND_DEBUFFS, conditionValue = 1,
        desc = "沿着燃烧的敌舰前方一条长线纵向扫射。",
        details = {
            { select = ENEMY_AREA, anchor = ANCHOR_TRACK, radius = 200, angle = 0, sort = RECENT, num = 3,
              filter = HOLDS_BUFF, filterPara = "[2,49,91]", effect = FIXATT, 200 + 20 * lv },
        } }
end)

skill({ id = 3138, name = "补刀", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 9000, rage = 300, supply = 40, startCd = 4000, condition = COND_BAD_BUFF,
        desc = "逼近已陷入困境的敌舰。",
        details = { { select = ATTACK_TARGET, effect = PREATT, 1200, 0, 0, 1000 } } }
end)

skill({ id = 3139, name = "破除庇护", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 11000, rage = 300, supply = 40, startCd = 5000, condition = COND_GOOD_BUFF,
        desc = "射击身带祝福的敌舰。",
        details = { { select = ENEMY, sort = MAX_ATT, num = 1, effect = FIXATT, 200 } } }
end)

skill({ id = 3140, name = "清算", active = true, effectTime = 800 }, 5, function(lv)
    return { cd = 11000, rage = 300, supply = 40, startCd = 5000, condition = COND_BUFF, conditionValue = 2,
        desc = "向已经起火的敌舰倾泻炮弹。",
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

passive(3121, "炮术操练", ATTACK, "每次命中都让炮组更加来劲。", { select = SELF, effect = FIXADDRAGE, 15 }, { cd = 2000 })
passive(3122, "杀手本能", CRIT, "一记重击让船员斗志昂扬。", { select = SELF, effect = ADDBUFF, 101, 4000, 100 })
passive(3123, "滑溜", AVOID, "躲过一炮，舵手更稳。", { select = SELF, effect = FIXADDRAGE, 40 }, { cd = 2000 })
passive(3124, "反击", SKILLDEMAGE, "以一炮回敬施放技能的敌舰。",
    { select = ATTACKER, chance = 500, effect = FIXATT, 0 }, { cd = 6000 })
passive(3125, "最后的齐射", DEAD, "沉没的船向最近的敌舰打出最后一轮齐射。",
    { select = ENEMY, sort = RECENT, num = 1, effect = FIXATT, 500 }, { cd = 0 })
passive(3126, "乘胜追击", SKILLHIT, "技能命中后随即获得新的怒气。",
    { select = SELF, effect = ADDRAGE, 80 })
passive(3127, "连射", NORMALATTACKHIT, "命中后可能再补一记瞄准射击。",
    { select = ATTACK_TARGET, chance = 150, effect = PREATT, 600, 0, 0, 1000 }, { cd = 3000 })
passive(3128, "损管", ATTACKHIT, "命中的同时，木匠也在抢修。",
    { select = SELF, effect = RECOVERHP2, 10 }, { cd = 5000 })
passive(3129, "激励", USESKILL, "施放技能鼓舞全舰队。", { select = OWNER, num = 6, effect = FIXADDRAGE, 30 })
passive(3130, "意气风发", ADDGOODBUFF, "祝福令船员精神振奋。", { select = SELF, effect = FIXADDRAGE, 20 }, { cd = 2000 })
passive(3131, "坚韧船员", ADDBADBUFF, "时不时摆脱一个诅咒。", { select = SELF, effect = REDUCEALLDEBUFF },
    { cd = 8000, effectTime = 500 })
passive(3132, "战地医护", USETREATMENTSKILL, "修复时顺带修补受损最重的友舰。",
    { select = OWNER, sort = MIN_PERCENT_HP, num = 1, effect = RECOVERHP2, 50 })
passive(3133, "皮糙肉厚", DAMAGE, "每挨一击都激起船员的斗志。", { select = SELF, effect = FIXADDRAGE, 5 }, { cd = 1000 })
passive(3134, "决死之心", HPLESSEVERYTIME, "每损失五分之一船体，船员便更加坚定。",
    { select = SELF, effect = HPADDBUFF, 12, 6000, 60 }, { param = 200, cd = 0 })
passive(3135, "燃烧弹", NORMALCRIT, "一记重击将目标点燃。",
    { select = ATTACK_TARGET, effect = ADDBUFF, 2, 3000, 50 }, { cd = 3000 })
passive(3136, "趁虚而入", SKILLCRIT, "技能重击带来一波怒气。", { select = SELF, effect = ADDRAGE, 150 })

gData.baseSkill = skills
gData.baseSkillLvMap = levels
