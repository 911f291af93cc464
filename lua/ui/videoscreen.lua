-- The sample video on the scene's "VideoPanel", played by the video manager over a black window that takes the
-- clicks: a click anywhere, or the video's end, brings the player back. Without a video decoder the window
-- says so by itself, since nothing draws over it.

local Windows = require "ui.windows"

VideoScreen = VideoScreen or {}
local V = VideoScreen

V.Sample = "Videos/Sample.mp4"

function V.Open()
  if V.window ~= nil then return V.window end
  local video = LuaHelper.GetVideoManager()
  if video == nil then
    Util.LogError("VideoScreen: there is no video manager")
    return nil
  end
  local win, view = Windows.Open("组件_影像", { fullScreen = true, modal = true })
  if win == nil then return nil end
  V.window = win
  view.onClick:Add(V.Close)
  video.onEndReached = function()
    print("Video ended: " .. V.Sample)
    V.Close()
  end
  video:Play(Application.contentPath .. "/" .. V.Sample)
  print("Video started: " .. V.Sample)
  return win
end

function V.Close()
  local win = V.window
  if win == nil then return end
  V.window = nil
  local video = LuaHelper.GetVideoManager()
  if video ~= nil then
    video.onEndReached = nil
    video:Stop()
  end
  Windows.Close(win)
end

return V
