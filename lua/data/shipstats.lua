-- Combat values of each ship type at level 1, shared by the computer fleets and the sample fleets.
-- Rates are per mille; speed is distance per second, angularSpeed degrees per second.
local stats = {}

local function profile(id, t)
    t.rageMax = 1000
    t.reRage = t.reRage or 30
    t.rageInit = t.rageInit or 100
    t.rageAddOnAtt = t.rageAddOnAtt or 20
    t.rageAddOnDef = t.rageAddOnDef or 8
    t.critAvoidPct = t.critAvoidPct or 50
    t.critAvoidDamage = t.critAvoidDamage or 100
    t.demageAddPct = t.demageAddPct or 0
    t.demageVoidPct = t.demageVoidPct or 0
    t.skillHitPct = t.skillHitPct or 50
    t.skillVoidPct = t.skillVoidPct or 30
    stats[id] = t
end

profile(1001, { maxHp = 4000, attack = 220, hullDef = 120, attRate = 1250, speed = 14, range = 45, angularSpeed = 60,
    avoid = 250, hit = 1000, critPct = 80, critDamage = 300, supply = 200, consum = 2, capacity = 40 })
profile(1002, { maxHp = 5000, attack = 260, hullDef = 140, attRate = 1200, speed = 13, range = 48, angularSpeed = 55,
    avoid = 230, hit = 1000, critPct = 90, critDamage = 320, supply = 240, consum = 2, capacity = 60 })
profile(1003, { maxHp = 6500, attack = 320, hullDef = 180, attRate = 1150, speed = 12, range = 52, angularSpeed = 50,
    avoid = 200, hit = 1020, critPct = 100, critDamage = 350, supply = 280, consum = 3, capacity = 90 })
profile(1004, { maxHp = 8500, attack = 400, hullDef = 240, attRate = 1100, speed = 11, range = 55, angularSpeed = 45,
    avoid = 170, hit = 1040, critPct = 110, critDamage = 380, supply = 320, consum = 3, capacity = 120 })
profile(1005, { maxHp = 10500, attack = 480, hullDef = 300, attRate = 1050, speed = 11, range = 58, angularSpeed = 42,
    avoid = 150, hit = 1060, critPct = 120, critDamage = 400, supply = 360, consum = 4, capacity = 150 })
profile(1006, { maxHp = 13500, attack = 580, hullDef = 360, attRate = 1000, speed = 10, range = 62, angularSpeed = 38,
    avoid = 130, hit = 1080, critPct = 130, critDamage = 450, supply = 420, consum = 4, capacity = 200 })
profile(1007, { maxHp = 19000, attack = 720, hullDef = 480, attRate = 900, speed = 8, range = 66, angularSpeed = 30,
    avoid = 90, hit = 1100, critPct = 140, critDamage = 500, supply = 500, consum = 5, capacity = 300 })
profile(1008, { maxHp = 26000, attack = 880, hullDef = 600, attRate = 850, speed = 7, range = 70, angularSpeed = 25,
    avoid = 60, hit = 1120, critPct = 150, critDamage = 550, supply = 600, consum = 6, capacity = 400 })
profile(1009, { maxHp = 40000, attack = 1100, hullDef = 700, attRate = 900, speed = 8, range = 72, angularSpeed = 28,
    avoid = 80, hit = 1150, critPct = 180, critDamage = 600, supply = 800, consum = 6, capacity = 500,
    critAvoidPct = 120, critAvoidDamage = 200, demageVoidPct = 100, skillVoidPct = 80 })

return stats
