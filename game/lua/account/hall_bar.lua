-- The account's parts of the hall: who is signed in and the coin count in its top bar, sharing and signing out in
-- its menu. The hall's layout holds them; this module fills and wires them.
local cjson_safe = require('cjson.safe')
local ui = require('account.ui')
local session = require('account.session')
local attribution = require('account.attribution')
local store = require('shop.store')
local shop_view = require('shop.shop_view')

local SHARE_LINK = 'https://orvix.example/invite?from='

local M = {}
local hall_panel, on_sign_out
local MENU = 'Menu/Panel/'

local function hall_status(text)
    local line = ui.text(hall_panel, 'Text_Status')
    if line ~= nil then
        line.text = text
    end
end

local function show_coins()
    local value = hall_panel and ui.text(hall_panel, 'Text_CoinValue')
    if value ~= nil then
        value.text = ui.thousands(store.coins())
    end
end

local function on_store(what, product, detail)
    if hall_panel == nil then
        return
    end
    show_coins()
    if shop_view.is_open() then
        return
    end
    -- The shop is closed: the hall tells how an order the player left behind ended.
    CS.Orvix.Log.Info('Hall: an order ended after the shop closed: ' .. what .. ' ' .. (product and product.id or '?'))
    if what == 'paid' then
        local text = detail == 'restored' and '补发订单：获得 {0} 金币' or '购买成功，获得 {0} 金币'
        hall_status(ui.format(text, ui.thousands(product.coins)))
    elseif what == 'cancelled' then
        hall_status(ui.tr('购买已取消'))
    elseif what == 'failed' then
        hall_status(ui.tr('购买失败'))
    end
end

local function on_share(code, data)
    if code == 0 then
        local info = cjson_safe.decode(data or '')
        attribution.send(CS.VantoSDK.CustomAFEventName.Share, { post_id = type(info) == 'table' and info.post_id or '' })
        hall_status(ui.tr('分享成功'))
    elseif code == 1 then
        hall_status(ui.tr('分享已取消'))
    else
        hall_status(ui.tr('分享失败'))
    end
end

local function share()
    CS.VantoSDK.VantoSDKEvent.SetShareCallback(on_share)
    CS.VantoSDK.VantoSDKShare.FacebookShare(CS.VantoSDK.VantoSDKShareOptions('', SHARE_LINK .. session.user_id()))
end

-- A guest has no name of their own, only the game's word for a guest: it is said in the language shown now, not
-- in the one they signed in with, which the stored name keeps.
local function display_name()
    if session.provider() == 'guest' then
        return ui.tr('游客')
    end
    return session.name()
end

local function refresh()
    local account = hall_panel and ui.text(hall_panel, 'Text_Account')
    if account ~= nil then
        account.text = ui.format('欢迎，{0}', display_name())
    end
    show_coins()
end

-- Fills and wires the account's parts of the hall panel; sign_out() runs after the player signed out.
function M.attach(panel, sign_out)
    hall_panel = panel
    on_sign_out = sign_out
    store.start()
    store.listen('hall', on_store)
    ui.on_click(panel, MENU .. 'Button_Share', function()
        panel.transform:Find('Menu').sceneObject:SetActive(false)
        share()
    end)
    ui.on_click(panel, MENU .. 'Button_SignOut', function()
        local done = on_sign_out
        M.detach()
        if done then
            done()
        end
    end)
    refresh()
    CS.Orvix.Log.Info('Hall bar shows ' .. session.provider() .. ' ' .. session.user_id())
end

-- Language switches redraw the texts this bar made.
function M.refresh()
    refresh()
end

function M.detach()
    shop_view.close()
    store.listen('hall', nil)
    hall_panel, on_sign_out = nil, nil
end

return M
