-- The computer fleets of the sea map. gData.baseSeaNpc, by id: the fleets and bosses that lie at a place of the
-- map (kind "fleet" or "boss"; x, z in world units, angle its heading), with the ship view they show at sea, their
-- navigation obstacle's radius, the effect they carry at sea (an object under "VFX/ui/", "" for none), their
-- level, and the battle fleet (baseNpcFleetDetail's baseNpcFleetId) with its commander and supply that a battle
-- against them sets up. They lie in the waters off the home port (108).
-- gData.baseSeaConvoy, by id: the computer fleets that sail between ports, a flagship with its escorts, along the
-- way by sea through their ports (ids of gData.baseCityMap), there and back; phase is how far along (0..1 of
-- there and back) they are when the sea opens.
gData = gData or {}

gData.baseSeaNpc = {
    [3001] = { id = 3001, kind = "fleet", name = "黑帆劫掠队", view = 1006, radius = 26, effect = "", lv = 12,
        fleetId = 1, commanderId = 2, commanderLv = 3, supply = 1200, x = 4308, z = -14, angle = 120 },
    [3002] = { id = 3002, kind = "fleet", name = "铁锚私掠船", view = 1005, radius = 24, effect = "", lv = 9,
        fleetId = 1, commanderId = 3, commanderLv = 2, supply = 1000, x = 3760, z = -760, angle = 40 },
    [3101] = { id = 3101, kind = "boss", name = "海盗王黑鲨", view = 1009, radius = 40, effect = "BossAura", lv = 25,
        fleetId = 3, commanderId = 2, commanderLv = 8, supply = 2000, x = 4327, z = 428, angle = 75 },
}

gData.baseSeaConvoy = {
    [4001] = { id = 4001, name = "东印度商队", view = 1007, escorts = { 1004, 1003 }, lv = 15, fleetId = 2,
        commanderId = 1, commanderLv = 4, supply = 1600, speed = 26, phase = 0.05,
        ports = { 108, 103, 104 } },
    [4002] = { id = 4002, name = "巡海快船队", view = 1004, escorts = { 1002, 1002, 1001 }, lv = 8, fleetId = 1,
        commanderId = 3, commanderLv = 2, supply = 1000, speed = 34, phase = 0.3,
        ports = { 104, 102, 101 } },
}
