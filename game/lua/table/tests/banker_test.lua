-- The banker's table on fixed deals: orvix-lua banker_test.lua [scripts folder].
local root = arg and arg[1] or (debug.getinfo(1, 'S').source:match('^@(.*)table[/\\]tests[/\\]') or './')
package.path = root .. '/?.lua;' .. package.path

local rules = require('table.rules')
local game = require('table.game')
local banker = require('table.banker')
local harness = require('table.tests.harness')
local check, eq, test, rigged, play = harness.check, harness.eq, harness.test, harness.rigged, harness.play

test('the bank posts the big blind whoever deals', function()
    -- dealer, seats' chips, banker -> small blind seat, first to act, chips after the blinds
    local cases = {
        { 1, { 100, 100, 100, 100 }, 3, 2, 4, '100,95,90,100' },
        { 2, { 100, 100, 100, 100 }, 3, 4, 4, '100,100,90,95' },
        { 3, { 100, 100, 100, 100 }, 3, 4, 4, '100,100,90,95' },
        { 4, { 100, 100, 100, 100 }, 3, 1, 4, '95,100,90,100' },
        -- A seat with no chips is passed over for the small blind.
        { 1, { 100, 0, 100, 100 }, 3, 4, 4, '100,0,90,95' },
        -- Heads-up: the other seat posts the small blind, and acts first as the seat after the bank.
        { 1, { 100, 100 }, 1, 2, 2, '90,95' },
        { 2, { 100, 100 }, 1, 2, 2, '90,95' },
    }
    for _, c in ipairs(cases) do
        local hand = rigged(c[2], {}, '2c 3c 4c 5c 6c', { dealer = c[1], banker = c[3] })
        local what = 'dealer ' .. c[1] .. ' of ' .. #c[2]
        eq(hand.bb_seat, c[3], what .. ': big blind')
        eq(hand.sb_seat, c[4], what .. ': small blind')
        eq(hand.to_act, c[5], what .. ': first to act')
        eq(table.concat(rules.result(hand), ','), c[6], what .. ': chips')
        eq(hand.current_bet, 10, what .. ': the bet to call')
    end
end)

test('the bank may raise its own big blind when everyone only called', function()
    local hand = rigged({ 100, 100, 100 }, {}, '2c 3c 4c 5c 6c', { dealer = 1, banker = 1 })
    play(hand, { { 'call' }, { 'call' } })
    eq(hand.to_act, 1, 'the bank acts last')
    check(rules.legal(hand).raise ~= nil, 'the bank may raise')
end)

test('a tie the bank is part of is the bank\'s, other ties are shared', function()
    -- Seats 1 and 2 tie with the ace-high straight; seat 3 plays the board's king-high one and loses.
    local function tie(bank)
        local hand = rigged({ 100, 100, 100 }, { 'Ac 2d', 'Ah 3s', '4c 4d' }, '9c Td Jh Qs Kc', { dealer = 3, banker = bank })
        while hand.street ~= 'done' do
            local options = rules.legal(hand)
            play(hand, { { options.check and 'check' or 'call' } })
        end
        return hand
    end
    local hand = tie(1)
    eq(#hand.winners, 1, 'one winner')
    eq(hand.winners[1].seat, 1, 'the bank')
    eq(table.concat(rules.result(hand), ','), '120,90,90', 'the bank takes the tied pot')
    -- With the bank in seat 3, which loses the showdown, seats 1 and 2 share as at the classic table.
    hand = tie(3)
    eq(#hand.winners, 2, 'two winners')
    eq(table.concat(rules.result(hand), ','), '105,105,90', 'an even split')
end)

test('an all-in bank wins the tied main pot and the side pot is shared between the others', function()
    -- The bank (seat 1) has 40 chips; all three play the board's straight.
    local hand = rigged({ 40, 200, 200 }, { '2c 3d', '2h 3s', '4c 4d' }, '9c Td Jh Qs Kc', { dealer = 2, banker = 1 })
    -- Dealer 2: seat 3 small blind, the bank big; seat 2 raises to 100, seat 3 calls, the bank calls all-in.
    play(hand, { { 'raise', 100 }, { 'call' }, { 'call' } })
    for _ = 1, 3 do play(hand, { { 'check' }, { 'check' } }) end
    eq(hand.street, 'done', 'street')
    local amounts = {}
    for k, pot in ipairs(hand.pots) do amounts[k] = pot.amount .. '/' .. #pot.eligible end
    eq(table.concat(amounts, ','), '120/3,120/2', 'main pot and side pot')
    eq(table.concat(rules.result(hand), ','), '120,160,160', 'chips')
end)

test('a bank that goes broke passes to the next seat with chips', function()
    local g = game.new({ { name = 'a', chips = 100 }, { name = 'b', chips = 100 }, { name = 'c', chips = 0 },
        { name = 'd', chips = 100 }, { name = 'e', chips = 100 } }, banker.options({ seed = 5 }))
    eq(g.banker, 4, 'the bank starts across the table')
    g.players[4].chips = 0
    check(g:deal(), 'a hand is dealt')
    eq(g.hand.banker, 5, 'the next seat with chips holds the bank')
    eq(g.bank_passed.from, 4, 'from')
    g.players[5].chips, g.players[1].chips = 0, 300
    g.hand = nil
    g:deal()
    eq(g.hand.banker, 1, 'round the table past the empty seat')
end)

test('the table state a server sends names the bank', function()
    local messages = require('table.messages')
    local file = assert(io.open(root .. '/../proto/table.proto', 'r'))
    assert(messages.load(file:read('a')))
    file:close()
    local hand = rigged({ 100, 100, 100 }, {}, '2c 3c 4c 5c 6c', { dealer = 1, banker = 3 })
    local state = assert(messages.decode(messages.encode(messages.snapshot(hand, 1, 1))))
    eq(state.banker, 3, 'the bank')
    hand = rigged({ 100, 100, 100 }, {}, '2c 3c 4c 5c 6c', { dealer = 1 })
    state = assert(messages.decode(messages.encode(messages.snapshot(hand, 1, 1))))
    eq(state.banker, 0, 'no bank at a classic table')
end)

test('a bank must be a seat with chips', function()
    local ok, err = pcall(rules.new_hand, { { chips = 100 }, { chips = 0 }, { chips = 100 } }, { banker = 2, seed = 1 })
    eq(ok, false, 'refused')
    check(tostring(err):find('banker', 1, true), tostring(err))
end)

test('a thousand computer hands at a banker\'s table keep every chip', function()
    local passed_on = 0
    local sessions = harness.autoplay(1000, function(session)
        local players = {}
        for i = 1, 5 do players[i] = { name = 'P' .. i, chips = 60 + 30 * i } end
        return game.new(players, banker.options({ seed = session * 104729 }))
    end, function(g)
        eq(g.hand.bb_seat, g.banker, 'the bank posts the big blind')
        passed_on = passed_on + (g.bank_passed and 1 or 0)
    end)
    check(sessions > 1, 'sessions should end')
    check(passed_on > 0, 'the bank should go broke and pass on now and then')
end)

harness.report()
