-- The coin shop over the hall: three coin packs, a Buy button each (off while an order is open), a status line
-- and Close. Leaving the shop does not cancel an order; the store still finishes it.
local ui = require('account.ui')
local store = require('shop.store')

local BUNDLE = 'account.orvix3d'

local M = {}
local canvas, panel

local function status(text)
    ui.text(panel, 'Text_Status').text = text
end

local function refresh_buttons()
    for _, product in ipairs(store.products) do
        ui.set_interactable(panel, 'Product_' .. product.id .. '/Button_Buy', not store.is_busy())
    end
end

local function on_store(what, product, detail)
    if panel == nil then
        return
    end
    if what == 'paid' then
        status(ui.format('购买成功，获得 {0} 金币', ui.thousands(product.coins)))
    elseif what == 'cancelled' then
        status(ui.tr('购买已取消'))
    elseif what ~= 'refused' then
        status(ui.tr('购买失败'))
    end
    refresh_buttons()
end

function M.close()
    store.listen('shop', nil)
    if canvas ~= nil then
        CS.Orvix.EngineObject.Destroy(canvas)
    end
    canvas, panel = nil, nil
end

function M.is_open()
    return panel ~= nil
end

function M.open()
    if panel ~= nil then
        return
    end
    ui.load_bundle(BUNDLE, function(bundle)
        if bundle == nil or panel ~= nil then
            return
        end
        canvas = ui.canvas('ShopCanvas', 20)
        panel = ui.instantiate(bundle, 'ShopPanel', canvas.transform)
        for _, product in ipairs(store.products) do
            local row = 'Product_' .. product.id
            ui.text(panel, row .. '/Text_Coins').text = ui.format('{0} 金币', ui.thousands(product.coins))
            ui.text(panel, row .. '/Text_Price').text = product.price
            ui.on_click(panel, row .. '/Button_Buy', function()
                if store.buy(product) then
                    status(ui.tr('正在购买…'))
                end
                refresh_buttons()
            end)
        end
        ui.on_click(panel, 'Button_Close', M.close)
        store.listen('shop', on_store)
        status('')
        refresh_buttons()
        CS.Orvix.Log.Info('Shop opened')
    end)
end

return M
