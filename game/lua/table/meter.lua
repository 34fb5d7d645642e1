-- The hand-strength meter beside the player's seat: how the player's cards stand (1 to 100) against every pair an
-- opponent could hold, the number the computer players decide by. It follows the board as the common cards arrive.
local Vector2 = CS.System.Numerics.Vector2
local Color = CS.Orvix.Color
local UI = CS.Orvix.UI

local M = {}

-- Weak hands red, middling amber, strong green: a glance says whether to stay in.
function M.colour(value)
    if value < 35 then return 0.85, 0.25, 0.20, 1 end
    if value < 65 then return 0.95, 0.70, 0.20, 1 end
    return 0.30, 0.80, 0.35, 1
end

-- The bar's end and colour for every value, made as the module loads: the meter is redrawn after every move,
-- and a value shown for the first time in a hand makes nothing.
local ENDS, COLOURS = {}, {}
do
    local bands = {}
    for value = 1, 100 do
        ENDS[value] = Vector2(value / 100, 1)
        local r, g, b, a = M.colour(value)
        local band = r .. ',' .. g .. ',' .. b
        bands[band] = bands[band] or Color(r, g, b, a)
        COLOURS[value] = bands[band]
    end
end

-- Shows `value` (1..100) on the meter found under `find('Meter')`, or hides the meter when value is nil.
function M.show(find, label, value)
    local root = find('Meter')
    if value == nil then
        root:SetActive(false)
        return
    end
    root:SetActive(true)
    local fill = find('Meter/Bar/Fill')
    fill.transform.anchorMax = ENDS[value]
    fill:GetComponent(UI.Image).color = COLOURS[value]
    find('Meter/Text', UI.Text).text = label .. ' ' .. value
end

return M
