-- Computer-controlled ships and fleets. Fleet 1 is a pirate raid, fleet 2 a pirate lord with his escort, fleet 3
-- the pirate king in his flagship with his guard;
-- the members 9001 and 9002 are the gunboats that skills summon (their attack and most combat values are
-- then shares of the summoner's).
gData = gData or {}

local stats = require "data.shipstats"

local npcShips = {}
for i = 1, 9 do
    local shipId = 1000 + i
    npcShips[500 + i] = { id = 500 + i, baseShipId = shipId, lv = i * 5, quality = math.min(4, 1 + math.floor(i / 3)) }
end
gData.baseNpcShip = npcShips

-- the combat values of a computer ship: its type's profile raised by a per-mille bonus
local function property(shipId, bonus)
    local s = stats[shipId]
    local function up(v) return math.floor(v * (1000 + bonus) / 1000) end
    return {
        angularSpeed = s.angularSpeed, reRage = s.reRage, rageMax = s.rageMax, attack = up(s.attack),
        consum = s.consum, supply = s.supply, range = s.range, hullDef = up(s.hullDef), avoid = s.avoid,
        attRate = s.attRate, critPct = s.critPct, capacity = s.capacity, maxHp = up(s.maxHp), speed = s.speed,
        critDamage = s.critDamage, hit = s.hit, rageInit = s.rageInit, rageAddOnAtt = s.rageAddOnAtt,
        rageAddOnDef = s.rageAddOnDef, reRagePct = 0, critAvoidDamage = s.critAvoidDamage,
        critAvoidPct = s.critAvoidPct, demageAddPct = s.demageAddPct, demageVoidPct = s.demageVoidPct,
        skillHitPct = s.skillHitPct, skillVoidPct = s.skillVoidPct,
    }
end

local members = {}
-- type: the member's track mode (1 nearest, 2 weakest hull, 3 strongest attack, 4 weakest defence)
local function member(id, fleet, npcShip, position, m)
    m = m or {}
    local shipId = npcShips[npcShip].baseShipId
    members[id] = {
        id = id,
        baseNpcFleetId = fleet,
        baseNpcShipId = npcShip,
        position = position,
        type = m.track or 1,
        baseCaptainId = m.captain or 0,
        captionLv = m.captain and (m.captainLv or 10) or 0,
        captainStar = m.captain and (m.star or 1) or 0,
        combatPower = math.floor(stats[shipId].attack * 10 + stats[shipId].maxHp / 10),
        baseOutfitGroupId = m.outfits or {},
        propertyMsg = property(shipId, m.bonus or 0),
    }
end

member(9001, 0, 501, 0)
member(9002, 0, 502, 0)

member(9101, 1, 506, 10002, { captain = 105, captainLv = 12, bonus = 100 })
member(9102, 1, 504, 10001, { track = 2, captain = 106, captainLv = 8 })
member(9103, 1, 504, 10003, { track = 4 })
member(9104, 1, 502, 20001, { track = 3 })
member(9105, 1, 502, 20003, { track = 3 })

member(9201, 2, 509, 10002, { captain = 105, captainLv = 25, star = 4, bonus = 200, outfits = { 1, 4 } })
member(9202, 2, 507, 10001, { captain = 106, captainLv = 20, star = 3, bonus = 100 })
member(9203, 2, 507, 10003, { captain = 103, captainLv = 20, star = 3, bonus = 100 })
member(9204, 2, 505, 20002, { track = 2, outfits = { 2 } })

member(9301, 3, 509, 10002, { captain = 105, captainLv = 30, star = 4, bonus = 150, outfits = { 1, 4 } })
member(9302, 3, 506, 10001, { track = 2, captain = 106, captainLv = 18, bonus = 50 })
member(9303, 3, 506, 10003, { track = 4, captain = 103, captainLv = 18, bonus = 50 })
member(9304, 3, 503, 20002, { track = 3 })

gData.baseNpcFleetDetail = members
