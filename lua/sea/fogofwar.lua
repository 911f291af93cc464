-- Which waters the player has charted: the world map's 17 cloud regions (gData.baseWorldMap), unlocked by sailing
-- into a region or reaching a port, and kept in the player's preferences. The sea tells where the own ship is
-- (FogOfWar.ShipMoved); each region newly unlocked is told as "MapAreaUnlocked" with its id, and stays "fresh"
-- until the map has shown its clouds clearing.

require "event"
require "data.gdata"

FogOfWar = FogOfWar or {}
local F = FogOfWar

F.PrefKey = "Tidewright_MapAreas"
-- a ship this near a port's berth has reached it
F.PortReach = 500
F.fresh = F.fresh or {}

local function regionCount()
  local n = 0
  for _ in pairs(gData.baseWorldMap.areas) do n = n + 1 end
  return n
end

F.Count = regionCount()

-- the stored list ("3,16,1"), read whole every time: what is kept is the preference; anything that is not a
-- region's id is dropped, and the text is read only as far as a list of every region could reach
local function stored()
  local text = PlayerPrefs.GetString(F.PrefKey, "")
  local set, order = {}, {}
  for id in string.gmatch(string.sub(text, 1, 4 * F.Count), "[^,]+") do
    local n = tonumber(id)
    if n ~= nil and gData.baseWorldMap.areas[n] ~= nil and not set[n] then
      set[n] = true
      order[#order + 1] = n
    end
  end
  return set, order
end

function F.IsUnlocked(areaId)
  local set = stored()
  return set[areaId] == true
end

-- the unlocked regions in the order they were charted
function F.Unlocked()
  local _, order = stored()
  return order
end

-- the texel of the clouds' data texture nearest a world point (x, z), counted from the world's first texel (0, 0);
-- nil off the map
function F.TexelAt(x, z)
  local m = gData.baseWorldMap
  local i = math.floor((x - m.minX) / m.width * (m.texelW - 1) + 0.5)
  local j = math.floor((z - m.minZ) / m.height * (m.texelH - 1) + 0.5)
  if i < 0 or i >= m.texelW or j < 0 or j >= m.texelH then return nil end
  return i, j
end

-- the region of a world point (x, z); nil off the map
function F.AreaAt(x, z)
  local i, j = F.TexelAt(x, z)
  if i == nil then return nil end
  return string.byte(gData.baseWorldMap.rows[j + 1], i + 1) - string.byte("A") + 1
end

-- the world rectangle (x0, z0, x1, z1) of a region's rectangle of the data texture
function F.AreaBounds(areaId)
  local m, a = gData.baseWorldMap, gData.baseWorldMap.areas[areaId]
  if a == nil then return nil end
  local sx, sz = m.width / (m.texelW - 1), m.height / (m.texelH - 1)
  return m.minX + (a.x0 - m.texelX - 0.5) * sx, m.minZ + (a.y0 - m.texelY - 0.5) * sz,
    m.minX + (a.x0 + a.w - m.texelX - 0.5) * sx, m.minZ + (a.y0 + a.h - m.texelY - 0.5) * sz
end

-- charts a region; true when it was not charted before
function F.Unlock(areaId)
  if gData.baseWorldMap.areas[areaId] == nil then return false end
  local set, order = stored()
  if set[areaId] then return false end
  order[#order + 1] = areaId
  PlayerPrefs.SetString(F.PrefKey, table.concat(order, ","))
  F.fresh[areaId] = true
  print("Fog of war: area " .. areaId .. " charted, " .. #order .. " of " .. F.Count)
  Event.Brocast("MapAreaUnlocked", areaId)
  return true
end

-- the own ship is at (x, z): the region it sails in is charted, and the region of every port it has reached
function F.ShipMoved(x, z)
  F.ship = { x = x, z = z }
  local here = F.AreaAt(x, z)
  if here ~= nil then F.Unlock(here) end
  for _, port in pairs(gData.baseCityMap) do
    local dx, dz = port.x - x, port.z - z
    if dx * dx + dz * dz <= F.PortReach * F.PortReach then
      local area = F.AreaAt(port.x, port.z)
      if area ~= nil then F.Unlock(area) end
    end
  end
end

return F
