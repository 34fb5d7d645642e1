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

-- Opens the layout `asset` of `bundle_name` on a canvas sorted at `order`; `build(panel, find)` wires it. Returns a
-- handle whose close() destroys the canvas and releases the bundle.
function M.open(bundle_name, asset, order, build)
    local handle = { closed = false }
    CS.Runtime.AssetBundleManager.LoadAssetBundle(bundle_name, function(ok, bundle)
        if handle.closed then
            CS.Runtime.AssetBundleManager.UnloadAssetBundle(bundle_name)
            return
        end
        if not ok or bundle == nil then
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
        local layout = bundle:LoadAsset(asset, CS.Orvix.Assets.LayoutAsset)
        local resolver = CS.Orvix.Assets.AssetBundleAssetResolver(CS.Orvix.Assets.AssetBundle.GetAllLoadedAssetBundles())
        local panel = CS.Orvix.Assets.LayoutSerializer.Instantiate(layout, canvas_object.transform, resolver)
        handle.canvas = canvas_object
        build(panel, function(path, type) return find(panel, path, type) end)
    end, CS.Runtime.LoaderMode.Async)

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
