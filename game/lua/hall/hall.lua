-- The hall: the first screen of the game, built from the layout "HallPanel" of "hall.orvix3d". The three ways to a
-- table fill the middle; every other screen is one tap away in the bar along the bottom, and what is seldom used
-- (lists, sharing, the demos, languages, signing out) sits in its "more" menu. Its fixed texts translate themselves
-- (LocalizationText in the layout); the texts made here are translated on every switch.
local languages = require('hall.languages')
local settings = require('settings.settings')
local bonus = require('bonus.bonus')
local shop_view = require('shop.shop_view')

local Localization = CS.Runtime.LocalizationManager.Instance
local Native = CS.Runtime.NativeInterface
local HALL_BUNDLE = 'hall.orvix3d'
local MENU = 'Menu/Panel/'

local banner = require('hall.banner')
local M = {}
local host, panel, status_source, decorate

local function tr(text)
    return Localization:Get(text)
end

local function find_text(path)
    local node = panel.transform:Find(path)
    return node and node.sceneObject:GetComponent(CS.Orvix.UI.Text)
end

local function on_click(path, handler)
    local node = panel.transform:Find(path)
    node.sceneObject:GetComponent(CS.Orvix.UI.Button).onClick:AddListener(handler)
end

local function language_name(code)
    for _, language in ipairs(languages) do
        if language.code == code then
            return language.name
        end
    end
    return code
end

-- The status line keeps its source text, so a switch shows it in the new language.
local function show_status(source)
    status_source = source
    find_text('Text_Status').text = source and tr(source) or ''
end

local function refresh()
    local current = Localization.CurrentLanguage
    local line = tr('当前语言：{0}')
    find_text(MENU .. 'Text_CurrentLanguage').text = (line:gsub('{0}', language_name(current)))
    show_status(status_source)
    for _, language in ipairs(languages) do
        local button = panel.transform:Find(MENU .. 'Language_' .. language.code)
        local image = button.sceneObject:GetComponent(CS.Orvix.UI.Image)
        image.color = language.code == current and CS.Orvix.Color(0.96, 0.78, 0.30, 1) or CS.Orvix.Color(0.20, 0.30, 0.26, 1)
    end
end

local function menu_object()
    return panel.transform:Find('Menu').sceneObject
end

local function show_menu(shown)
    menu_object():SetActive(shown)
    CS.Orvix.Log.Info(shown and 'Hall menu opened' or 'Hall menu closed')
end

-- The account bar and the hall's coin line follow the wallet after a table, a prize or a purchase.
local function coins_changed()
    require('account.hall_bar').refresh()
end

-- mode: 'classic' or 'banker'; the friends' room opens its table from inside the room.
local function open_table(mode)
    local opened = require('table.table_view').open(host, { mode = mode }, coins_changed)
    if not opened then
        show_status('金币不足')
    end
end

local function wire()
    on_click('Button_Classic', function() open_table('classic') end)
    on_click('Button_Banker', function() open_table('banker') end)
    on_click('Button_Friends', function()
        require('friends.room').open(host)
    end)

    on_click('Button_Shop', function() shop_view.open() end)
    on_click('Button_Bonus', function() bonus.open(coins_changed) end)
    on_click('Button_Invite', function()
        require('invite.invite').open(host)
    end)
    on_click('Button_Settings', function() settings.open() end)
    on_click('Button_Menu', function() show_menu(true) end)

    -- A choice in the menu closes it first, so the hall is as it was when the screen it opened closes.
    local function from_menu(path, handler)
        on_click(MENU .. path, function()
            show_menu(false)
            handler()
        end)
    end
    on_click('Menu/Button_Backdrop', function() show_menu(false) end)
    from_menu('Button_CloseMenu', function() end)
    from_menu('Button_Views', function()
        require('views.views').open()
    end)
    from_menu('Button_Dialog', function()
        Native.ShowAlertDialogOKAndCancel(tr('提示'), tr('这是一个原生对话框。'),
            tr('确定'), function() show_status('你点击了确定') end,
            tr('取消'), function() show_status('你点击了取消') end)
    end)
    from_menu('Button_Orientation', function()
        -- The orientation controller restarts the whole game through the splash in the new orientation.
        local control = CS.Runtime.LPControl.singleton
        if control:IsLandscape() then
            control:SetPortrait()
        else
            control:SetLandscape()
        end
        control:SetChangeOrientation()
    end)
    -- Languages switch in place and keep the menu open, so the player sees the new language at once.
    for _, language in ipairs(languages) do
        on_click(MENU .. 'Language_' .. language.code, function()
            if language.code ~= Localization.CurrentLanguage then
                host:StartTask(Localization:SwitchLanguage(language.code))
            end
        end)
    end
end

local function build(bundle)
    local canvas_object = CS.Orvix.SceneObject('HallCanvas', CS.Orvix.UI.RectTransform)
    canvas_object:AddComponent(CS.Orvix.UI.Canvas)
    local scaler = canvas_object:AddComponent(CS.Orvix.UI.CanvasScaler)
    scaler.uiScaleMode = CS.Orvix.UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = CS.System.Numerics.Vector2(720, 1280)
    -- The hall is laid out for a portrait phone: narrow screens keep its width, anything wider (tablets, a turned
    -- screen) its whole height, centred, by the same rule the screen adaptation applies to camera canvases.
    local aspect = CS.Orvix.Screen.width / CS.Orvix.Screen.height
    scaler.matchWidthOrHeight = aspect < CS.Runtime.CanvasResolution.MatchWidthBelow and 0 or 1
    if CS.Orvix.UI.EventSystem.current == nil then
        CS.Orvix.SceneObject('EventSystem'):AddComponent(CS.Orvix.UI.EventSystem)
    end

    local layout = bundle:LoadAsset('HallPanel', CS.Orvix.Assets.LayoutAsset)
    local resolver = CS.Orvix.Assets.AssetBundleAssetResolver(CS.Orvix.Assets.AssetBundle.GetAllLoadedAssetBundles())
    panel = CS.Orvix.Assets.LayoutSerializer.Instantiate(layout, canvas_object.transform, resolver)
    wire()
    refresh()
    -- The banner's art loads after the hall is drawn; its slot keeps it below the menu whenever it comes.
    banner.attach(panel.transform:Find('BannerSlot').sceneObject)
    if decorate then
        decorate(panel)
    end
    CS.Orvix.Log.Info('Hall opened in ' .. Localization.CurrentLanguage)
end

-- extra(panel), when given, adds the game's other parts to the built hall.
function M.open(behaviour, extra)
    host = behaviour
    decorate = extra
    local function loaded(ok, bundle)
        if ok and bundle ~= nil then
            build(bundle)
        else
            CS.Orvix.Log.Error('The hall bundle ' .. HALL_BUNDLE .. ' did not load')
        end
    end
    local loader = CS.Runtime.AssetBundleManager.LoadAssetBundle(HALL_BUNDLE, loaded, CS.Runtime.LoaderMode.Async)
    -- Opened again (after signing out), the loader may have finished already; it then calls nobody back.
    if loader ~= nil and loader.IsCompleted then
        loaded(loader.IsSuccess, loader.LoadedAssetBundle)
    end
end

-- The screens the hall opens, the ones drawn above the others first (a table can sit over the friends' room).
local SCREENS = { 'table.table_view', 'shop.shop_view', 'settings.settings', 'bonus.bonus', 'views.views',
    'invite.invite', 'friends.room' }

-- The back button closes the screen on top; in the hall itself, the game's first screen, it leaves the game once
-- the player says so.
function M.back()
    if panel == nil then
        return
    end
    for _, name in ipairs(SCREENS) do
        local screen = require(name)
        if screen.is_open() then
            -- A screen with something open over it (the table's history) closes that first.
            (screen.back or screen.close)()
            return
        end
    end
    if menu_object().activeSelf then
        show_menu(false)
        return
    end
    CS.Orvix.Log.Info('Hall asks whether to quit')
    Native.ShowAlertDialogOKAndCancel(tr('提示'), tr('确定要退出游戏吗？'),
        tr('退出'), function() CS.Orvix.Application.Quit() end,
        tr('取消'), nil)
end

function M.on_event(name, parameter)
    if name == 'E_Sys_SwitchLanguage' and panel ~= nil then
        refresh()
        CS.Orvix.Log.Info('Hall redrawn in ' .. parameter)
    end
end

function M.close()
    banner.close()
    CS.Runtime.AssetBundleManager.UnloadAssetBundle(HALL_BUNDLE)
    panel = nil
end

return M
