-- gData: the battle's configuration tables, one file per table in this folder.
-- Rows are keyed by an integer id, or by a text: a name, or "first_second" for a table over two numbers.
--
--   baseParam               [name]            war parameters (real numbers in strValue)
--   baseShip                [ship type]       ship types; a type's id is also the view id of its ship model
--   baseShipQualitySkinMap  ["type_quality"]  hull and sail colours of a ship type at qualities 1 to 4
--   baseShipPos             [map index]       battle maps: half extents and the spawn points of both camps
--   baseSkill               [skill]           skills, whatever their level
--   baseSkillLvMap          ["skill_level"]   skills at a level, with their target groups and effects
--   baseSkillEffect         [effect]          skill effect types
--   baseSkillBuff           [buff]            buffs and debuffs
--   baseCaptain             [captain]         captains and their skills
--   baseCaptainLvMap        ["captain_level"]
--   baseCaptainStarMap      ["captain_star"]  skill levels of a captain at a star
--   baseCaptainGroup        [group]           captain groups and which groups they restrain
--   baseCommander           [commander]
--   baseCommanderLvMap      ["commander_level"]
--   baseOutfitGroup         [outfit group]    outfits and the skill each brings
--   baseNpcShip             [computer ship]
--   baseNpcFleetDetail      [fleet member]    computer fleet members, also the templates of summoned units
--   baseSeaNpc              [id]              the sea map's computer fleets and bosses: place, view, obstacle, effect
--   baseSeaConvoy           [id]              computer fleets sailing between ports with their escorts
--   baseCityMap             [port name]       the sea world's ports: id, name, model and berth (basecitymap.lua is
--                                             made by tools/ContentBuilder with the world)
--   baseWorldMap                              the world map's cloud regions: which region each patch of the
--                                             world is in (baseworldmap.lua, made with the world too)
--
-- samplefleets.lua holds the battle-start texts of two sample fleets (global SampleFleets).

gData = gData or {}

require "data.baseparam"
require "data.baseship"
require "data.baseshipqualityskinmap"
require "data.baseshippos"
require "data.baseskilleffect"
require "data.baseskillbuff"
require "data.baseskill"
require "data.basecaptain"
require "data.basecommander"
require "data.baseoutfitgroup"
require "data.basenpc"
require "data.baseseanpc"
require "data.samplefleets"
require "data.basecitymap"
require "data.baseworldmap"
