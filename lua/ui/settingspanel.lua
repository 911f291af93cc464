-- The settings panel: music and sound switches (the player preferences the sound manager reads), the
-- language (kept under "lan" as "cn" or "en"; a change shows at once, the panel and the screen under it made
-- again in it), the ship's name, typed with emoji and shown back in bracket form, and the quality level. Test
-- builds have a way to the effect preview.

local Packages = require "ui.packages"
local Windows = require "ui.windows"
local GameSound = require "ui.sounds"
local Lang = require "ui.lang"
local Quality = require "ui.quality"
local EffectPreviewScreen = require "ui.effectpreview"

SettingsPanel = SettingsPanel or {}
local S = SettingsPanel

S.MusicKey = "Tidewright_BackSound"
S.SoundKey = "Tidewright_SoundEffect"
S.ShipNameKey = "Tidewright_ShipName"

local function bindSwitch(view, name, key, switched)
  local toggle = view:GetChild(name)
  toggle.selected = PlayerPrefs.GetInt(key, 1) == 1
  toggle.onChanged:Add(function()
    PlayerPrefs.SetInt(key, toggle.selected and 1 or 0)
    switched()
  end)
end

local function bindLanguage(view, switched)
  local buttons = { cn = view:GetChild("langZh"), en = view:GetChild("langEn") }
  for code, button in pairs(buttons) do
    button.selected = code == Lang.code
    button.onClick:Add(function()
      if code == Lang.code then
        button.selected = true
        return
      end
      Lang.Switch(code, switched)
    end)
  end
end

local function bindShipName(view)
  local input, echo = view:GetChild("shipName"), view:GetChild("nameEcho")
  input.emojies = Packages.emojiMap
  input.promptText = Lang.Text("settings.shipNamePrompt")
  input.text = PlayerPrefs.GetString(S.ShipNameKey, "")
  local function show()
    local encoded = EmojiParser.EncodeToEmojUbb(input)
    echo.text = encoded
    PlayerPrefs.SetString(S.ShipNameKey, input.text)
  end
  input.onChanged:Add(show)
  show()
end

function S.Open()
  if S.window ~= nil and S.window.isShowing then return S.window end
  local win, view = Windows.Open("组件_设置", { modal = true, center = true })
  if win == nil then return nil end
  S.window = win
  bindSwitch(view, "musicToggle", S.MusicKey, GameSound.MusicSwitched)
  bindSwitch(view, "soundToggle", S.SoundKey, GameSound.EffectsSwitched)
  bindShipName(view)
  Quality.BindPanel(view)
  local function close()
    S.window = nil
    Windows.Close(win)
    -- written now, not only when the game quits: a game that is killed or crashes keeps the player's choices
    PlayerPrefs.Save()
  end
  -- the panel is made again in the new language, over the screen that was made again under it
  bindLanguage(view, function()
    close()
    S.Open()
  end)
  view:GetChild("ok").onClick:Add(close)
  local effects = view:GetChild("btnEffects")
  effects.visible = EffectPreviewScreen.Offered()
  effects.onClick:Add(function()
    close()
    EffectPreviewScreen.Open()
  end)
  -- the close button hides the window by itself; let it go too
  win.onHide:Add(function() if S.window == win then close() end end)
  print("Screen opened: " .. Lang.Text("settings.title"))
  return win
end

return S
