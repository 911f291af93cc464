-- Outfits: each fitted outfit group brings its skill to the ship, always at level 1.
gData = gData or {}

gData.baseOutfitGroup = {
    [1] = { id = 1, name = "加固船壳", icon = "outfit_1", skillId = 3301, skillNum = 1, pbNum = 2,
        desc = "水线以下多加一层船板。" },
    [2] = { id = 2, name = "长管炮", icon = "outfit_2", skillId = 3302, skillNum = 1, pbNum = 2,
        desc = "长管的追击炮。" },
    [3] = { id = 3, name = "陆战分队", icon = "outfit_3", skillId = 3303, skillNum = 1, pbNum = 3,
        desc = "桅楼上驻着一连陆战队。" },
    [4] = { id = 4, name = "信号旗", icon = "outfit_4", skillId = 3304, skillNum = 1, pbNum = 3,
        desc = "一整套信号旗，外加一名挂旗的见习官。" },
}
