-- The settings screen: sound on or off (a two-button switch), the bet range of the tables (a two-handle slider over
-- fixed stakes) and the table speed (a dropdown). Every choice is kept in the player preferences at once.
local screen = require('common.screen')

local Localization = CS.Runtime.LocalizationManager.Instance
local Prefs = CS.Orvix.PlayerPrefs
local UI = CS.Orvix.UI

local M = {}
M.BETS = { 100, 200, 500, 1000, 2000, 5000, 10000, 20000 }
M.SPEEDS = { '慢', '标准', '快' }

local KEY_SOUND, KEY_LOW, KEY_HIGH, KEY_SPEED = 'settings.sound', 'settings.bet_low', 'settings.bet_high', 'settings.speed'
local current

local function tr(text)
    return Localization:Get(text)
end

local function short(amount)
    if amount >= 1000 then
        return tostring(amount // 1000) .. 'K'
    end
    return tostring(amount)
end

function M.sound_on()
    return Prefs.GetInt(KEY_SOUND, 1) == 1
end

-- The stakes a table may use, lowest and highest, as the player last chose them.
function M.bet_range()
    return M.BETS[Prefs.GetInt(KEY_LOW, 2)] or M.BETS[2], M.BETS[Prefs.GetInt(KEY_HIGH, 6)] or M.BETS[6]
end

function M.speed()
    return Prefs.GetInt(KEY_SPEED, 1)
end

local function saved(find)
    Prefs.Save()
    find('Text_Saved', UI.Text).text = tr('已保存')
end

local function wire(panel, find)
    local switch = find('Switch_Sound', CS.Runtime.UISwitch)
    switch.IsOn = M.sound_on()
    switch.onSwitchChanged:AddListener(function(on)
        Prefs.SetInt(KEY_SOUND, on and 1 or 0)
        saved(find)
    end)

    local slider = find('Slider_Bet', CS.Runtime.TwoSlider)
    local range_text = find('Text_BetRange', UI.Text)
    local function show_range()
        range_text.text = tostring(M.BETS[slider.startValue]) .. ' - ' .. tostring(M.BETS[slider.endValue])
    end
    slider.minValue = 1
    slider.maxValue = #M.BETS
    slider.startValue = Prefs.GetInt(KEY_LOW, 2)
    slider.endValue = Prefs.GetInt(KEY_HIGH, 6)
    slider.onInitCellText = function()
        local labels = slider.transform:Find('Value_Root')
        for i = 0, #M.BETS - 1 do
            labels:GetChild(i).sceneObject:GetComponent(UI.Text).text = short(M.BETS[i + 1])
        end
    end
    -- The slider calls these once while it lays itself out, before the finger has moved anything; comparing with
    -- what is stored (not with the slider's previous value, unset then) keeps "saved" for a real change.
    slider.onStartCallBack = function()
        show_range()
        if slider.startValue ~= Prefs.GetInt(KEY_LOW, 2) then
            Prefs.SetInt(KEY_LOW, slider.startValue)
            saved(find)
        end
    end
    slider.onEndCallBack = function()
        show_range()
        if slider.endValue ~= Prefs.GetInt(KEY_HIGH, 6) then
            Prefs.SetInt(KEY_HIGH, slider.endValue)
            saved(find)
        end
    end
    slider:InitCell()

    local dropdown = find('Dropdown_Speed', CS.Runtime.DropdownExtend)
    dropdown:ClearOptions()
    for _, speed in ipairs(M.SPEEDS) do
        dropdown.options:Add(UI.OptionData(tr(speed)))
    end
    dropdown.value = M.speed()
    dropdown:RefreshShownValue()
    -- The open list starts at the chosen speed.
    dropdown:SetOnClikEvent(function() dropdown:JunmpTo(dropdown.value) end)
    dropdown.onValueChanged:AddListener(function(index)
        Prefs.SetInt(KEY_SPEED, index)
        saved(find)
    end)

    find('Button_Back', UI.Button).onClick:AddListener(function() M.close() end)
    CS.Orvix.Log.Info('Settings opened')
end

function M.open(on_closed)
    if current ~= nil then
        return
    end
    M.on_closed = on_closed
    current = screen.open('settings.orvix3d', 'SettingsPanel', 20, wire)
end

function M.close()
    if current ~= nil then
        current.close()
        current = nil
        if M.on_closed then
            M.on_closed()
        end
    end
end

function M.is_open()
    return current ~= nil
end

return M
