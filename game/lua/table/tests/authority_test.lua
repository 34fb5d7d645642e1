-- Tests of the shared table the room server runs: orvix-lua authority_test.lua [scripts folder].
local root = arg and arg[1] or (debug.getinfo(1, 'S').source:match('^@(.*)table[/\\]tests[/\\]') or './')
package.path = root .. '/?.lua;' .. package.path

local authority = require('table.authority')
local messages = require('table.messages')
local base64 = require('table.base64')
local rules = require('table.rules')
local cjson = require('cjson')

local harness = require('table.tests.harness')
local check, eq, test = harness.check, harness.eq, harness.test

local proto = assert(io.open(root .. '/../proto/table.proto')):read('a')
assert(authority.load(proto))

local function state(id, viewer)
    local bytes = assert(base64.decode(authority.state(id, viewer, 1)))
    return assert(messages.decode(bytes))
end

local function open(id, humans, seed)
    local names, flags = {}, {}
    for i = 1, 4 do names[i], flags[i] = 'P' .. i, humans[i] == true end
    local ok, why = authority.open(id, cjson.encode({ names = names, humans = flags, small = 5, big = 10, buy_in = 200, seed = seed }))
    assert(ok, why)
    assert(authority.deal(id))
end

-- Plays computer seats until a friend's seat is to act (or the hand ends); returns that seat.
local function run_computers(id)
    while authority.computer_to_act(id) do authority.computer_move(id) end
    local s = state(id, 0)
    return s.street ~= 'done' and s.to_act or nil
end

test('base64 matches the RFC 4648 vectors and refuses broken text', function()
    for plain, coded in pairs({ [''] = '', f = 'Zg==', fo = 'Zm8=', foo = 'Zm9v', foob = 'Zm9vYg==', fooba = 'Zm9vYmE=', foobar = 'Zm9vYmFy' }) do
        eq(base64.encode(plain), coded, plain)
        eq(base64.decode(coded), plain, coded)
    end
    local all = {}
    for b = 0, 255 do all[#all + 1] = string.char(b) end
    eq(base64.decode(base64.encode(table.concat(all))), table.concat(all), 'every byte')
    for _, bad in ipairs({ 'Zg=', 'Z===', 'Zm9v!A==', 'Zg==Zg==', 'Z=g=' }) do
        eq(base64.decode(bad), nil, bad)
    end
end)

test('forged and stale moves are refused with the reason and change nothing', function()
    open('forged', { true, true, true, true }, 7)
    local s = state('forged', 0)
    local seat, turn, hand = s.to_act, s.turn, s.hand_number
    local other = seat % 4 + 1
    local cases = {
        { other, hand, turn, 'call', nil, "'s turn, not seat" },
        { seat, hand, turn + 1, 'call', nil, 'answers turn' },
        { seat, hand, turn - 1, 'call', nil, 'answers turn' },
        { seat, hand + 1, turn, 'call', nil, 'for hand' },
        { seat, hand, turn, 'raise', 1, 'raise must be between' },
        { seat, hand, turn, 'raise', 1000000, 'raise must be between' },
        { seat, hand, turn, 'raise', 25.5, 'whole number' },
        { seat, hand, turn, 'raise', nil, 'whole number' },
        { seat, hand, turn, 'check', nil, 'cannot check' },
        { seat, hand, turn, 'steal', nil, 'unknown action' },
    }
    for _, c in ipairs(cases) do
        local ok, why = authority.act('forged', c[1], c[2], c[3], c[4], c[5])
        eq(ok, false, c[4] .. ' by ' .. c[1])
        check(tostring(why):find(c[6], 1, true), tostring(why))
    end
    local after = state('forged', 0)
    eq(after.turn, turn, 'turn')
    eq(after.to_act, seat, 'to act')
    eq(after.pot, s.pot, 'pot')
    check(authority.act('forged', seat, hand, turn, 'call'), 'the real move')
    eq(state('forged', 0).turn, turn + 1, 'turn after the move')
    authority.close('forged')
end)

test('a computer seat cannot be played by a phone', function()
    open('bots', { true }, 3)
    local seat = state('bots', 0).to_act
    check(seat ~= 1, 'the deal puts a computer seat first here')
    local ok, why = authority.act('bots', seat, 1, 0, 'fold')
    eq(ok, false, 'refused')
    check(why:find('computer', 1, true), why)
    authority.close('bots')
end)

test('each phone sees its own cards only, and every shown hand at the showdown', function()
    open('hidden', { true, true, true, true }, 11)
    for viewer = 0, 4 do
        local s = state('hidden', viewer)
        eq(s.you, viewer, 'you')
        for i, seat in ipairs(s.seats) do
            eq(#(seat.cards or {}), i == viewer and 2 or 0, 'cards of seat ' .. i .. ' seen from ' .. viewer)
        end
    end
    -- Everyone calls and checks down to the showdown.
    while true do
        local s = state('hidden', 0)
        if s.street == 'done' then break end
        local options = s.current_bet > s.seats[s.to_act].bet and 'call' or 'check'
        assert(authority.act('hidden', s.to_act, s.hand_number, s.turn, options))
    end
    local s = state('hidden', 2)
    eq(#s.board, 5, 'board')
    local won = 0
    for i, seat in ipairs(s.seats) do
        eq(#seat.cards, 2, 'shown cards of seat ' .. i)
        check(#(seat.rank or {}) > 0, 'rank of seat ' .. i)
        won = won + seat.won
    end
    eq(won, 40, 'the pot paid out')
    authority.close('hidden')
end)

test('a hand won by folds on the river shows no one else\'s cards', function()
    open('folds', { true, true, true, true }, 13)
    while true do
        local s = state('folds', 0)
        if s.street == 'done' then break end
        local move = s.street == 'river' and 'fold' or (s.current_bet > s.seats[s.to_act].bet and 'call' or 'check')
        assert(authority.act('folds', s.to_act, s.hand_number, s.turn, move))
    end
    for viewer = 1, 4 do
        local s = state('folds', viewer)
        eq(#s.board, 5, 'board')
        for i, seat in ipairs(s.seats) do
            eq(#(seat.cards or {}), i == viewer and 2 or 0, 'cards of seat ' .. i .. ' seen from ' .. viewer)
        end
    end
    authority.close('folds')
end)

test('a friend who leaves mid-hand folds out of turn and the computer plays the seat on', function()
    open('leave', { true, true, true, true }, 5)
    local s = state('leave', 0)
    local leaver = s.to_act % 4 + 1
    check(authority.release('leave', leaver), 'released')
    local after = state('leave', 0)
    check(after.seats[leaver].folded, 'folded')
    check(after.seats[leaver].computer, 'computer seat')
    eq(after.seats[leaver].action, 'fold', 'shown as folded')
    eq(after.to_act, s.to_act, 'the seat to act is still to act')
    eq(after.turn, s.turn + 1, 'the fold counts as a move')
    eq(authority.humans('leave'), 3, 'friends left')
    -- The one to act leaves too: its fold moves the turn on.
    check(authority.release('leave', s.to_act), 'released')
    check(state('leave', 0).to_act ~= s.to_act, 'the turn moved on')
    local summary = cjson.decode(authority.summary('leave'))
    eq(summary.total, 800, 'chips in play')
    authority.close('leave')
end)

test('friends and computers play 200 hands through the checks with every chip kept', function()
    local id, played = 'long', 0
    open(id, { true, false, true, false }, 99)
    local rng = require('table.cards').rng(4)
    while played < 200 do
        local seat = run_computers(id)
        if seat then
            local s = state(id, seat)
            -- The friend's phone decides from what it was sent, as the table screen does.
            local hand = { to_act = s.to_act, current_bet = s.current_bet, min_raise = s.min_raise, seats = {} }
            for i, x in ipairs(s.seats) do
                hand.seats[i] = { chips = x.chips, bet = x.bet, folded = x.folded, allin = x.allin, out = x.out, raise_closed = x.raise_closed }
            end
            local options = rules.legal(hand)
            local roll = rng.int(1, 10)
            local ok, why
            if options.raise and roll <= 2 then
                ok, why = authority.act(id, seat, s.hand_number, s.turn, 'raise', rng.int(options.raise.min, options.raise.max))
            elseif roll <= 3 and not options.check then
                ok, why = authority.act(id, seat, s.hand_number, s.turn, 'fold')
            else
                ok, why = authority.act(id, seat, s.hand_number, s.turn, options.check and 'check' or 'call')
            end
            check(ok, 'a legal move was refused: ' .. tostring(why))
        else
            local summary = cjson.decode(authority.summary(id))
            eq(summary.total, 800, 'chips after hand ' .. summary.hand)
            played = played + 1
            if not authority.deal(id) then
                authority.close(id)
                open(id, { true, false, true, false }, 99 + played)
            end
        end
    end
    authority.close(id)
end)

test('each phone turns the table so its own seat comes first, and all phones agree on the outcome', function()
    local remote = require('table.remote')
    open('turned', { true, true, true, true }, 21)
    local names = { 'P1', 'P2', 'P3', 'P4' }
    local phones = {}
    for seat = 1, 4 do phones[seat] = remote.new({ seat = seat, names = names, me = '你' }) end
    local first = true
    while true do
        local s = state('turned', 0)
        for seat, phone in ipairs(phones) do
            local got = phone:apply(state('turned', seat))
            check(got ~= nil, 'a fresh state is taken')
            eq(got.new_hand, first, 'new hand on phone ' .. seat)
            eq(got.my_turn, s.street ~= 'done' and s.to_act == seat, 'my turn on phone ' .. seat)
            eq(phone.players[1].name, '你', 'own seat first')
            for p = 1, 4 do
                eq(phone:seat_at(p), (seat + p - 2) % 4 + 1, 'seat at ' .. p)
                eq(phone:position_of(phone:seat_at(p)), p, 'position of seat at ' .. p)
                local cards = phone.hand.seats[p].cards
                if p == 1 or s.street == 'done' then
                    check(cards[1] ~= remote.UNSEEN, 'a known card at ' .. p)
                else
                    eq(cards[1], remote.UNSEEN, 'an unseen card at ' .. p .. ' on phone ' .. seat)
                end
            end
            eq(phone.hand.to_act, s.street ~= 'done' and phone:position_of(s.to_act) or nil, 'to act')
        end
        first = false
        if s.street == 'done' then break end
        local move = s.current_bet > s.seats[s.to_act].bet and 'call' or 'check'
        assert(authority.act('turned', s.to_act, s.hand_number, s.turn, move))
    end
    -- An older state arriving late changes nothing.
    local late = messages.decode(base64.decode(authority.state('turned', 1, 1)))
    late.turn = 0
    eq(phones[1]:apply(late), nil, 'a stale state is dropped')
    local line = nil
    for _, phone in ipairs(phones) do
        phone:finish()
        line = line or phone:result_line()
        eq(phone:result_line(), line, 'the same outcome on every phone')
    end
    check(line:find('total 800', 1, true), line)
    authority.close('turned')
end)

harness.report()
