-- The hands played at this table, newest first, in a virtualised list: a long session keeps only the rows that
-- fit on the screen alive, however many hands it has played. Opened from the table's 牌局记录 button, on a
-- canvas above the table; the table's back button closes it first.
local screen = require('common.screen')
local cards = require('table.cards')

local M = {}
-- Red suits in red, as on the card faces, bright enough to read on the dark rows.
local SUIT_TEXT = {
    [cards.DIAMOND] = '<color=#EE4A50>♦</color>', [cards.CLUB] = '♣',
    [cards.HEART] = '<color=#EE4A50>♥</color>', [cards.SPADE] = '♠',
}
local NUMBER_TEXT = { [11] = 'J', [12] = 'Q', [13] = 'K', [14] = 'A' }

local current

-- Looked up when used, so the rows can be built (and tested) where the shell is not loaded.
local function tr(text)
    return CS.Runtime.LocalizationManager.Instance:Get(text)
end

local fill = require('common.text').fill

-- "A♠ 10♥": the table's own card faces, on one line.
local function faces(list)
    local out = {}
    for k, c in ipairs(list or {}) do
        local n = cards.number(c)
        out[k] = (NUMBER_TEXT[n] or tostring(n)) .. SUIT_TEXT[cards.suit(c)]
    end
    return #out > 0 and table.concat(out, ' ') or '—'
end

local function signed(n)
    return n > 0 and ('+' .. n) or tostring(n)
end

--[[
The rows for a game's history (see game.finish), newest first: title, cards, board, winners (text) and delta
(the player's gain or loss in the hand). A seat that wins several pots is named once with what it won in all.
]]
function M.rows(history, translate)
    translate = translate or tr
    local rows = {}
    for k = #history, 1, -1 do
        local record = history[k]
        local order, totals = {}, {}
        for _, w in ipairs(record.winners) do
            if totals[w.seat] == nil then
                order[#order + 1] = w
                totals[w.seat] = 0
            end
            totals[w.seat] = totals[w.seat] + w.amount
        end
        local names = {}
        for _, w in ipairs(order) do names[#names + 1] = w.name .. ' +' .. totals[w.seat] end
        rows[#rows + 1] = {
            number = record.number,
            title = fill(translate('第 {0} 局'), record.number),
            cards = translate('你的牌') .. ' ' .. faces(record.cards),
            board = translate('公共牌') .. ' ' .. faces(record.common),
            winners = translate('赢家') .. ' ' .. table.concat(names, ', '),
            delta = record.delta or 0,
            delta_text = signed(record.delta or 0),
        }
    end
    return rows
end

local function show(view, history)
    local rows = M.rows(history)
    view.list:ReloadData(rows)
    view.empty.text = #rows == 0 and tr('还没有打完的牌局') or ''
    CS.Orvix.Log.Info('Table history shows ' .. #rows .. ' hands')
end

function M.open(history)
    if current ~= nil then return end
    local view = { history = history }
    current = view
    view.handle = screen.open('table.orvix3d', 'TableHistoryPanel', 30, function(panel, find)
        view.list = find('List_History', CS.Runtime.LuaFSVListView)
        view.empty = find('Text_Empty', CS.Orvix.UI.Text)
        find('Button_Close', CS.Orvix.UI.Button).onClick:AddListener(M.close)
        show(view, view.history)
    end)
end

-- Shows the hands again after one more has finished, when the history is open.
function M.refresh(history)
    local view = current
    if view == nil then return end
    view.history = history
    if view.list ~= nil then show(view, history) end
end

function M.close()
    local view = current
    if view == nil then return end
    current = nil
    view.handle.close()
    CS.Orvix.Log.Info('Table history closed')
end

function M.is_open()
    return current ~= nil
end

return M
