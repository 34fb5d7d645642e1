-- The daily bonus: a scratch card over the day's prize. Scratching enough of its centre reveals the prize, adds it
-- to the player's coins once a day and throws a burst of coins, clipped to the area around the card.
local screen = require('common.screen')
local store = require('shop.store')

local Localization = CS.Runtime.LocalizationManager.Instance
local Prefs = CS.Orvix.PlayerPrefs
local UI = CS.Orvix.UI

local M = {}
M.PRIZE = 500
local KEY_DAY = 'bonus.day'
local current

local function tr(text)
    return Localization:Get(text)
end

local function today()
    local ok, day = pcall(os.date, '%Y-%m-%d')
    return ok and day or 'today'
end

function M.claimed_today()
    return Prefs.GetString(KEY_DAY, '') == today()
end

local function wire(panel, find)
    local card = find('Card', CS.Runtime.EraseHandlerManager)
    local result = find('Text_Result', UI.Text)
    local coins = find('Burst/Coins', CS.Orvix.Particles.ParticleSystem)
    -- The burst's own material: the mask around it writes its clip rectangle there, and no other effect shares it.
    coins.particleRenderer.sharedMaterial = CS.Orvix.Assets.Material(CS.Orvix.Particles.ParticleShaders.Shader)
    -- The mask hands its rectangle to the materials below whenever its size changes; this one is new, so tell it.
    local burst = find('Burst', UI.RectTransform)
    local size = burst.sizeDelta
    burst.sizeDelta = CS.System.Numerics.Vector2(size.X + 1, size.Y)
    burst.sizeDelta = size
    find('Card/Text_Prize', UI.Text).text = '+' .. tostring(M.PRIZE)

    -- The cover maps the finger through the camera of the canvas it is drawn on.
    find('Card/Cover', CS.Runtime.EraseHandler).mainCamera = panel.transform.parent.sceneObject:GetComponent(UI.Canvas).worldCamera
    card:InitEraseHandlerManager()
    card:SetFinishEraseCallback(function()
        coins:Emit(80)
        if M.claimed_today() then
            result.text = tr('今天已经领取过了，明天再来')
        else
            Prefs.SetString(KEY_DAY, today())
            store.add(M.PRIZE)
            result.text = (tr('获得 {0} 金币！'):gsub('{0}', tostring(M.PRIZE)))
            if M.on_coins then
                M.on_coins(store.coins())
            end
        end
        CS.Orvix.Log.Info('Daily bonus scratched open')
    end)

    find('Button_Again', UI.Button).onClick:AddListener(function()
        card:ResetData()
        coins:Clear()
        result.text = ''
    end)
    find('Button_Back', UI.Button).onClick:AddListener(function() M.close() end)
    if M.claimed_today() then
        result.text = tr('今天已经领取过了，明天再来')
    end
    CS.Orvix.Log.Info('Daily bonus opened')
end

-- `on_coins(total)` hears of coins won, so the hall can show the new total.
function M.open(on_coins)
    if current ~= nil then
        return
    end
    M.on_coins = on_coins
    current = screen.open('bonus.orvix3d', 'BonusPanel', 20, wire)
end

function M.close()
    if current ~= nil then
        current.close()
        current = nil
    end
end

function M.is_open()
    return current ~= nil
end

return M
