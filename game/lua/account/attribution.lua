-- Marketing attribution: the SDK is started once with the game's keys (a setting in the account bundle), and
-- events go out with a "head" of who and a "customData" of what.
local cjson = require('cjson')
local session = require('account.session')

local M = {}
local started = false

local function bridge()
    return CS.VantoSDK.VantoSDKAppsflyer.Instance
end

-- settings_text: the JSON of data/attribution.json.
function M.start(settings_text)
    if started then
        return
    end
    local sdk = bridge()
    if sdk == nil then
        CS.Orvix.Log.Warning('Attribution: no VantoSDKAppsflyer on AppMain; events are not sent')
        return
    end
    local ok, settings = pcall(cjson.decode, settings_text or '')
    if not ok or type(settings) ~= 'table' or type(settings.devKey) ~= 'string' then
        CS.Orvix.Log.Warning('Attribution: the settings cannot be read; events are not sent')
        return
    end
    sdk:initSDK(settings.devKey, settings.appId or '', '', settings.isDebug == true, true)
    started = true
end

-- Sends name (a CustomAFEventName) with custom, a table of plain values.
function M.send(name, custom)
    local sdk = bridge()
    if sdk == nil then
        return
    end
    local datas = cjson.encode({
        head = { uid = session.user_id(), provider = session.provider() },
        customData = custom or {},
    })
    local ok, err = pcall(function() sdk:sendEvent(name, datas) end)
    if not ok then
        CS.Orvix.Log.Warning('Attribution: ' .. name .. ' was not sent: ' .. tostring(err))
    end
end

return M
