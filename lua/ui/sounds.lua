-- Music and sound effects through the sound manager, as the player's two switches say: "Tidewright_BackSound"
-- for the music, "Tidewright_SoundEffect" for clicks and battle sounds. Clicks on any button of the interface
-- sound here; the package's buttons carry no sound of their own.

GameSound = GameSound or {}
local G = GameSound

G.MusicKey = "Tidewright_BackSound"
G.EffectKey = "Tidewright_SoundEffect"

G.HarbourMusic = "Sounds/Music/Harbour"
G.BattleMusic = "Sounds/Music/Battle"
G.Click = "ui://Main/click"
G.Confirm = "ui://Main/confirm"
G.Victory = "ui://Main/victory"
G.Defeat = "ui://Main/defeat"
G.Cannon = "Sounds/Battle/Cannon"
G.Hit = "Sounds/Battle/Hit"
G.Skill = "Sounds/Battle/Skill"

local function manager() return LuaHelper.GetSoundManager() end

function G.MusicOn() return PlayerPrefs.GetInt(G.MusicKey, 1) == 1 end
function G.EffectsOn() return PlayerPrefs.GetInt(G.EffectKey, 1) == 1 end

-- the music of the screen shown; it starts only while the music switch is on
function G.PlayMusic(path)
  G.music = path
  local m = manager()
  if m == nil then return end
  if G.MusicOn() then m:PlayBacksound(path) else m:StopBacksound() end
end

-- the settings panel has written the switch; follow it at once
function G.MusicSwitched()
  local m = manager()
  if m == nil then return end
  if G.MusicOn() then
    if G.music ~= nil then m:PlayBacksound(G.music) end
  else
    m:StopBacksound()
  end
end

function G.EffectsSwitched()
  local m = manager()
  if m ~= nil then m:SwtichEff(G.EffectsOn()) end
  -- the sky's rain, wind and thunder at sea are sound effects too
  if SeaWeather ~= nil then SeaWeather.FollowSoundSwitch() end
end

function G.UI(url)
  local m = manager()
  if m ~= nil and G.EffectsOn() then m:PlaySoundByUI(url, 1) end
end

-- a battle sound once at a point of the sea (x, y, z)
function G.AtPoint(path, x, y, z)
  local m = manager()
  if m == nil or not G.EffectsOn() or not m.SoundEffectIsPlaying then return end
  m:LoadAudioClip(path, function(clip) m:Play(clip, Vector3.New(x or 0, y or 0, z or 0)) end)
end

local function isButton(o)
  while o ~= nil do
    if o.asButton ~= nil then return true end
    o = o.parent
  end
  return false
end

-- every click on a button of the interface, heard once at the root
function G.HookClicks()
  if G.hooked then return end
  G.hooked = true
  G.EffectsSwitched()
  UIRoot.inst.onClick:Add(function(context)
    if isButton(context.initiator) then G.UI(G.Click) end
  end)
end

return G
