-- The sea camera's script side. The sea camera rig calls MapMgrLua.InitCameraMainLua(transform) each time it
-- takes the own ship as its target: the rig's settings are the sea's, and the camera looks at the ship from
-- behind, low over the water, or, coming back from a battle, as the player had turned it.

SeaCamera = SeaCamera or {}
local C = SeaCamera

-- degrees above the water, degrees off the ship's stern, units from the ship, the field of view
C.Pitch, C.Yaw, C.Distance, C.FieldOfView = 15, 62, 150, 50

MapMgrLua = MapMgrLua or {}

function C.Rig(transform)
  if IsNil(transform) then return nil end
  return transform.gameObject:GetComponent(LuaHelper.GetType("Tidewright.CameraFollowAndRotate"))
end

-- the sea's camera: the rig sits on it
local function seaCamera()
  local views = LuaHelper.GetGameSceneManager()
  return views ~= nil and views:GetMainCamera() or nil
end

-- keeps the camera's turn and zoom, for the way back to the sea
function C.Keep(transform)
  if IsNil(transform) then return end
  local cam = seaCamera()
  C.kept = { angles = transform.eulerAngles, fov = cam ~= nil and cam.fieldOfView or C.FieldOfView }
end

function MapMgrLua.InitCameraMainLua(transform)
  local rig = C.Rig(transform)
  if rig == nil or IsNil(rig.target) then return end
  rig.CameraTargetMaxDistance = C.Distance
  rig.FollowSwitch = false
  local cam = seaCamera()
  local kept = C.kept
  if kept ~= nil then
    transform.eulerAngles = kept.angles
    if cam ~= nil then cam.fieldOfView = kept.fov end
  else
    local ship = rig.target.eulerAngles.Y
    transform.eulerAngles = Vector3.New(C.Pitch, ship + C.Yaw, 0)
    if cam ~= nil then cam.fieldOfView = C.FieldOfView end
  end
  -- at once where the free orbit would take it: behind the ship along the view
  transform.position = rig.target.position - transform.forward * C.Distance
  local a = transform.eulerAngles
  print(string.format("Sea camera: following %s, pitch %d, yaw %d, %d units", rig.target.parent ~= nil and rig.target.parent.name or rig.target.name,
    math.floor(a.X + 0.5), math.floor(a.Y + 0.5), C.Distance))
end

return C
