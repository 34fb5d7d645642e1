-- Coin purchases. The store's answers are taken here, not by the shop screen, so an answer that arrives after
-- the player has left the shop still credits the coins (or says it failed) and finishes the order. Coins are
-- credited once the order is finished (consumed), so a purchase is never credited twice; a paid order the game
-- never finished comes back through ReplacementOrder at the next start and is credited then.
local cjson_safe = require('cjson.safe')
local session = require('account.session')
local attribution = require('account.attribution')

local Pay = CS.VantoSDK.VantoSDKPay
local Event = CS.VantoSDK.VantoSDKEvent
local Prefs = CS.Orvix.PlayerPrefs

local KEY_COINS = 'wallet.coins'
local START_COINS = 128000

local M = {}

M.products = {
    { id = 'coins_1000', coins = 1000, price = 'US$0.99' },
    { id = 'coins_6000', coins = 6000, price = 'US$4.99' },
    { id = 'coins_15000', coins = 15000, price = 'US$9.99' },
}

local listeners = {}
local open_order       -- the order in flight: { order_id, product }
local finishing = {}   -- purchase token -> { product, order_id, restored }
local orders = 0
local started = false

local function product_of(id)
    for _, product in ipairs(M.products) do
        if product.id == id then
            return product
        end
    end
    return nil
end

-- Tells every listener (the hall bar, the shop while open): what = 'paid', 'cancelled', 'failed', 'refused'.
local function notify(what, product, detail)
    for _, listener in pairs(listeners) do
        listener(what, product, detail)
    end
end

function M.coins()
    return Prefs.GetInt(KEY_COINS, START_COINS)
end

local function credit(coins)
    Prefs.SetInt(KEY_COINS, M.coins() + coins)
    Prefs.Save()
end

-- Coins the game gives away (the daily bonus), into the same wallet the shop fills.
function M.add(coins)
    credit(coins)
end

-- Coins the player stakes or loses at a table; refused (false) when the wallet holds fewer.
function M.take(coins)
    local have = M.coins()
    if coins < 0 or coins > have then
        return false
    end
    Prefs.SetInt(KEY_COINS, have - coins)
    Prefs.Save()
    return true
end

function M.listen(key, listener)
    listeners[key] = listener
end

function M.is_busy()
    return open_order ~= nil
end

local function on_pay(code, data)
    local info = cjson_safe.decode(data or '')
    if type(info) ~= 'table' then
        -- An answer that cannot be read fails the open order; a paid one is offered again by the store.
        CS.Orvix.Log.Warning('Store: a purchase answer that is not JSON: ' .. tostring(code))
        local order = open_order
        open_order = nil
        notify('failed', order and order.product, 'unreadable answer')
        return
    end
    local product = product_of(info.product_id)
    local is_open = open_order ~= nil and info.order_id == open_order.order_id
    if code == 0 then
        if is_open then
            open_order = nil
        end
        local token = info.purchase_token
        if type(token) ~= 'string' or token == '' or product == nil then
            CS.Orvix.Log.Warning('Store: a paid answer without a known product or token')
            notify('failed', product, 'unknown purchase')
            return
        end
        if finishing[token] == nil then
            finishing[token] = { product = product, order_id = info.order_id, restored = not is_open }
            Pay.FinishPay(token)
        end
    elseif is_open then
        open_order = nil
        notify(code == 1 and 'cancelled' or 'failed', product, info.error)
    else
        -- Not the open order (a second Buy refused while one is open, or a stray): the open one goes on.
        notify('refused', product, info.error)
    end
end

local function on_consume(code, data)
    local info = cjson_safe.decode(data or '')
    local token = type(info) == 'table' and info.purchase_token or nil
    local entry = token and finishing[token]
    if entry == nil then
        return
    end
    finishing[token] = nil
    if code ~= 0 then
        -- Still paid and unfinished: the store offers it again next start.
        notify('failed', entry.product, 'not finished')
        return
    end
    credit(entry.product.coins)
    CS.Orvix.Log.Info('Store: ' .. entry.product.id .. ' credited ' .. entry.product.coins .. ' coins')
    attribution.send(CS.VantoSDK.CustomAFEventName.Af_Purchase, {
        product_id = entry.product.id, order_id = entry.order_id or '', coins = entry.product.coins, price = entry.product.price,
    })
    notify('paid', entry.product, entry.restored and 'restored' or nil)
end

-- Connects to the store once; orders paid earlier but never finished come back now.
function M.start()
    if started then
        return
    end
    started = true
    Event.SetPayCallback(on_pay)
    Event.SetConsumeCallback(on_consume)
    Pay.Init()
    Pay.ReplacementOrder()
end

-- Buys product; false while another order is open.
function M.buy(product)
    if open_order ~= nil then
        return false
    end
    orders = orders + 1
    local order_id = string.format('%s-%d-%d', session.user_id(), os.time(), orders)
    open_order = { order_id = order_id, product = product }
    local options = CS.VantoSDK.VantoSDKPayOptions()
    options.ProductId = product.id
    options.OrderId = order_id
    options.ItemId = product.id
    Pay.Pay(CS.VantoSDK.VantoSDKPayType.VantoSDKPayTypeIAP, options)
    CS.Orvix.Log.Info('Store: buying ' .. product.id .. ' as order ' .. order_id)
    return true
end

return M
