-- The invite screen: the invitation link as a QR code with the game's icon in its centre, a scanner that reads a
-- friend's code from the camera or a photo, and a line about the tables near the player. Built from the layout
-- "InvitePanel" of "invite.orvix3d" on a canvas of its own, above the hall.
local screen = require('common.screen')
local tables = require('invite.tables')

local Localization = CS.Runtime.LocalizationManager.Instance
local GPSUtils = CS.Runtime.GPSUtils
local INVITE_BUNDLE = 'invite.orvix3d'
local LINK = 'https://play.example.com/invite?table=%s&from=%s'
local QR_SIZE = 380

local M = {}
local host, canvas_object, panel, scanner, location_task

local function tr(text)
    return Localization:Get(text)
end

local fill = require('common.text').fill

local function node(path)
    return panel.transform:Find(path).sceneObject
end

local function set_text(path, text)
    node(path):GetComponent(CS.Orvix.UI.Text).text = text
end

local function on_click(path, handler)
    node(path):GetComponent(CS.Orvix.UI.Button).onClick:AddListener(handler)
end

-- The inviter is named by the start of the phone's identifier: enough to tell friends apart, short enough to read.
function M.link()
    return string.format(LINK, tables.my_table, string.sub(CS.Runtime.NativeInterface.GetDeviceIdentifier(), 1, 8))
end

local function draw_code()
    local icon = CS.Runtime.AssetBundleManager.LoadAsset('common.orvix3d', 'logo.png', CS.Orvix.Assets.Texture2D)
    local image = node('QRFrame/QRImage'):GetComponent(CS.Orvix.UI.RawImage)
    CS.Runtime.QRCODE.CreateQRImage3(image, M.link(), QR_SIZE, QR_SIZE, icon)
    set_text('Text_Link', M.link())
end

-- The location service answers with a result code; with a fix, the line counts the tables within reach.
local function show_nearby(code)
    location_task = nil
    if panel == nil then
        return
    end
    if code == GPSUtils.ResultDisabled then
        set_text('Text_Nearby', tr('定位已关闭，无法查找附近的牌桌'))
    elseif code == GPSUtils.ResultTimedOut then
        set_text('Text_Nearby', tr('定位超时，请稍后再试'))
    elseif code ~= GPSUtils.ResultRunning then
        set_text('Text_Nearby', tr('无法确定你的位置'))
    else
        local info = GPSUtils.GetInfo()
        local near, nearest = tables.nearby(info.longitude, info.latitude, GPSUtils.GetDistance)
        local line
        if near > 0 then
            line = fill(tr('附近的牌桌：{0} 桌，最近 {1} 公里'), near, string.format('%.1f', nearest))
        else
            line = fill(tr('附近没有牌桌，最近的在 {0} 公里外'), string.format('%.0f', nearest))
        end
        set_text('Text_Nearby', line)
        CS.Orvix.Log.Info('Nearby tables: ' .. near .. ', nearest ' .. string.format('%.3f', nearest) .. ' km')
    end
end

local function close_scanner()
    if scanner ~= nil then
        CS.Orvix.EngineObject.Destroy(scanner)
        scanner = nil
    end
    node('ScanPanel'):SetActive(false)
end

local function show_result(text)
    close_scanner()
    if text == nil then
        set_text('Text_Result', tr('照片里没有找到二维码'))
    else
        set_text('Text_Result', fill(tr('扫描结果：{0}'), text))
    end
    CS.Orvix.Log.Info('Scan result: ' .. tostring(text))
end

local function open_scanner()
    node('ScanPanel'):SetActive(true)
    set_text('Text_Result', '')
    local view = node('ScanPanel/CameraFrame/CameraView')
    scanner = view:AddComponent(CS.Runtime.EasyWebCamTexture)
    scanner.onScanCompleted = function(text)
        -- The scanner repeats its result on every frame until it is reset; the first one is enough.
        if scanner ~= nil then
            show_result(text)
        end
    end
    CS.Orvix.Log.Info('Scanner opened')
end

local function scan()
    local devices = CS.Orvix.Device.WebCamTexture.devices
    if devices.Length == 0 then
        set_text('Text_Result', tr('这台手机没有相机'))
        return
    end
    local request = CS.Orvix.Application.RequestUserAuthorization(CS.Orvix.UserAuthorization.WebCam)
    request.completed:Add(function()
        if panel == nil then
            return
        end
        if CS.Orvix.Application.HasUserAuthorization(CS.Orvix.UserAuthorization.WebCam) then
            open_scanner()
        else
            set_text('Text_Result', tr('需要相机权限才能扫码'))
        end
    end)
end

local function build(bundle)
    canvas_object, panel = screen.overlay(bundle, 'InvitePanel', 'InviteCanvas', 10)

    on_click('Button_Scan', scan)
    on_click('Button_Back', M.close)
    on_click('ScanPanel/Button_Close', close_scanner)
    on_click('ScanPanel/Button_Photo', function()
        if scanner ~= nil then
            scanner:FromPhotoLibrary(80)
        end
    end)

    draw_code()
    set_text('Text_Nearby', tr('正在查找附近的牌桌…'))
    location_task = host:StartTask(GPSUtils.StartGPS(10, show_nearby))
    CS.Orvix.Log.Info('Invite opened: ' .. M.link())
end

function M.open(behaviour)
    if panel ~= nil then
        return
    end
    host = behaviour
    screen.build_from(INVITE_BUNDLE, 'invite', build)
end

function M.close()
    if panel == nil then
        return
    end
    close_scanner()
    if location_task ~= nil then
        host:StopTask(location_task)
        location_task = nil
    end
    GPSUtils.CloseGPS()
    CS.Orvix.EngineObject.Destroy(canvas_object)
    canvas_object, panel = nil, nil
    CS.Runtime.AssetBundleManager.UnloadAssetBundle(INVITE_BUNDLE)
    CS.Orvix.Log.Info('Invite closed')
end

function M.is_open()
    return panel ~= nil
end

return M
