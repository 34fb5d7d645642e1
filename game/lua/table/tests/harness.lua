-- What the table's Lua tests share: checks that raise with the caller's line, a runner that collects failures,
-- and hands dealt from fixed cards.
local cards = require('table.cards')
local rules = require('table.rules')

local M = {}
local failures, passed = {}, 0

function M.check(cond, message)
    if not cond then error(message, 2) end
end

function M.eq(actual, expected, what)
    if actual ~= expected then
        error((what or 'value') .. ': expected ' .. tostring(expected) .. ', got ' .. tostring(actual), 2)
    end
end

function M.test(name, body)
    local ok, err = xpcall(body, debug.traceback)
    if ok then passed = passed + 1 else failures[#failures + 1] = name .. ': ' .. tostring(err) end
end

-- A hand with the given private cards per seat and the given five common cards to come.
function M.rigged(chips, private, board, opts)
    local players = {}
    for i, c in ipairs(chips) do players[i] = { name = 'P' .. i, chips = c } end
    opts = opts or {}
    opts.seed = 1
    local hand = rules.new_hand(players, opts)
    for i, text in ipairs(private) do
        if text then hand.seats[i].cards = cards.list(text) end
    end
    local deck = {}
    local b = cards.list(board)
    for k = #b, 1, -1 do deck[#deck + 1] = b[k] end
    hand.deck = deck
    return hand
end

function M.play(hand, moves)
    for _, m in ipairs(moves) do
        local ok, why = rules.act(hand, m[1], m[2])
        M.check(ok, 'move ' .. m[1] .. ' refused: ' .. tostring(why))
    end
end

--[[
Plays `count` hands with every seat on the computer, over as many sessions as that takes: new_game(session) makes
each session's game. Every move must be legal and no chip may appear or vanish, during a hand or between hands.
dealt(g), when given, looks at each hand once it is dealt. Returns the sessions and the hands that reached a
showdown on a full board.
]]
function M.autoplay(count, new_game, dealt)
    local played, sessions, showdowns = 0, 0, 0
    while played < count do
        sessions = sessions + 1
        local g = new_game(sessions)
        local total = 0
        for _, p in ipairs(g.players) do total = total + p.chips end
        while played < count and g:deal() do
            M.check(rules.total_chips(g.hand) == total, 'chips after dealing')
            if dealt then dealt(g) end
            local moves = 0
            while g.hand.street ~= 'done' do
                local action, amount = g:suggest()
                local ok, why = rules.act(g.hand, action, amount)
                M.check(ok, 'refused ' .. action .. ': ' .. tostring(why))
                M.check(rules.total_chips(g.hand) == total, 'chips during the hand')
                moves = moves + 1
                M.check(moves < 500, 'hand does not end')
            end
            g:finish()
            local now = 0
            for _, p in ipairs(g.players) do
                M.check(p.chips >= 0, 'negative chips')
                now = now + p.chips
            end
            M.eq(now, total, 'chips after hand ' .. g.hands)
            played = played + 1
            showdowns = showdowns + (#g.hand.board == 5 and #g.hand.winners > 0 and 1 or 0)
        end
    end
    return sessions, showdowns
end

-- Prints one line per failure and the count, and ends the script with an error when anything failed.
function M.report()
    for _, f in ipairs(failures) do print('FAIL ' .. f) end
    print(string.format('%d passed, %d failed', passed, #failures))
    if #failures > 0 then error(#failures .. ' rule test(s) failed', 0) end
end

return M
