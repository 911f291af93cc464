-- Windows made of package components. Each window holds one reference to its package (ExUIPackage counts
-- them) and gives it back when closed.

local Packages = require "ui.packages"

UiWindows = UiWindows or {}
local W = UiWindows

-- opts: fullScreen (follow the root's size), modal (dim and block what is below), center, package (Main unless given)
function W.Open(component, opts)
  opts = opts or {}
  local package = opts.package or Packages.Main
  local view = ExUIPackage.CreatePackageObject(package, component)
  if view == nil then
    Util.LogError("UiWindows: the package " .. package .. " has no component " .. component)
    return nil
  end
  local win = UIWindow.New()
  win.contentPane = view
  -- the window takes the pointer only where its content does: the scene goes on beside the start screen
  win.opaque = false
  win.modal = opts.modal == true
  if opts.fullScreen then win:MakeFullScreen() end
  win:Show()
  if opts.center then win:Center() end
  return win, view
end

-- package: the one the window was opened from, Main unless given
function W.Close(win, package)
  if win == nil then return end
  win:Hide()
  win:Dispose()
  ExUIPackage.RemovePackage(package or Packages.Main, false)
end

-- hides what the interface shows beside a full-screen window that leaves the picture under it to a camera
-- (the interface is drawn over every camera); the list hidden, for Uncover
function W.Cover(win)
  local root, hidden = UIRoot.inst, {}
  for i = 0, root.numChildren - 1 do
    local child = root:GetChildAt(i)
    if child ~= win and child.visible then
      child.visible = false
      hidden[#hidden + 1] = child
    end
  end
  return hidden
end

function W.Uncover(hidden)
  if hidden == nil then return end
  for _, child in ipairs(hidden) do
    if not child.isDisposed then child.visible = true end
  end
end

return W
