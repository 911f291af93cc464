-- Battle maps. Each has spawn points for both camps (Camp 0 is the player's side, 1 the enemy's), in
-- columns: a spawn point id's quotient by 10000 is its column, 1 the front line. Camp 0 starts south
-- heading north, camp 1 north heading south.
gData = gData or {}

local function spawnPoints(front, spacing, width)
    local points = {}
    for camp = 0, 1 do
        local sign = camp == 0 and -1 or 1
        for column = 1, 3 do
            for row = 1, 3 do
                points[#points + 1] = string.format(
                    '{"id":%d,"Camp":%d,"AngleX":0,"AngleY":%d,"PosX":%d,"PosY":%d}',
                    column * 10000 + row, camp, camp == 0 and 0 or 180,
                    (row - 2) * width, sign * (front + (column - 1) * spacing))
            end
        end
    end
    return "[" .. table.concat(points, ",") .. "]"
end

gData.baseShipPos = {
    [1] = { id = 1, name = "珊瑚海峡", wide = 150, length = 200, shipPos = spawnPoints(60, 25, 40) },
    [2] = { id = 2, name = "风暴浅滩", wide = 200, length = 250, shipPos = spawnPoints(80, 30, 50) },
}
