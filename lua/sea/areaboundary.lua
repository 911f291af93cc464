-- The script of the sea area's boundary (the object "Sea/SeaArea@Boundary" with its wall checker): when the
-- boundary starts it fences the world map's edge with air walls, stretches of "Sea/SeaArea@AirWall" under the
-- checker, named by their side and number, which show only while the own ship is near them; the ship's script
-- (sea.seaedge) hears the name of the stretch it runs into. The walls are laid where the floating origin has moved
-- the world, and move with it.

require "sea.seasync"

SeaArea = SeaArea or {}
local A = SeaArea

-- the world map: 48 by 24 tiles of 1,000 units, x from -24,000, z from -12,000
A.Edge = { minX = -24000, maxX = 24000, minZ = -12000, maxZ = 12000 }
A.Stretch = 2000
A.Height, A.Thickness = 240, 40
A.WallPath = "Sea/SeaArea@AirWall"

local Instance = {}
Instance.__index = Instance

function A.New(module) return setmetatable({}, Instance) end

-- the stretches of one side: name, centre and size
local function side(list, name, fromA, toA, fixed, alongX)
  local n = math.floor((toA - fromA) / A.Stretch + 0.5)
  for i = 1, n do
    local mid = fromA + (i - 0.5) * A.Stretch
    local wall = { name = "AirWall_" .. name .. "_" .. i }
    if alongX then
      wall.x, wall.z, wall.sx, wall.sz = mid, fixed, A.Stretch, A.Thickness
    else
      wall.x, wall.z, wall.sx, wall.sz = fixed, mid, A.Thickness, A.Stretch
    end
    list[#list + 1] = wall
  end
end

function A.Walls()
  local e, list = A.Edge, {}
  side(list, "North", e.minX, e.maxX, e.maxZ, true)
  side(list, "South", e.minX, e.maxX, e.minZ, true)
  side(list, "West", e.minZ, e.maxZ, e.minX, false)
  side(list, "East", e.minZ, e.maxZ, e.maxX, false)
  return list
end

-- the way back into the sea from a wall of that name: the unit step pointing inwards
function A.Inwards(wallName)
  local s = type(wallName) == "string" and wallName:match("^AirWall_(%a+)_") or nil
  if s == "North" then return 0, -1 end
  if s == "South" then return 0, 1 end
  if s == "West" then return 1, 0 end
  if s == "East" then return -1, 0 end
  return nil
end

-- the boundary's start: every stretch under the checker, then the checker collects them
function Instance:setAreaBoundaryAndAirWall()
  local root = self.transform
  local walls = A.Walls()
  local placed = 0
  for _, w in ipairs(walls) do
    LuaHelper.LoadSpriteModel(A.WallPath, Vector2.New(0, 0), function(go)
      if IsNil(root) then
        EngineObject.Destroy(go)
        return
      end
      go.name = w.name
      go.transform:SetParent(root, false)
      local x, z = SeaSync.ToScene(w.x, w.z)
      go.transform.position = Vector3.New(x, A.Height / 2 - 20, z)
      go.transform.localScale = Vector3.New(w.sx, A.Height, w.sz)
      placed = placed + 1
      if placed == #walls then
        local views = LuaHelper.GetGameSceneManager()
        if views ~= nil then views:UpdateAirWall() end
        print("Sea area: " .. placed .. " air walls along the edge, x " .. A.Edge.minX .. " to " .. A.Edge.maxX .. ", z " .. A.Edge.minZ .. " to " .. A.Edge.maxZ)
      end
    end)
  end
end

return A
