-- Answers of the platform's SDK. The host hands every result text to SDKClientCallback.SDKCallback; each is
-- a JSON object that names its kind under "callBackHandle". The scripts hear it as the event "SDK_" .. kind
-- with the decoded table. The texts may hold credentials, so nothing of them is printed.

require "event"
local cjson = require "cjson.safe"

SDKClientCallback = SDKClientCallback or { signedIn = false }
local C = SDKClientCallback

-- a handle is a short name of letters and digits; anything else is not an SDK answer
local function validHandle(h) return type(h) == "string" and #h <= 64 and h:match("^[%w_]+$") ~= nil end

function C.SDKCallback(text)
  local data = type(text) == "string" and cjson.decode(text) or nil
  if type(data) ~= "table" or not validHandle(data.callBackHandle) then
    print("SDK answer dropped: not an object with a callBackHandle")
    return
  end
  if data.callBackHandle == "BindingResult" then
    C.signedIn = data.result == 1
    C.userId = C.signedIn and tostring(data.userId) or nil
  end
  Event.Brocast("SDK_" .. data.callBackHandle, data)
end

return C
