-- The update script of the phone road. The host runs it before the main script and calls Main(language); the
-- boot goes on only when this script calls GameManager.OnResourceInited(), which it does exactly once, after
-- the update or after its failure.
--
-- The update: fetch the file list (update/filelist.lua tells its form) from AppConst.GetUpdateUrl .. "/files.json",
-- compare it with the copy kept in StreamingAssets/, download what changed from the update address (each file
-- at its path below it), check every file's size and MD5 against the list, unpack the archives, and only when
-- all of that went through copy the new files into StreamingAssets/ and keep the new list. Everything is
-- first gathered in a staging folder beside StreamingAssets/, so a file that fails its check is never used and
-- a failed update leaves the files that were there before; the next start simply tries again.

local FileList = require "update.filelist"
local Transfer = require "update.transfer"

Patcher = Patcher or {}
-- how long a download may go without an answer, or an unpacking without progress (tests shorten it)
Patcher.stallSeconds = Patcher.stallSeconds or 20

local function info(text) print("Update: " .. text) end

-- a failure the player is told about, in the log and on screen; the update is then left and the boot goes on
-- with what is here
local function show(text)
  Patcher.message = text
  Util.LogError("Update: " .. text)
  PatcherHelper.ShowMessage("Update: " .. text)
end

local function streamingFolder() return Util.DataPath .. "/StreamingAssets" end
local function stagingFolder() return Util.DataPath .. "/update-staging" end

local function folderOf(path) return path:match("^(.*)/[^/]*$") end

local function readFile(path)
  local f = io.open(path, "rb")
  if f == nil then return nil end
  local text = f:read("*a")
  f:close()
  return text
end

local function fileSize(path)
  local f = io.open(path, "rb")
  if f == nil then return nil end
  local n = f:seek("end")
  f:close()
  return n
end

-- a download may take 30 s plus a second for every 32 KiB: slow lines get through, a server that trickles without end does not
local function limitFor(size) return 30 + size / 32768 end

-- the old list; a missing one is an empty one, a damaged one is reported and read as empty, so everything is fetched again
local function localList()
  local text = readFile(streamingFolder() .. "/" .. FileList.NAME)
  if text == nil then return {} end
  local entries, err = FileList.Parse(text)
  if entries == nil then
    Util.LogError("Update: the kept file list is unusable (" .. err .. "); every file is fetched again")
    return {}
  end
  return entries
end

-- size first, since it is cheap and tells a cut-off download apart from a wrong file
local function check(file, entry)
  local size = fileSize(file)
  if size ~= entry.size then
    return false, string.format("it has %s bytes where the list says %d", tostring(size), entry.size)
  end
  local ok, md5 = pcall(Util.md5file, file)
  if not ok then return false, tostring(md5) end
  if md5 ~= entry.md5 then return false, "its MD5 " .. md5 .. " is not the list's " .. entry.md5 end
  return true
end

local function update()
  local base = AppConst.GetUpdateUrl
  local stall = Patcher.stallSeconds
  Util.DelDir(stagingFolder(), true) -- what an interrupted run left
  -- a folder of this run's own: a download given up earlier that still ends cannot land where this run looks
  local staging = string.format("%s/%.0f", stagingFolder(), Util.GetTime())
  local tree = staging .. "/files"
  Util.MakePathExist(staging)

  local listFile = staging .. "/" .. FileList.NAME
  local ok, why = Transfer.Download(base .. "/" .. FileList.NAME, listFile, stall, limitFor(0))
  if not ok then
    show("the update address " .. base .. " cannot be reached (" .. why .. "); going on with the resources already here")
    return
  end
  local remote, err = FileList.Parse(readFile(listFile))
  if remote == nil then
    show("the file list from " .. base .. " is malformed: " .. err .. "; nothing was updated")
    return
  end

  local root = streamingFolder()
  local changed = FileList.Changed(remote, localList(), function(path) return Util.FileExists(root .. "/" .. path) end)
  info(string.format("%d of %d file(s) to fetch", #changed, #remote))

  for i, entry in ipairs(changed) do
    -- archives wait under a name of their own: only what they hold belongs in the tree
    local file = entry.archive and string.format("%s/archive-%d.zip", staging, i) or tree .. "/" .. entry.path
    Util.MakePathExist(folderOf(file))
    ok, why = Transfer.Download(base .. "/" .. entry.path, file, stall, limitFor(entry.size))
    if not ok then
      show(entry.path .. " could not be downloaded (" .. why .. "); nothing was updated")
      return
    end
    ok, why = check(file, entry)
    if not ok then
      os.remove(file)
      show(entry.path .. " was refused: " .. why .. "; nothing was updated")
      return
    end
    if entry.archive then
      local into = folderOf(entry.path)
      into = into and (tree .. "/" .. into) or tree
      local shown = 0
      ok, why = Transfer.Unpack(file, into, stall, function(p)
        -- the log hears of it at every quarter
        if p >= shown + 0.25 or p == 1 then
          shown = p
          info(string.format("unpacking %s: %d%%", entry.path, math.floor(p * 100)))
        end
      end)
      if not ok then
        show(entry.path .. " could not be unpacked (" .. tostring(why) .. "); nothing was updated")
        return
      end
    end
    info(string.format("%s fetched (%d of %d)", entry.path, i, #changed))
  end

  Util.MakePathExist(root)
  if Util.DirExists(tree) then Util.CopyDir(tree, root) end
  -- the list last: until it is written, the next start fetches this update again
  local kept = root .. "/" .. FileList.NAME
  local renamed, renameErr = os.rename(listFile, kept)
  if not renamed then
    show("the new file list could not be kept (" .. tostring(renameErr) .. "); the next start fetches the update again")
    return
  end
  Patcher.updated = #changed
  info(#changed == 0 and "everything is up to date" or string.format("%d file(s) updated", #changed))
end

local function finish()
  if Patcher.finished then return end
  Patcher.finished = true
  local gm = LuaHelper.GetGameManager()
  if gm == nil then
    Util.LogError("Update: there is no GameManager to go on with")
    return
  end
  gm:OnResourceInited()
end

local function run()
  -- whatever goes wrong, the boot must go on
  local ok, err = pcall(update)
  if not ok then show("the update stopped: " .. tostring(err)) end
  local cleaned, cleanErr = pcall(Util.DelDir, stagingFolder(), true)
  if not cleaned then Util.LogError("Update: the staging folder could not be removed: " .. tostring(cleanErr)) end
  finish()
end

function Main(language)
  Patcher.language = language
  Patcher.finished = false
  Patcher.message = nil
  Patcher.updated = nil
  coroutine.start(run)
end
