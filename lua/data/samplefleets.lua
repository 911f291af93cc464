-- The battle-start texts of two sample fleets, as the server would send them: for each camp the
-- deployment, the ships' base data and the fleet record, all JSON. SampleFleets.map is the battle map.
-- SampleFleets.NpcFleet makes the same texts for a computer fleet of the data.
local stats = require "data.shipstats"

local encode
local function encodeArray(t)
    local parts = {}
    for i, v in ipairs(t) do parts[i] = encode(v) end
    return "[" .. table.concat(parts, ",") .. "]"
end
local function encodeObject(t)
    local keys = {}
    for k in pairs(t) do keys[#keys + 1] = k end
    table.sort(keys)
    local parts = {}
    for i, k in ipairs(keys) do parts[i] = encode(k) .. ":" .. encode(t[k]) end
    return "{" .. table.concat(parts, ",") .. "}"
end
encode = function(v)
    local kind = type(v)
    if kind == "number" then return string.format("%d", v) end
    if kind == "string" then
        return '"' .. v:gsub('[%c"\\]', function(c) return string.format("\\u%04x", c:byte()) end) .. '"'
    end
    if kind == "table" then
        if next(v) == nil or v[1] ~= nil then return encodeArray(v) end
        return encodeObject(v)
    end
    error("cannot encode a " .. kind)
end

-- one ship's base data: its type's combat values, raised by its level
local function ship(id, baseShipId, o)
    local s = stats[baseShipId]
    local lv = o.lv or 1
    local function up(v) return math.floor(v * (100 + 2 * (lv - 1)) / 100) end
    return {
        id = id, baseShipId = baseShipId, model = "ship_" .. baseShipId, shiplv = lv, Quality = o.quality or 1,
        attack = up(s.attack), hullDef = up(s.hullDef), maxHp = up(s.maxHp), initHp = up(s.maxHp),
        supply = s.supply, consum = s.consum, range = s.range, avoidPct = s.avoid, attRate = s.attRate,
        critPct = s.critPct, speed = s.speed, critDamage = s.critDamage, hitPct = s.hit, rageMax = s.rageMax,
        reRage = s.reRage, rageInit = s.rageInit, rageAddOnAtt = s.rageAddOnAtt, rageAddOnDef = s.rageAddOnDef,
        angularSpeed = s.angularSpeed, combatPower = up(s.attack) * 10 + math.floor(up(s.maxHp) / 10),
        captainId = o.captain or 0, captainlv = o.captain and (o.captainLv or 10) or 0,
        captainStar = o.captain and (o.star or 1) or 0,
        demageAddPct = s.demageAddPct, demageVoidPct = s.demageVoidPct, critAvoidPct = s.critAvoidPct,
        critAvoidDamage = s.critAvoidDamage, skillHitPct = s.skillHitPct, skillVoidPct = s.skillVoidPct,
        baseOutfitGroupIdList = o.outfits or {},
    }
end

-- camp: list of { ship id, spawn point, ship type, options }
local function camp(members, fleet)
    local deploy, ships = {}, {}
    for i, m in ipairs(members) do
        deploy[i] = { shipid = tonumber(m[1]), shippos = m[2] }
        ships[i] = ship(m[1], m[3], m[4] or {})
    end
    return { deploy = encode(deploy), ships = encode(ships), fleet = encode(fleet) }
end

SampleFleets = {
    map = 1,
    owner = camp({
        { "7000000001", 10002, 1008, { lv = 20, quality = 4, captain = 101, captainLv = 20, star = 3, outfits = { 1, 4 } } },
        { "7000000002", 10001, 1006, { lv = 15, quality = 3, captain = 102, captainLv = 15, star = 2, outfits = { 2 } } },
        { "7000000003", 10003, 1006, { lv = 15, quality = 3, captain = 104, captainLv = 12, star = 2 } },
        { "7000000004", 20002, 1005, { lv = 12, quality = 2, captain = 107, captainLv = 10 } },
        { "7000000005", 20001, 1004, { lv = 10, quality = 2, outfits = { 3 } } },
        { "7000000006", 20003, 1003, { lv = 8 } },
    }, { id = "81000001", name = "本土舰队", baseCommanderId = 1, baseCommanderLv = 5,
        baseSkillId = 3201, baseSkillLv = 3, initSupply = 2000 }),
    enemy = camp({
        { "7100000001", 10002, 1007, { lv = 18, quality = 3, captain = 105, captainLv = 18, star = 3, outfits = { 1 } } },
        { "7100000002", 10001, 1006, { lv = 15, quality = 3, captain = 106, captainLv = 15, star = 2 } },
        { "7100000003", 10003, 1005, { lv = 14, quality = 2, captain = 103, captainLv = 12, star = 2 } },
        { "7100000004", 20002, 1004, { lv = 12, quality = 2, captain = 108, captainLv = 10 } },
        { "7100000005", 20001, 1002, { lv = 10 } },
        { "7100000006", 20003, 1001, { lv = 10, outfits = { 3 } } },
    }, { id = "82000001", name = "黑旗海盗", baseCommanderId = 2, baseCommanderLv = 4,
        baseSkillId = 3202, baseSkillLv = 2, initSupply = 2000 }),
}

-- The battle-start texts of a computer fleet of the data, as the server sends them for a battle against it: the
-- members of gData.baseNpcFleetDetail in the fleet (in the order of their ids) with the combat values of their
-- rows, their computer ships' levels and qualities and their ship types' models. o gives the fleet record: id,
-- name, commanderId and commanderLv (0 for none), supply. Nil when the fleet has no member.
function SampleFleets.NpcFleet(fleetId, o)
    local members = {}
    for _, m in pairs(gData.baseNpcFleetDetail or {}) do
        if m.baseNpcFleetId == fleetId then members[#members + 1] = m end
    end
    table.sort(members, function(a, b) return a.id < b.id end)
    if #members == 0 then return nil end
    local deploy, ships = {}, {}
    for i, m in ipairs(members) do
        local npc = gData.baseNpcShip[m.baseNpcShipId]
        local shipType = npc ~= nil and gData.baseShip[npc.baseShipId] or nil
        if shipType == nil then return nil end
        local p = m.propertyMsg
        deploy[i] = { shipid = m.id, shippos = m.position }
        ships[i] = {
            id = tostring(m.id), baseShipId = npc.baseShipId, model = shipType.model, shiplv = npc.lv, Quality = npc.quality,
            attack = p.attack, hullDef = p.hullDef, maxHp = p.maxHp, initHp = p.maxHp, supply = p.supply, consum = p.consum,
            range = p.range, avoidPct = p.avoid, attRate = p.attRate, critPct = p.critPct, speed = p.speed,
            critDamage = p.critDamage, hitPct = p.hit, rageMax = p.rageMax, reRage = p.reRage, rageInit = p.rageInit,
            rageAddOnAtt = p.rageAddOnAtt, rageAddOnDef = p.rageAddOnDef, angularSpeed = p.angularSpeed,
            combatPower = m.combatPower, captainId = m.baseCaptainId, captainlv = m.captionLv, captainStar = m.captainStar,
            demageAddPct = p.demageAddPct, demageVoidPct = p.demageVoidPct, critAvoidPct = p.critAvoidPct,
            critAvoidDamage = p.critAvoidDamage, skillHitPct = p.skillHitPct, skillVoidPct = p.skillVoidPct,
            baseOutfitGroupIdList = m.baseOutfitGroupId,
        }
    end
    local commander = gData.baseCommander ~= nil and gData.baseCommander[o.commanderId or 0] or nil
    local lv = commander ~= nil and gData.baseCommanderLvMap[commander.id .. "_" .. (o.commanderLv or 1)] or nil
    local fleet = {
        id = tostring(o.id), name = o.name, baseCommanderId = commander ~= nil and commander.id or 0,
        baseCommanderLv = commander ~= nil and (o.commanderLv or 1) or 0, baseSkillId = commander ~= nil and commander.skillId or 0,
        baseSkillLv = lv ~= nil and lv.skillLv or 0, initSupply = o.supply or 1000,
    }
    return { deploy = encode(deploy), ships = encode(ships), fleet = encode(fleet) }
end
