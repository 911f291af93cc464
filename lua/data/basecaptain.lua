-- Captains, their levels and stars, and the captain groups. A captain whose group restrains the target
-- captain's group deals more damage.
gData = gData or {}

gData.baseCaptainGroup = {
    [1] = { id = 1, name = "海军", restrainGroupId = { 3 } },
    [2] = { id = 2, name = "私掠者", restrainGroupId = { 1 } },
    [3] = { id = 3, name = "海盗", restrainGroupId = { 4 } },
    [4] = { id = 4, name = "商会", restrainGroupId = { 2 } },
}

local captains, captainLevels, captainStars = {}, {}, {}

-- type: 1 gunnery, 2 tactics, 3 seamanship
local function captain(c)
    c.icon = "captain_" .. c.id
    c.initStar = c.initStar or 1
    for _, k in ipairs({ "skill1Id", "skill2Id", "skill3Id", "skill4Id", "skill5Id", "naturalId1", "naturalId2", "naturalId3" }) do
        c[k] = c[k] or 0
    end
    captains[c.id] = c
    for lv = 1, 30 do
        captainLevels[c.id .. "_" .. lv] = { id = c.id * 100 + lv, baseCaptainId = c.id, lv = lv, toNextExp = 100 * lv * lv }
    end
    for star = 1, 5 do
        captainStars[c.id .. "_" .. star] = {
            id = c.id * 10 + star,
            baseCaptainId = c.id,
            start = star,
            skill1Lv = star,
            skill2Lv = math.max(1, star - 1),
            skill3Lv = math.max(1, star - 1),
            skill4Lv = math.max(1, star - 2),
            skill5Lv = math.max(1, star - 2),
            natural1Lv = star,
            natural2Lv = star,
            natural3Lv = star,
            toNextNeed = star < 5 and 10 * star or 0,
        }
    end
end

captain { id = 101, name = "哈罗上将", quality = 4, initStar = 2, type = 2, baseCaptainGroupId = 1,
    skill1Id = 3101, skill2Id = 3104, naturalId1 = 3112, skillOrder = { 3101, 3104 },
    naturalId2 = 3121, naturalId3 = 3129 }
captain { id = 102, name = "维尔舰长", quality = 3, type = 1, baseCaptainGroupId = 1,
    skill1Id = 3102, skill2Id = 3106, naturalId1 = 3109, skillOrder = { 3102, 3106, 3118 },
    skill3Id = 3118, naturalId2 = 3122, naturalId3 = 3126 }
captain { id = 103, name = "玛拉·昆斯", quality = 3, type = 1, baseCaptainGroupId = 2,
    skill1Id = 3105, skill2Id = 3113, naturalId1 = 3109, skillOrder = { 3105, 3113, 3139 },
    skill3Id = 3139, naturalId2 = 3127, naturalId3 = 3133 }
captain { id = 104, name = "奥尔德医生", quality = 2, type = 3, baseCaptainGroupId = 4,
    skill1Id = 3103, skill2Id = 3104, naturalId1 = 3108, skillOrder = { 3103, 3104, 3115, 3116, 3117 },
    skill3Id = 3115, skill4Id = 3116, skill5Id = 3117, naturalId2 = 3132, naturalId3 = 3128 }
captain { id = 105, name = "黑汤姆", quality = 3, type = 2, baseCaptainGroupId = 3,
    skill1Id = 3110, skill2Id = 3114, naturalId1 = 3109, skillOrder = { 3110, 3114, 3119, 3137 },
    skill3Id = 3119, skill4Id = 3137, naturalId2 = 3123, naturalId3 = 3124 }
captain { id = 106, name = "火药杰克", quality = 2, type = 1, baseCaptainGroupId = 3,
    skill1Id = 3111, skill2Id = 3106, naturalId1 = 3108, skillOrder = { 3111, 3106, 3138 },
    skill3Id = 3138, naturalId2 = 3125, naturalId3 = 3131 }
captain { id = 107, name = "科温夫人", quality = 4, initStar = 2, type = 2, baseCaptainGroupId = 2,
    skill1Id = 3107, skill2Id = 3102, naturalId1 = 3112, skillOrder = { 3107, 3102, 3120 },
    skill3Id = 3120, naturalId2 = 3134, naturalId3 = 3130 }
captain { id = 108, name = "老芬恩", quality = 1, type = 3, baseCaptainGroupId = 4,
    skill1Id = 3113, skill2Id = 3103, naturalId1 = 3108, skillOrder = { 3113, 3103, 3140 },
    skill3Id = 3140, naturalId2 = 3135, naturalId3 = 3136 }

gData.baseCaptain = captains
gData.baseCaptainLvMap = captainLevels
gData.baseCaptainStarMap = captainStars
