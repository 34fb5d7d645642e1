-- Tests of what the table shows around the rules: strengths asked once per seat and board, the meter's value, and
-- the hand history's records and rows. orvix-lua hud_test.lua [scripts folder]; exits with an error on a failure.
local root = arg and arg[1] or (debug.getinfo(1, 'S').source:match('^@(.*)table[/\\]tests[/\\]') or './')
package.path = root .. '/?.lua;' .. package.path

local cards = require('table.cards')
local rules = require('table.rules')
local game = require('table.game')
local bot = require('table.bot')
local history_view = require('table.history_view')

local failures, passed = {}, 0

local function check(cond, message)
    if not cond then error(message, 2) end
end

local function eq(actual, expected, what)
    if actual ~= expected then
        error((what or 'value') .. ': expected ' .. tostring(expected) .. ', got ' .. tostring(actual), 2)
    end
end

local function test(name, body)
    local ok, err = xpcall(body, debug.traceback)
    if ok then passed = passed + 1 else failures[#failures + 1] = name .. ': ' .. tostring(err) end
end

local function players(n, chips)
    local list = { { name = '你', chips = chips, human = true } }
    for i = 2, n do list[i] = { name = 'P' .. i, chips = chips } end
    return list
end

-- A strength that counts how often each seat's cards and board are asked about, per hand.
local function counting()
    local asked, total = {}, { n = 0 }
    local function strength(own, unseen, board)
        local k = table.concat(own, ',') .. '|' .. table.concat(board, ',')
        asked[k] = (asked[k] or 0) + 1
        total.n = total.n + 1
        return bot.simple_strength(own, unseen, board)
    end
    return strength, asked, total
end

test('a seat is estimated once per board however often it decides, and afresh when a card arrives', function()
    local strength, asked, total = counting()
    local g = game.new(players(6, 400), { seed = 99, strength = strength })
    local decisions = 0
    for _ = 1, 40 do
        if not g:deal() then break end
        local hand = g.hand
        while hand.street ~= 'done' do
            -- The meter asks for the player's seat after every move, as the screen does.
            g:strength_of(1)
            local action, amount = g:suggest()
            decisions = decisions + 1
            check(rules.act(hand, action, amount), 'refused ' .. action)
        end
        g:finish()
        for k, n in pairs(asked) do eq(n, 1, 'estimates of ' .. k) end
        for k in pairs(asked) do asked[k] = nil end
    end
    check(decisions > total.n, 'decisions ' .. decisions .. ' should outnumber estimates ' .. total.n)
    eq(g.estimates.calls, total.n, 'estimates counted')
    check(g.estimates.hits > 0, 'some answers came from memory')
end)

test('the meter reads the player seat with the cards it cannot see, and nothing once it has folded', function()
    local seen = {}
    local g = game.new(players(3, 200), { seed = 5, strength = function(own, unseen, board)
        seen[#seen + 1] = { own = own, unseen = #unseen, board = #board }
        return 42
    end })
    g:deal()
    eq(g:strength_of(1), 42, 'meter')
    eq(seen[1].unseen, 50, 'unseen cards before the flop')
    eq(seen[1].own, g.hand.seats[1].cards, 'own cards')
    g.hand.seats[1].folded = true
    eq(g:strength_of(1), nil, 'folded seat')
    eq(game.new(players(3, 200), {}):strength_of(1), nil, 'no hand dealt')
end)

test('history records the player cards, the board and what the player won or lost', function()
    local g = game.new(players(4, 300), { seed = 17 })
    local start = g.players[1].chips
    g:autoplay(25)
    local sum = 0
    for k, record in ipairs(g.history) do
        eq(record.number, k, 'hand number')
        eq(record.seat, 1, 'player seat')
        check(#record.common <= 5, 'board size')
        local texts = {}
        for i, c in ipairs(record.common) do texts[i] = cards.text(c) end
        eq(table.concat(texts, ' '), record.board, 'board text')
        if record.delta then sum = sum + record.delta end
    end
    eq(sum, g.players[1].chips - start, 'sum of gains and losses')
end)

test('history rows come newest first with one line per winner and signed amounts', function()
    local function same(text) return text end
    local history = {
        { number = 1, common = {}, cards = cards.list('As Kd'), delta = -10, winners = { { seat = 2, name = 'P2', amount = 15 } } },
        { number = 2, common = cards.list('2c 7d 9h Th Qs'), cards = cards.list('Th 9c'), delta = 140,
          winners = { { seat = 1, name = '你', amount = 100 }, { seat = 3, name = 'P3', amount = 30 },
                      { seat = 1, name = '你', amount = 40 } } },
        { number = 3, common = {}, cards = {}, delta = 0, winners = { { seat = 2, name = 'P2', amount = 15 } } },
    }
    local rows = history_view.rows(history, same)
    eq(#rows, 3, 'rows')
    eq(rows[1].title, '第 3 局', 'newest first')
    eq(rows[1].cards, '你的牌 —', 'a hand sat out')
    eq(rows[1].delta_text, '0', 'nothing won')
    local function red(suit) return '<color=#EE4A50>' .. suit .. '</color>' end
    eq(rows[2].board, '公共牌 2♣ 7' .. red('♦') .. ' 9' .. red('♥') .. ' 10' .. red('♥') .. ' Q♠', 'board')
    eq(rows[2].cards, '你的牌 10' .. red('♥') .. ' 9♣', 'own cards')
    eq(rows[2].winners, '赢家 你 +140, P3 +30', 'winners, a seat winning two pots named once')
    eq(rows[2].delta_text, '+140', 'gain')
    eq(rows[3].board, '公共牌 —', 'folded before the flop')
    eq(rows[3].delta_text, '-10', 'loss')
    eq(#history_view.rows({}, same), 0, 'no hands')
end)

for _, f in ipairs(failures) do print('FAIL ' .. f) end
print(string.format('%d passed, %d failed', passed, #failures))
if #failures > 0 then os.exit(1) end
