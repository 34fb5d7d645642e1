-- Small helpers the account and shop screens share: a canvas of their own, layouts from a bundle, translated
-- texts and buttons found by path.
local Localization = CS.Runtime.LocalizationManager.Instance

local M = {}

function M.tr(text)
    return Localization:Get(text)
end

-- "{0}" in a translated text replaced by value.
function M.format(text, value)
    return (M.tr(text):gsub('{0}', (tostring(value):gsub('%%', '%%%%'))))
end

-- A screen-filling canvas drawn above the hall (sorting order) and scaled like it.
function M.canvas(name, order)
    local canvas_object = CS.Orvix.SceneObject(name, CS.Orvix.UI.RectTransform)
    local canvas = canvas_object:AddComponent(CS.Orvix.UI.Canvas)
    canvas.overrideSorting = true
    canvas.sortingOrder = order
    local scaler = canvas_object:AddComponent(CS.Orvix.UI.CanvasScaler)
    scaler.uiScaleMode = CS.Orvix.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = CS.System.Numerics.Vector2(720, 1280)
    if CS.Runtime.LPControl.singleton ~= nil and CS.Runtime.LPControl.singleton:IsLandscape() then
        scaler.matchWidthOrHeight = 1
    end
    if CS.Orvix.UI.EventSystem.current == nil then
        CS.Orvix.SceneObject('EventSystem'):AddComponent(CS.Orvix.UI.EventSystem)
    end
    return canvas_object
end

-- Builds the layout asset name of bundle under parent.
function M.instantiate(bundle, name, parent)
    local layout = bundle:LoadAsset(name, CS.Orvix.Assets.LayoutAsset)
    local resolver = CS.Orvix.Assets.AssetBundleAssetResolver(CS.Orvix.Assets.AssetBundle.GetAllLoadedAssetBundles())
    return CS.Orvix.Assets.LayoutSerializer.Instantiate(layout, parent, resolver)
end

function M.text(root, path)
    local node = root.transform:Find(path)
    return node and node.sceneObject:GetComponent(CS.Orvix.UI.Text)
end

function M.on_click(root, path, handler)
    local node = root.transform:Find(path)
    node.sceneObject:GetComponent(CS.Orvix.UI.Button).onClick:AddListener(handler)
end

function M.set_interactable(root, path, on)
    local node = root.transform:Find(path)
    node.sceneObject:GetComponent(CS.Orvix.UI.Button).interactable = on
end

-- Loads (or finds loaded) the bundle name and calls fn(bundle), or fn(nil) when it fails.
M.load_bundle = require('common.screen').load_bundle

-- 128000 as "128,000".
function M.thousands(n)
    local text = tostring(math.floor(n))
    local out = text:reverse():gsub('(%d%d%d)', '%1,'):reverse()
    return (out:gsub('^,', ''))
end

return M
