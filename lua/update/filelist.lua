-- The update's file list. The update address serves it as "files.json" and the data folder keeps the copy of
-- the last update that went through whole, as StreamingAssets/files.json. It is a JSON array of entries:
--
--   [ { "path": "lua/main.lua", "size": 1234, "md5": "0123456789abcdef0123456789abcdef" },
--     { "path": "lua/ui.zip",   "size": 5678, "md5": "...", "archive": true } ]
--
-- path:    where the file goes, relative to StreamingAssets/ (and to the update address): names of letters,
--          digits, "_", "-" and "." joined by "/"; no empty, "." or ".." names.
-- size:    its length in bytes.
-- md5:     the MD5 of its bytes, 32 hexadecimal digits.
-- archive: optional, false when absent; true for a zip archive that is unpacked into the folder holding path
--          ("lua/ui.zip" unpacks into StreamingAssets/lua/). Folder entries must come before the files in them.

local cjson = require "cjson.safe"

local FileList = {}

FileList.NAME = "files.json"

-- anything that could climb out of the folder, name a drive or need escaping in an address is refused
function FileList.IsSafePath(path)
  if type(path) ~= "string" or path == "" or #path > 400 then return false end
  if not path:match("^[%w_%-%./]+$") then return false end
  for name in (path .. "/"):gmatch("([^/]*)/") do
    if name == "" or name == "." or name == ".." then return false end
  end
  return true
end

local function isArray(t)
  local n = #t
  for k in pairs(t) do
    if type(k) ~= "number" or k < 1 or k > n or k % 1 ~= 0 then return false end
  end
  return true
end

-- Reads a list: the entries, or nil and what is wrong. One bad entry refuses the whole list, since a list
-- that is partly wrong cannot be trusted for the rest.
function FileList.Parse(text)
  if type(text) ~= "string" or text == "" then return nil, "it is empty" end
  local list, err = cjson.decode(text)
  if list == nil then return nil, "it is not JSON (" .. tostring(err) .. ")" end
  if type(list) ~= "table" or not isArray(list) then return nil, "it is not a JSON array" end
  local entries, seen = {}, {}
  for i = 1, #list do
    local e = list[i]
    local where = "entry " .. i
    if type(e) ~= "table" then return nil, where .. " is not an object" end
    local path, size, md5, archive = e.path, e.size, e.md5, e.archive
    if not FileList.IsSafePath(path) then return nil, where .. " has an unusable path (" .. tostring(path) .. ")" end
    if path == FileList.NAME then return nil, where .. " would replace the list itself" end
    if seen[path] then return nil, where .. " repeats the path " .. path end
    seen[path] = true
    if type(size) ~= "number" or size ~= size or size < 0 or size % 1 ~= 0 or size >= 2 ^ 53 then
      return nil, where .. " (" .. path .. ") has no usable size"
    end
    if type(md5) ~= "string" or #md5 ~= 32 or not md5:match("^%x+$") then
      return nil, where .. " (" .. path .. ") has no usable md5"
    end
    if archive == nil then archive = false end
    if type(archive) ~= "boolean" then return nil, where .. " (" .. path .. ") has an archive flag that is not true or false" end
    entries[i] = { path = path, size = size, md5 = md5:lower(), archive = archive }
  end
  return entries
end

-- The entries of the new list that must be fetched: new paths, changed digests, and plain files that are no
-- longer on disk. An archive is gone once unpacked, so for it the old list is the only witness.
function FileList.Changed(remote, old, fileExists)
  local before = {}
  for _, e in ipairs(old or {}) do before[e.path] = e end
  local changed = {}
  for _, e in ipairs(remote) do
    local o = before[e.path]
    if o == nil or o.md5 ~= e.md5 or o.archive ~= e.archive or (not e.archive and not fileExists(e.path)) then
      changed[#changed + 1] = e
    end
  end
  return changed
end

return FileList
