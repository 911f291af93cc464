-- Which scene view is on show. Each scene registers its own view when it is built (and shows it at once); the
-- screens switch back to a registered view as they open. The keys are the host's (SceneViews): 1 the main sea,
-- 100 the start scene, 200 the battle.

ViewSwitch = ViewSwitch or {}
local V = ViewSwitch

function V.Views() return LuaHelper.GetGameSceneManager() end

-- shows the view of that key; false without the registry
function V.Show(key)
  local views = V.Views()
  if views == nil then return false end
  views:SwitchCamera(key)
  return true
end

function V.Current()
  local views = V.Views()
  return views ~= nil and views:GetCurrentSceneID() or -1
end

return V
