-- Outfits: each fitted outfit group brings its skill to the ship, always at level 1.
gData = gData or {}

gData.baseOutfitGroup = {
    [1] = { id = 1, name = "Reinforced Hull", icon = "outfit_1", skillId = 3301, skillNum = 1, pbNum = 2,
        desc = "Extra planking below the waterline." },
    [2] = { id = 2, name = "Long Guns", icon = "outfit_2", skillId = 3302, skillNum = 1, pbNum = 2,
        desc = "Long-barrelled chase guns." },
    [3] = { id = 3, name = "Marine Detachment", icon = "outfit_3", skillId = 3303, skillNum = 1, pbNum = 3,
        desc = "A company of marines in the tops." },
    [4] = { id = 4, name = "Signal Flags", icon = "outfit_4", skillId = 3304, skillNum = 1, pbNum = 3,
        desc = "A full set of signal flags and a midshipman to fly them." },
}
