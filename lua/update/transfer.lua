-- The update's two slow steps, each waited for inside a routine and each bounded: a download through the
-- ThreadManager's download job, and the unpacking of an archive by Zipper on its worker thread.
-- Their limits are seconds of the machine's clock in every host: the headless host's frames run unpaced, so
-- its frame clock says nothing about how long a server or a disk has really had.

local Transfer = {}

local function now() return Time.wallClockSinceStartup end

-- The worker keeps one report callback for all its jobs, so one download runs at a time and reports are
-- matched to it by its local path; the caller gives every attempt a path of its own, so a late report of an
-- abandoned download never counts for a later one.
local current

local function onReport(data)
  local d = current
  if d == nil then return end
  local name, param = data.evName, data.evParam
  if name == NotiConst.UPDATE_PROGRESS then
    d.moved = now()
  elseif name == NotiConst.UPDATE_DOWNLOAD and param == d.path then
    d.result = true
  elseif name == NotiConst.UPDATE_MESSAGE and type(param) == "string" and param:sub(-#d.path) == d.path then
    -- the worker has logged the cause
    d.result = false
  end
end

-- Downloads url to path. Gives true, or false and the reason. stall: seconds the transfer may go without a
-- report; limit: seconds it may take in all.
function Transfer.Download(url, path, stall, limit)
  local worker = PatcherHelper.GetThreadManager()
  if worker == nil then return false, "there is no ThreadManager to download with" end
  local d = { path = path, moved = now() }
  local started = d.moved
  current = d
  local job = ThreadEvent.New()
  job.Key = NotiConst.UPDATE_DOWNLOAD
  job.evParams:Add(url)
  job.evParams:Add(path)
  worker:AddEvent(job, onReport)
  while d.result == nil do
    coroutine.step()
    if d.result == nil then
      local t = now()
      if t - d.moved > stall then
        current = nil
        return false, string.format("no answer for %g s", stall)
      end
      if t - started > limit then
        current = nil
        return false, string.format("not done after %g s", limit)
      end
    end
  end
  current = nil
  if d.result then return true end
  return false, "the transfer failed"
end

-- Unpacks the archive into the folder with Zipper and follows its progress; onProgress(fraction) is told
-- every change. Gives true, or false and the reason. stall: seconds the progress may stand still.
function Transfer.Unpack(archive, folder, stall, onProgress)
  local zipper = Zipper.New(archive, folder)
  zipper:UnZipFile()
  local last, moved = -1, now()
  while not zipper.isDone do
    coroutine.step()
    local p = zipper.progress
    if p ~= last then
      last, moved = p, now()
      if onProgress then onProgress(p) end
    elseif not zipper.isDone and now() - moved > stall then
      return false, string.format("the unpacking stood still for %g s", stall)
    end
  end
  if zipper.isError then return false, zipper.error end
  if onProgress and last ~= 1 then onProgress(1) end
  return true
end

return Transfer
