-- The effect preview of test builds, opened from the settings panel: the battle's effects from the effect data
-- in a list of the engine's own interface on the right (the host's EffectPreview builds it in a view of its own),
-- the picked one playing under "VFXObj" on the left, again whenever it has played out. Back returns to the view
-- it was opened over.

local Windows = require "ui.windows"
local ViewSwitch = require "sea.viewswitch"
local Lang = require "ui.lang"

EffectPreviewScreen = EffectPreviewScreen or {}
local P = EffectPreviewScreen

-- only test builds have it
function P.Offered() return AppConst.IsEditModel == true end

function P.Open()
  if P.window ~= nil then return P.window end
  if not P.Offered() then return nil end
  local win, view = Windows.Open("组件_特效预览", { fullScreen = true })
  if win == nil then return nil end
  local from = ViewSwitch.Current()
  if EffectPreview.Open() == nil then
    Windows.Close(win)
    return nil
  end
  P.window, P.view = win, view
  P.covered = Windows.Cover(win)
  P.from = from
  P.listed, P.shown = false, ""
  view:GetChild("btnBack").onClick:Add(P.Close)
  if UpdateBeat ~= nil and not P.beating then
    P.beating = true
    UpdateBeat:Add(P.Update, P)
  end
  print("Screen opened: " .. Lang.Text("preview.title"))
  return win
end

-- tells once when the list is filled and once for each effect that starts playing
function P.Update()
  if P.window == nil then return end
  if not P.listed and EffectPreview.listed then
    P.listed = true
    print("Effect preview listed: " .. EffectPreview.listedCount .. " effects")
  end
  local name = EffectPreview.shownName
  if name == P.shown then return end
  local particles = EffectPreview.playingParticles
  if particles == 0 and EffectPreview.shownRenderers == 0 then return end
  P.shown = name
  P.view:GetChild("shown").text = name
  print("Effect preview playing: " .. name .. ", " .. particles .. " particle systems, " .. EffectPreview.shownRenderers .. " renderers")
end

function P.Close()
  if P.window == nil then return end
  local win, from = P.window, P.from
  P.window, P.view, P.from = nil, nil, nil
  if P.beating then
    P.beating = false
    UpdateBeat:Remove(P.Update, P)
  end
  EffectPreview.Close()
  ViewSwitch.Show(from ~= nil and from >= 0 and from or SceneViews.Start)
  Windows.Uncover(P.covered)
  P.covered = nil
  Windows.Close(win)
  print("Screen closed: " .. Lang.Text("preview.title"))
end

return P
