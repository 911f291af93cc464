-- The home port's eight buildings. A tap on a building (or on its label) flies the camera to it through the
-- flights of MainPortController; when the camera is there, the building's panel opens, and its "Back" flies the
-- camera home again. One building is visited at a time: taps wait until the camera is free.

local Windows = require "ui.windows"
local Lang = require "ui.lang"

HomePort = HomePort or {}
local H = HomePort

H.Package = "Port"
-- in the order the controller runs the flights; go and back are its static calls, name and about the keys of the
-- building's texts
H.Buildings = {
  { code = "YJS", go = "YanJiuSuo", back = "YanJiuSuoReturn", name = "home.YJS", about = "home.YJS.about" },
  { code = "XLC", go = "XunLianChang", back = "XunLianChangReturn", name = "home.XLC", about = "home.XLC.about" },
  { code = "JGC", go = "JunGongChan", back = "JunGongChanReturn", name = "home.JGC", about = "home.JGC.about" },
  { code = "BJZ", go = "BuJiZhan", back = "BuJiZhanReturn", name = "home.BJZ", about = "home.BJZ.about" },
  { code = "CW", go = "ChuanWu", back = "ChuanWuReturn", name = "home.CW", about = "home.CW.about" },
  { code = "YH", go = "YinHang", back = "YinHangReturn", name = "home.YH", about = "home.YH.about" },
  { code = "LZF", go = "LinZhuFu", back = "LinZhuFuReturn", name = "home.LZF", about = "home.LZF.about" },
  { code = "GXT", go = "GuanXingTa", back = "GuanXingTaReturn", name = "home.GXT", about = "home.GXT.about" },
}
H.byCode = {}
for i, b in ipairs(H.Buildings) do
  b.index = i
  H.byCode[b.code] = b
end

local function fmt(p) return string.format("(%.1f, %.1f, %.1f)", p.X, p.Y, p.Z) end

-- the flights' statics outlive a scene: a visit cut short by leaving must not keep the next camera from sliding
local function freeFlights()
  MainPortController.ResetData()
  for _, b in ipairs(H.Buildings) do MainPortController["is" .. b.code .. "_return"] = false end
  MainPortController.isKaiGuan = true
end

function H.Enter(root)
  freeFlights()
  H.root = root
  H.current, H.state = nil, nil
  local cam = root.transform:Find("Camera")
  H.camera = cam
  H.controller = cam ~= nil and cam.gameObject:GetComponent(LuaHelper.GetType("Tidewright.MainPortController")) or nil
  H.labels = {}
  for _, b in ipairs(H.Buildings) do
    local t = root.transform:Find("World/Buildings/" .. b.code)
    local button = t ~= nil and MainRay.PanelChild(t.gameObject, MainRay.CaptionChild) or nil
    if button ~= nil then
      H.labels[b.code] = button
      button.onClick:Add(function() H.Visit(b.code) end)
    else
      Util.LogError("HomePort: the building " .. b.code .. " has no label")
    end
  end
  H.NameBuildings()
  H.labelsToTell = AppConst.IsEditModel
  if not H.watching then
    H.watching = true
    UpdateBeat:Add(H.Update, H)
  end
end

function H.NameBuildings()
  if H.labels == nil then return end
  for code, button in pairs(H.labels) do button.title = Lang.Text(H.byCode[code].name) end
  if H.panelView ~= nil and H.current ~= nil then H.FillPanel(H.current) end
end

-- the building of a tapped object: the object itself or one above it named by a building's code
function H.BuildingOf(go)
  local t = go ~= nil and go.transform or nil
  while t ~= nil do
    if H.byCode[t.gameObject.name] ~= nil then return t.gameObject.name end
    t = t.parent
  end
  return nil
end

function H.Visit(code)
  local b = H.byCode[code]
  if b == nil or H.root == nil then return false end
  if H.current ~= nil or not MainPortController.isKaiGuan then return false end
  H.current, H.state = code, "out"
  MainPortController[b.go]()
  print("Home port: flying to " .. code)
  return true
end

function H.Return()
  local b = H.byCode[H.current or ""]
  if b == nil or H.state ~= "at" then return false end
  H.ClosePanel()
  H.state = "back"
  MainPortController[b.back]()
  return true
end

-- test builds tell where each building's label shows while the camera rests (pixels from the top left), so
-- that a test can tap it
function H.TellLabels()
  local cam = LuaHelper.GetGameSceneManager():GetCurrentCamera()
  if cam == nil or H.root == nil then return end
  for _, b in ipairs(H.Buildings) do
    local label = H.root.transform:Find("World/Buildings/" .. b.code .. "/Label")
    if label ~= nil then
      -- the panel's foot sits at the label's place, facing the camera
      local s = label.lossyScale.X
      local right = cam.transform.right * (85 * s)
      local up = cam.transform.up * (44 * s)
      local a = cam:WorldToScreenPoint(label.position - right)
      local c = cam:WorldToScreenPoint(label.position + right + up)
      print(string.format("Home port: label %s from %d %d to %d %d", b.code, math.floor(a.X), math.floor(Screen.height - c.Y),
        math.floor(c.X), math.floor(Screen.height - a.Y)))
    end
  end
end

function H:Update()
  if H.labelsToTell and H.root ~= nil and MainPortController.isKaiGuan then
    H.labelsToTell = false
    H.TellLabels()
  end
  if H.current == nil or H.controller == nil or not EngineObject.IsAlive(H.controller) then return end
  local b = H.byCode[H.current]
  if H.state == "out" and H.controller["m" .. b.index] >= 1 then
    H.state = "at"
    print("Home port: at " .. b.code .. " " .. fmt(H.camera.position))
    H.OpenPanel(b.code)
  elseif H.state == "back" and MainPortController.isKaiGuan then
    print("Home port: back from " .. b.code .. " " .. fmt(H.camera.position))
    H.current, H.state = nil, nil
  end
end

function H.FillPanel(code)
  local b = H.byCode[code]
  H.panelView:GetChild("title").text = Lang.Text(b.name)
  H.panelView:GetChild("about").text = Lang.Text(b.about)
  H.panelView:GetChild("btnBack").title = Lang.Text("port.back")
end

function H.OpenPanel(code)
  H.ClosePanel()
  local win, view = Windows.Open("组件_家园建筑", { package = H.Package })
  if win == nil then return end
  H.panel, H.panelView = win, view
  H.FillPanel(code)
  -- at the foot of the screen, out of the way of the building
  win:SetXY((UIRoot.inst.width - view.width) / 2, UIRoot.inst.height - view.height - 24)
  view:GetChild("btnBack").onClick:Add(H.Return)
end

function H.ClosePanel()
  if H.panel == nil then return end
  Windows.Close(H.panel, H.Package)
  H.panel, H.panelView = nil, nil
end

-- the scene goes: no visit, panel or watch is left behind
function H.Leave()
  H.ClosePanel()
  if H.watching then
    UpdateBeat:Remove(H.Update, H)
    H.watching = false
  end
  if H.root ~= nil then freeFlights() end
  H.root, H.camera, H.controller, H.labels = nil, nil, nil, nil
  H.current, H.state = nil, nil
end

return H
