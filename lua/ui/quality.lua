-- The quality levels the player picks in the settings panel, saved in the player preferences and applied at
-- every start. A level sets, through the quality manager, the ships' detail (at sea and in battle), the effects'
-- detail, the shadows, the scene cameras' render scale and the ocean's reflection and refraction, and through
-- QualitySetting the engine's quality level, whose multisampling the window takes only when it opens.

Quality = Quality or {}
local Q = Quality

Q.Key = "Tidewright_Quality"
Q.Default = "high"

-- cheapest first. lod: ship detail (2 the plainest models, 0 the engine's choice by distance); shadows: the
-- quality manager's shadow level (0 hard and soft, 1 hard, 2 none); engine: the engine's quality level index
Q.Levels = {
  { id = "low", lod = 2, effectLod = true, shadows = 2, shadowResolution = 3,
    shadowDistance = 0, renderScale = 0.6, reflection = false, refraction = false, engine = 1 },
  { id = "medium", lod = 1, effectLod = false, shadows = 1, shadowResolution = 2,
    shadowDistance = 40, renderScale = 0.85, reflection = true, refraction = false, engine = 2 },
  { id = "high", lod = 0, effectLod = false, shadows = 0, shadowResolution = 1,
    shadowDistance = 70, renderScale = 1, reflection = true, refraction = true, engine = 3 },
}
-- the panel's buttons, in the order of the levels (their texts are the package's)
Q.Buttons = { "qualityLow", "qualityMedium", "qualityHigh" }

function Q.Find(id)
  for i, l in ipairs(Q.Levels) do
    if l.id == id then return l, i end
  end
  return nil
end

function Q.Saved()
  local id = PlayerPrefs.GetString(Q.Key, Q.Default)
  if Q.Find(id) == nil then id = Q.Default end
  return id
end

-- the engine's quality level: the scene's QualitySetting, made on the managers' object when there is none
local function setting()
  local gm = GameObject.Find("GameManager")
  if gm == nil then return nil end
  local t = LuaHelper.GetType("Tidewright.QualitySetting")
  local s = gm:GetComponent(t)
  if IsNil(s) then s = gm:AddComponent(t) end
  return s
end

-- puts a level into force; false for a level that does not exist
function Q.Apply(id)
  local level = Q.Find(id)
  if level == nil then
    Util.LogError("Quality.Apply: there is no quality level " .. tostring(id))
    return false
  end
  Q.current = level.id
  local s = setting()
  if s ~= nil then
    s.quality = level.engine
    s:Apply()
  end
  PlayerPrefs.SetInt(QualitySetting.LevelKey, level.engine)
  local q = LuaHelper.GetQualityManager()
  if q ~= nil then
    q:UpdateShipLod(level.lod)
    q.effectLod = level.effectLod
    q:UpdateLight(true)
    q:UpdateShadowLevel(level.shadows)
    q:UpdateShadowResolution(level.shadowResolution)
    q:UpdateShadowDistance(level.shadowDistance)
    q:UpdateOceanState(level.reflection, level.refraction)
    local views = LuaHelper.GetGameSceneManager()
    -- the view shown takes the scale now, every other view when it is switched to
    q:UpdateGlobalRTScaleFactor(views ~= nil and views:GetCurrentSceneID() or SceneViews.Start, level.renderScale)
  end
  MainSeaScene.UpdateShipLod(level.lod)
  print("Quality: " .. level.id .. " (ships " .. level.lod .. ", shadows " .. level.shadows .. ", render scale " ..
    level.renderScale .. ", reflection " .. tostring(level.reflection) .. ", engine level " .. level.engine .. ")")
  return true
end

-- the player's choice: applied and kept for the next start
function Q.Choose(id)
  if not Q.Apply(id) then return false end
  PlayerPrefs.SetString(Q.Key, id)
  return true
end

function Q.ApplySaved() return Q.Apply(Q.Saved()) end

-- whether the window must open again for the level's multisampling
function Q.NeedsRestart() return QualitySetting.WindowNeedsRestart() end

-- the settings panel's row: one button a level, and the note when the window must open again
function Q.BindPanel(view)
  local buttons, note = {}, view:GetChild("qualityNote")
  local function show()
    for i, l in ipairs(Q.Levels) do buttons[i].selected = (l.id == Q.current) end
    note.visible = Q.NeedsRestart()
  end
  for i, name in ipairs(Q.Buttons) do
    buttons[i] = view:GetChild(name)
    local id = Q.Levels[i].id
    buttons[i].onClick:Add(function()
      if id ~= Q.current then Q.Choose(id) end
      show()
    end)
  end
  if Q.current == nil then Q.current = Q.Saved() end
  show()
end

return Q
