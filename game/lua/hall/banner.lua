-- The hall's banner under the welcome line, drawn from the art bundle "art.orvix3d". Releases change it: new art
-- arrives as a changed bundle, new behaviour as a changed copy of this script.
local ART_BUNDLE = 'art.orvix3d'

-- Five cards with a face for each: a bomb of kings and an ace.
local HAND = { 'card_SK', 'card_HK', 'card_DK', 'card_CK', 'card_SA' }

local M = {}
local loaded = false

local function tr(text)
    return CS.Runtime.LocalizationManager.Instance:Get(text)
end

local function place(node, parent, x, y, width, height)
    node.transform:SetParent(parent, false)
    local rect = node.transform
    rect.anchoredPosition = CS.System.Numerics.Vector2(x, y)
    rect.sizeDelta = CS.System.Numerics.Vector2(width, height)
end

local function texture(bundle, name)
    return bundle:LoadAsset(name .. '.jpg', CS.Orvix.Assets.Texture2D)
end

local function build(panel, bundle)
    local strip = CS.Orvix.SceneObject('Banner', CS.Orvix.UI.RectTransform)
    -- The strip between the welcome line and the first row of buttons.
    place(strip, panel.transform, 0, 333, 620, 90)
    strip:AddComponent(CS.Orvix.UI.RawImage).texture = texture(bundle, 'banner')

    local caption = CS.Orvix.SceneObject('Text_Banner', CS.Orvix.UI.RectTransform)
    place(caption, strip.transform, -150, 0, 300, 80)
    local text = caption:AddComponent(CS.Orvix.UI.Text)
    text.fontSize = 28
    text.color = CS.Orvix.Color(0.96, 0.86, 0.55, 1)
    text.alignment = CS.Orvix.UI.TextAnchor.MiddleCenter

    if not bundle:Contains('card_SA.jpg') then
        text.text = tr('新牌面即将上线')
        return
    end
    text.text = tr('全新牌面上线')
    for i, name in ipairs(HAND) do
        local card = CS.Orvix.SceneObject('Card_' .. name, CS.Orvix.UI.RectTransform)
        place(card, strip.transform, 40 + (i - 1) * 50, 0, 56, 78)
        card:AddComponent(CS.Orvix.UI.RawImage).texture = texture(bundle, name)
    end
    CS.Orvix.Log.Info('Hall banner shows ' .. table.concat(HAND, ' '))
end

function M.attach(panel)
    CS.Runtime.AssetBundleManager.LoadAssetBundle(ART_BUNDLE, function(ok, bundle)
        if ok and bundle ~= nil then
            loaded = true
            build(panel, bundle)
        else
            CS.Orvix.Log.Error('The art bundle ' .. ART_BUNDLE .. ' did not load')
        end
    end, CS.Runtime.LoaderMode.Async)
end

function M.close()
    if loaded then
        CS.Runtime.AssetBundleManager.UnloadAssetBundle(ART_BUNDLE)
        loaded = false
    end
end

return M
