-- A full-screen panel laid out from a layout in a bundle, on a canvas of its own above the hall. The panel's canvas
-- scales from the design screen the way the hall's does, so a panel fills phones of any shape.
local M = {}
local ui_camera

-- Panels draw through one camera, so the screen adaptation components fit their canvases to the phone's shape.
local function camera()
    if ui_camera == nil or ui_camera:Equals(nil) then
        local object = CS.Orvix.SceneObject('UICamera')
        ui_camera = object:AddComponent(CS.Orvix.Camera)
        ui_camera.orthographic = true
    end
    return ui_camera
end

local function find(root, path, type)
    local node = path == '' and root.transform or root.transform:Find(path)
    if node == nil then
        error('no "' .. path .. '" in ' .. root.name)
    end
    return type and node.sceneObject:GetComponent(type) or node.sceneObject
end

-- Lays out the layout `asset` of a loaded `bundle` under `parent`, its assets found in every loaded bundle.
function M.instantiate(bundle, asset, parent)
    local layout = bundle:LoadAsset(asset, CS.Orvix.Assets.LayoutAsset)
    local resolver = CS.Orvix.Assets.AssetBundleAssetResolver(CS.Orvix.Assets.AssetBundle.GetAllLoadedAssetBundles())
    return CS.Orvix.Assets.LayoutSerializer.Instantiate(layout, parent, resolver)
end

-- An overlay canvas `name` sorted at `order`, scaled from the portrait design screen (keeping its whole height
-- when turned), with the layout `asset` of `bundle` on it. Returns the canvas object and the panel.
function M.overlay(bundle, asset, name, order)
    local canvas_object = CS.Orvix.SceneObject(name, CS.Orvix.UI.RectTransform)
    local canvas = canvas_object:AddComponent(CS.Orvix.UI.Canvas)
    canvas.overrideSorting = true
    canvas.sortingOrder = order
    local scaler = canvas_object:AddComponent(CS.Orvix.UI.CanvasScaler)
    scaler.uiScaleMode = CS.Orvix.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = CS.System.Numerics.Vector2(720, 1280)
    scaler.matchWidthOrHeight = CS.Runtime.LPControl.singleton:IsLandscape() and 1 or 0
    return canvas_object, M.instantiate(bundle, asset, canvas_object.transform)
end

-- Loads (or finds loaded) the bundle `name` and calls fn(bundle), or fn(nil) when it fails. A loader that had
-- already finished (a panel opened again while its bundle is still held or not yet disposed) calls no callback,
-- so its bundle is taken from it here.
function M.load_bundle(name, fn)
    local loader = CS.Runtime.AssetBundleManager.LoadAssetBundle(name, function(ok, bundle)
        fn(ok and bundle or nil)
    end, CS.Runtime.LoaderMode.Async)
    if loader ~= nil and loader.IsCompleted then
        fn(loader.IsSuccess and loader.LoadedAssetBundle or nil)
    elseif loader == nil then
        fn(nil)
    end
end

-- Loads the bundle `name` and calls build(bundle) with it; a bundle that does not load is logged as "The <what>
-- bundle <name> did not load" and builds nothing.
function M.build_from(name, what, build)
    M.load_bundle(name, function(bundle)
        if bundle ~= nil then
            build(bundle)
        else
            CS.Orvix.Log.Error('The ' .. what .. ' bundle ' .. name .. ' did not load')
        end
    end)
end

-- Opens the layout `asset` of `bundle_name` on a canvas sorted at `order`; `build(panel, find)` wires it. Returns a
-- handle whose close() destroys the canvas and releases the bundle.
function M.open(bundle_name, asset, order, build)
    local handle = { closed = false }
    M.load_bundle(bundle_name, function(bundle)
        if handle.closed then
            CS.Runtime.AssetBundleManager.UnloadAssetBundle(bundle_name)
            return
        end
        if bundle == nil then
            CS.Orvix.Log.Error('The bundle ' .. bundle_name .. ' did not load')
            return
        end
        local canvas_object = CS.Orvix.SceneObject(asset .. 'Canvas', CS.Orvix.UI.RectTransform)
        local canvas = canvas_object:AddComponent(CS.Orvix.UI.Canvas)
        canvas.renderMode = CS.Orvix.UI.RenderMode.ScreenSpaceCamera
        canvas.worldCamera = camera()
        canvas.overrideSorting = true
        canvas.sortingOrder = order
        canvas_object:AddComponent(CS.Orvix.UI.CanvasScaler)
        -- Narrow phones keep the design width, wider screens the design height; it sets the scaler on its first frame.
        canvas_object:AddComponent(CS.Runtime.CanvasResolution)
        local panel = M.instantiate(bundle, asset, canvas_object.transform)
        handle.canvas = canvas_object
        build(panel, function(path, type) return find(panel, path, type) end)
    end)

    function handle.close()
        if handle.closed then
            return
        end
        handle.closed = true
        if handle.canvas ~= nil then
            CS.Orvix.EngineObject.Destroy(handle.canvas)
            CS.Runtime.AssetBundleManager.UnloadAssetBundle(bundle_name)
        end
    end

    return handle
end

return M
