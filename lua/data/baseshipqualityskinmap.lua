-- Hull and sail colours of every ship type at the qualities 1 to 4, keyed "type_quality"; at sea a legendary ship
-- carries the glow under "VFX/ui/" named by its effect.
gData = gData or {}

local schemes = {
    [1] = { body = "#8B5A2B", sail = "#F2EBDD", texture = "", desc = "普通" },
    [2] = { body = "#3A6EA5", sail = "#E8EEF5", texture = "", desc = "精良" },
    [3] = { body = "#6B3FA0", sail = "#EDE3F5", texture = "sail_emblem_silver", desc = "稀有" },
    [4] = { body = "#C9A227", sail = "#FFF6D8", texture = "sail_emblem_gold", effect = "ShipGlow", desc = "传说" },
}

local rows = {}
for shipId = 1001, 1009 do
    for quality = 1, 4 do
        local s = schemes[quality]
        rows[shipId .. "_" .. quality] = {
            id = shipId * 10 + quality,
            baseShipId = shipId,
            quality = quality,
            bodyPartColor = s.body,
            sailPartColor = s.sail,
            sailPartTexture = s.texture,
            effect = s.effect or "",
            desc = s.desc,
        }
    end
end

gData.baseShipQualitySkinMap = rows
