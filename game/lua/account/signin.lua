-- The sign-in step before the hall: Google, Facebook, or play as guest. A player who signed in before is signed
-- in again without a choice: a guest at once, a Google or Facebook player through the provider's remembered
-- sign-in (HasPreviousLogin / RestorePreviousLogin).
local cjson_safe = require('cjson.safe')
local ui = require('account.ui')
local session = require('account.session')
local attribution = require('account.attribution')

local BUNDLE = 'account.orvix3d'
local Event = CS.VantoSDK.VantoSDKEvent

local M = {}
local canvas, panel, on_done, pending_provider

local function status(text)
    if panel ~= nil then
        ui.text(panel, 'Text_Status').text = text and ui.tr(text) or ''
    end
end

local function buttons(on)
    for _, path in ipairs({ 'Button_Google', 'Button_Facebook', 'Button_Guest' }) do
        ui.set_interactable(panel, path, on)
    end
end

local function close()
    Event.SetAuthLoginCallback(nil)
    if canvas ~= nil then
        CS.Orvix.EngineObject.Destroy(canvas)
    end
    canvas, panel = nil, nil
end

local function finish()
    close()
    CS.Orvix.Log.Info('Signed in as ' .. session.provider() .. ' ' .. session.user_id())
    local done = on_done
    on_done = nil
    if done then
        done()
    end
end

-- The provider's answer, on the main thread. Only the sign-in this screen started is taken.
local function on_login(code, data)
    local provider = pending_provider
    pending_provider = nil
    if provider == nil then
        return
    end
    local info = cjson_safe.decode(data or '')
    if code == 0 and type(info) == 'table' and type(info.userid) == 'string' and info.userid ~= '' then
        session.save(provider, info.userid, type(info.name) == 'string' and info.name or '')
        finish()
        return
    end
    if panel ~= nil then
        buttons(true)
        status(code == 1 and '登录已取消' or '登录失败')
    end
    CS.Orvix.Log.Info('Sign-in with ' .. provider .. ' ended with ' .. tostring(code))
end

local function sign_in(provider, restore)
    local auth = session.auth(provider)
    pending_provider = provider
    Event.SetAuthLoginCallback(on_login)
    if panel ~= nil then
        buttons(false)
        status('正在登录…')
    end
    if restore then
        auth:RestorePreviousLogin()
    end
    auth:Login()
end

local function play_as_guest()
    local id = session.user_id()
    if session.provider() ~= 'guest' or id == '' then
        id = 'guest-' .. CS.Runtime.NativeInterface.GetDeviceIdentifier()
    end
    session.save('guest', id, ui.tr('游客'))
    finish()
end

local function show(bundle)
    canvas = ui.canvas('SignInCanvas', 10)
    panel = ui.instantiate(bundle, 'SignInPanel', canvas.transform)
    ui.on_click(panel, 'Button_Google', function() sign_in('google', false) end)
    ui.on_click(panel, 'Button_Facebook', function() sign_in('facebook', false) end)
    ui.on_click(panel, 'Button_Guest', play_as_guest)
    CS.Orvix.Log.Info('Sign-in screen shown')
end

-- Opens the step; done() runs once the player is signed in.
function M.open(done)
    on_done = done
    ui.load_bundle(BUNDLE, function(bundle)
        if bundle == nil then
            CS.Orvix.Log.Error('The account bundle ' .. BUNDLE .. ' did not load')
            return
        end
        local settings = bundle:LoadAsset('attribution', CS.Orvix.Assets.TextAsset)
        attribution.start(settings and settings.text)

        local provider = session.provider()
        if provider == 'guest' then
            finish()
            return
        end
        show(bundle)
        attribution.send(CS.VantoSDK.CustomAFEventName.Welcome_page, {})
        local auth = session.auth(provider)
        if auth ~= nil and auth:HasPreviousLogin() then
            sign_in(provider, true)
        end
    end)
end

-- Signs the player out of their provider and forgets them.
function M.sign_out()
    local auth = session.auth(session.provider())
    if auth ~= nil then
        auth:Logout()
    end
    session.clear()
end

return M
