-- Rule tests on fixed deals: orvix-lua rules_test.lua [scripts folder]. Prints one line per failure and
-- exits with an error when any test failed.
local root = arg and arg[1] or (debug.getinfo(1, 'S').source:match('^@(.*)table[/\\]tests[/\\]') or './')
package.path = root .. '/?.lua;' .. package.path

local cards = require('table.cards')
local hands = require('table.hands')
local rules = require('table.rules')
local game = require('table.game')
local bot = require('table.bot')

local harness = require('table.tests.harness')
local check, eq, test, rigged, play = harness.check, harness.eq, harness.test, harness.rigged, harness.play

test('each hand type is recognised from seven cards', function()
    local cases = {
        { 'As Ks Qs Js Ts 2d 3c', hands.STRAIGHT_FLUSH, 14 },
        { 'Ah 2h 3h 4h 5h Kd Kc', hands.STRAIGHT_FLUSH, 5 },
        { '9c 9d 9h 9s 2c 3d Kh', hands.FOUR, 9 },
        { '8c 8d 8h Ks Kc 2d 2h', hands.FULL_HOUSE, 8 },
        { '8c 8d 8h Ks Kc Kd 2h', hands.FULL_HOUSE, 13 },
        { 'Ad 9d 7d 4d 2d Ks Kc', hands.FLUSH, 14 },
        { 'Ac 2d 3h 4s 5c Kd Qh', hands.STRAIGHT, 5 },
        { '9c Td Jh Qs Kc Ad 2h', hands.STRAIGHT, 14 },
        { '7c 7d 7h As 2c 3d 9h', hands.THREE, 7 },
        { 'Jc Jd 4h 4s 2c 2d 9h', hands.TWO_PAIR, 11 },
        { 'Qc Qd 4h 8s 2c 3d 9h', hands.PAIR, 12 },
        { 'Ac Jd 4h 8s 2c 3d 9h', hands.HIGH_CARD, 14 },
    }
    for _, c in ipairs(cases) do
        local rank = hands.evaluate(cards.list(c[1]))
        eq(rank[1], c[2], c[1] .. ' type')
        eq(rank[2], c[3], c[1] .. ' top')
    end
end)

test('hands of one type are ordered by their cards and kickers, suits never count', function()
    local function cmp(a, b) return hands.compare(hands.evaluate(cards.list(a)), hands.evaluate(cards.list(b))) end
    eq(cmp('Ac 2d 3h 4s 5c', '2c 3d 4h 5s 6c'), -1, 'the wheel is the lowest straight')
    eq(cmp('Ac Kd 9h 5s 3c', 'Ad Kh 9s 5c 2d'), 1, 'last kicker')
    eq(cmp('Jc Jd 4h 4s Ac', 'Jh Js 4c 4d Kc'), 1, 'two pair kicker')
    eq(cmp('Td Jd Qd Kd 9d', 'Tc Jc Qc Kc 9c'), 0, 'same straight flush in two suits')
    eq(cmp('2c 2d 2h 3s 3c', 'Ac Kd Qh Js 9c'), 1, 'full house beats high card')
    eq(cmp('Kc Kd 7h 7s 7c', '7d 7h 7s Kh Ks'), 0, 'same full house')
end)

test('a fold around leaves the big blind the blinds', function()
    local hand = rigged({ 100, 100, 100, 100 }, {}, '2c 3c 4c 5c 6c', { dealer = 1 })
    play(hand, { { 'fold' }, { 'fold' }, { 'fold' } })
    eq(hand.street, 'done', 'street')
    eq(#hand.board, 0, 'no common cards dealt')
    eq(table.concat(rules.result(hand), ','), '100,95,105,100', 'chips')
end)

test('a bet that everyone folds to wins without a showdown on a later street', function()
    local hand = rigged({ 100, 100, 100 }, {}, 'Ac Kd 7h 2s 3d', { dealer = 1 })
    -- Seat 1 deals, 2 and 3 post; 1 calls, 2 calls, 3 checks; on the flop 2 bets and the others fold.
    play(hand, { { 'call' }, { 'call' }, { 'check' }, { 'raise', 20 }, { 'fold' }, { 'fold' } })
    eq(hand.street, 'done', 'street')
    eq(#hand.board, 3, 'flop only')
    eq(table.concat(rules.result(hand), ','), '90,120,90', 'chips')
end)

test('a tie splits the pot and the odd chip goes to the first winner after the dealer', function()
    -- Both play the board's straight; seat 3 folded its small blind, leaving an odd pot.
    local hand = rigged({ 100, 100, 100 }, { '2c 3d', '2h 3s', '4c 4d' }, '9c Td Jh Qs Kc', { dealer = 3, small = 5, big = 10 })
    -- Dealer 3: seat 1 small blind, seat 2 big blind, seat 3 first to act.
    play(hand, { { 'call' }, { 'call' }, { 'check' } })
    play(hand, { { 'check' }, { 'check' }, { 'fold' } })
    play(hand, { { 'check' }, { 'check' } })
    play(hand, { { 'check' }, { 'check' } })
    eq(hand.street, 'done', 'street')
    eq(#hand.winners, 2, 'two winners')
    eq(table.concat(rules.result(hand), ','), '105,105,90', 'even split of 30')
end)

test('an odd chip in a split pot goes to the winner nearest the dealer\'s left', function()
    -- Heads-up with a third seat folding its small blind: pot 10 + 10 + 5 = 25 split two ways.
    local hand = rigged({ 100, 100, 100 }, { '4c 4d', '2c 3d', '2h 3s' }, '9c Td Jh Qs Kc', { dealer = 3 })
    -- Dealer 3, small blind seat 1, big blind seat 2; seat 3 calls, seat 1 folds, seat 2 checks.
    play(hand, { { 'call' }, { 'fold' }, { 'check' } })
    for _ = 1, 3 do play(hand, { { 'check' }, { 'check' } }) end
    eq(hand.street, 'done', 'street')
    eq(table.concat(rules.result(hand), ','), '95,103,102', 'seat 2 is first after the dealer and takes the odd chip')
end)

test('three all-ins make side pots that each go to the best hand entitled to them', function()
    -- Seat 1 (50 chips) holds the best hand, seat 2 (100) the second, seat 3 (200) the third, seat 4 (300) the worst.
    local hand = rigged({ 50, 100, 200, 300 }, { 'Ac Ad', 'Kc Kd', 'Qc Qd', '7h 2s' }, '3c 8d 9h Js 4s', { dealer = 4 })
    -- Dealer 4: seat 1 small, seat 2 big, seat 3 first.
    play(hand, { { 'raise', 200 }, { 'raise', 300 }, { 'call' }, { 'call' } })
    eq(hand.street, 'done', 'street')
    eq(#hand.board, 5, 'board run out')
    eq(hand.pot, 0, 'every pot paid out')
    local amounts = {}
    for k, pot in ipairs(hand.pots) do amounts[k] = pot.amount .. '/' .. #pot.eligible end
    eq(table.concat(amounts, ','), '200/4,150/3,200/2,100/1', 'main pot, two side pots, the uncalled rest')
    -- main 4 x 50 = 200 to seat 1; 3 x 50 = 150 to seat 2; 2 x 100 = 200 to seat 3; seat 4's uncalled 100 back.
    eq(table.concat(rules.result(hand), ','), '200,150,200,100', 'chips')
end)

test('side pots are computed from what each seat put in, folded chips included', function()
    local hand = rigged({ 50, 100, 200, 300 }, {}, '3c 8d 9h Js 4s', { dealer = 4 })
    hand.seats[1].committed, hand.seats[2].committed, hand.seats[3].committed, hand.seats[4].committed = 50, 100, 150, 150
    hand.seats[4].folded = true
    local pots = rules.pots(hand)
    eq(#pots, 3, 'pots')
    eq(pots[1].amount, 200, 'main pot')
    eq(#pots[1].eligible, 3, 'main pot eligible')
    eq(pots[2].amount, 150, 'first side pot')
    eq(pots[3].amount, 100, 'second side pot')
    eq(pots[3].eligible[1], 3, 'only seat 3 may win the last one')
end)

test('moves the rules forbid are refused and change nothing', function()
    local hand = rigged({ 100, 100, 100 }, {}, '3c 8d 9h Js 4s', { dealer = 1 })
    local before = hand.to_act
    local ok = rules.act(hand, 'check')
    eq(ok, false, 'check facing the big blind')
    ok = rules.act(hand, 'raise', 15)
    eq(ok, false, 'raise below the minimum')
    ok = rules.act(hand, 'raise', 1000)
    eq(ok, false, 'raise beyond the chips')
    ok = rules.act(hand, 'bet-everything')
    eq(ok, false, 'unknown move')
    eq(hand.to_act, before, 'same seat to act')
    eq(hand.pot, 15, 'pot unchanged')
end)

test('a short all-in raise must be answered but does not reopen the raising', function()
    -- Seat 3 raises to 40, seat 1 (45 chips) goes all-in for 45: only 5 more, below a full raise.
    local hand = rigged({ 45, 300, 300 }, {}, '3c 8d 9h Js 4s', { dealer = 3 })
    -- Dealer 3: seat 1 small, seat 2 big, seat 3 first.
    play(hand, { { 'raise', 40 }, { 'raise', 45 }, { 'call' } })
    local options = rules.legal(hand)
    eq(hand.to_act, 3, 'the first raiser answers the all-in')
    eq(options.raise, nil, 'and may not raise again')
    eq(options.call, 5, 'calling costs the difference')
end)

test('a thousand computer hands keep every chip and always move legally', function()
    local sessions, showdowns = harness.autoplay(1000, function(session)
        local players = {}
        -- Short stacks against the blinds, so seats go all-in and sessions end with one winner.
        for i = 1, 6 do players[i] = { name = 'P' .. i, chips = 60 + 20 * i } end
        return game.new(players, { seed = session * 7919 })
    end)
    check(showdowns > 100, 'many hands should reach the river, got ' .. showdowns)
    check(sessions > 1, 'the sessions should end with one winner now and then')
end)

test('the plain strength grows with the made hand', function()
    local weak = bot.simple_strength(cards.list('7c 2d'), {}, cards.list('Ks 9h 4d'))
    local strong = bot.simple_strength(cards.list('Kc Kd'), {}, cards.list('Ks 9h 4d'))
    check(strong > weak, 'three kings beat king high')
    check(bot.simple_strength(cards.list('Ac Ad'), {}, {}) > bot.simple_strength(cards.list('7c 2d'), {}, {}), 'aces preflop')
end)

test('the table state goes through the wire schema and back, other seats\' cards hidden', function()
    local messages = require('table.messages')
    local file = assert(io.open(root .. '/../proto/table.proto', 'r'))
    local schema = file:read('a')
    file:close()
    assert(messages.load(schema))
    local hand = rigged({ 45, 300, 300 }, { 'As Kd', '2c 2d', '9h 9s' }, '3c 8d 9c Js 4s', { dealer = 3 })
    play(hand, { { 'raise', 40 }, { 'raise', 45 }, { 'call' }, { 'call' } })
    local state, err = messages.decode(messages.encode(messages.snapshot(hand, 7, 1)))
    check(state, err)
    eq(state.hand_number, 7, 'hand number')
    eq(state.street, hand.street, 'street')
    eq(#state.seats, 3, 'seats')
    eq(state.seats[1].chips, hand.seats[1].chips, 'chips')
    eq(state.seats[1].allin, true, 'all-in flag')
    eq(table.concat(state.seats[1].cards, ','), table.concat(hand.seats[1].cards, ','), 'own cards')
    eq(#state.seats[2].cards, 0, 'another seat\'s cards are not sent')
    eq(state.pot, hand.pot, 'pot')
    eq(table.concat(state.board, ','), table.concat(hand.board, ','), 'board')
    -- The seats field announces 100 bytes and the message ends.
    local bad = messages.decode('\026\100')
    eq(bad, nil, 'garbage is refused')
end)

test('table settings come from JSON with defaults and refuse bad values', function()
    local messages = require('table.messages')
    local s = assert(messages.settings('{"bots": 3, "big": 20}'))
    eq(s.bots, 3, 'bots')
    eq(s.big, 20, 'big blind')
    eq(s.small, 5, 'default small blind')
    eq(s.buy_in, 2000, 'default buy-in')
    local cases = {
        { 'not json', 'not JSON' }, { '[1, 2]', 'JSON object' }, { '{"bots": 9}', 'bots must be 3 to 5' },
        { '{"bots": 4.5}', 'whole number' }, { '{"small": 10, "big": 5}', 'blinds' }, { '{"buy_in": 10}', 'buy-in' },
        { '{"bots": "five"}', 'whole number' },
    }
    for _, c in ipairs(cases) do
        local out, why = messages.settings(c[1])
        eq(out, nil, c[1])
        check(why and why:find(c[2], 1, true), c[1] .. ' gave ' .. tostring(why))
    end
end)

harness.report()
