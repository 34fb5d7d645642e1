-- One hand of a community-card game: two private cards each, up to five common cards, blinds, four betting
-- rounds, all-ins with side pots and a showdown. Pure Lua and no engine types, so the same module drives the
-- table screen, the autoplay and the rule tests. Seats are 1..n around the table; a seat with no chips sits out.
local cards = require('table.cards')
local hands = require('table.hands')

local M = {}

M.STREETS = { 'preflop', 'flop', 'turn', 'river' }
local BOARD_AFTER = { preflop = 0, flop = 3, turn = 4, river = 5 }
local NEXT_STREET = { preflop = 'flop', flop = 'turn', turn = 'river', river = 'showdown' }

local function in_hand(seat) return not seat.out and not seat.folded end
local function can_act(seat) return in_hand(seat) and not seat.allin end

-- The next seat after i (clockwise) for which test holds, or nil when none does.
local function next_seat(hand, i, test)
    local n = #hand.seats
    for step = 1, n do
        local j = (i - 1 + step) % n + 1
        if test(hand.seats[j], hand) then return j end
    end
    return nil
end

-- A seat that must still act in this round: it has not acted, or others have bet more since.
local function still_to_act(seat, hand)
    return can_act(seat) and (not seat.acted or seat.bet < hand.current_bet)
end

local function count(hand, test)
    local c = 0
    for _, seat in ipairs(hand.seats) do
        if test(seat) then c = c + 1 end
    end
    return c
end

local function note(hand, text)
    hand.log[#hand.log + 1] = text
end

-- Moves up to amount chips from the seat into its bet; a seat that runs out is all-in.
local function put(hand, i, amount)
    local seat = hand.seats[i]
    amount = math.min(amount, seat.chips)
    seat.chips = seat.chips - amount
    seat.bet = seat.bet + amount
    seat.committed = seat.committed + amount
    if seat.chips == 0 then seat.allin = true end
    hand.pot = hand.pot + amount
    return amount
end

--[[
Starts a hand. players: array of { name =, chips = } (chips are taken over and given back by M.result);
opts: dealer (seat index, default 1), small, big (the blinds, default 5 and 10), and either deck (cards dealt
from its end) or seed (a shuffled deck). banker (a seat index with chips) plays the house: that seat posts the big
blind every hand, whoever deals, and takes any pot it ties for at the showdown.
]]
function M.new_hand(players, opts)
    opts = opts or {}
    local hand = {
        seats = {}, board = {}, log = {}, pot = 0,
        small = opts.small or 5, big = opts.big or 10,
        street = 'preflop', current_bet = 0, min_raise = 0, winners = nil,
    }
    for i, p in ipairs(players) do
        hand.seats[i] = {
            name = p.name or ('seat ' .. i), chips = p.chips, bet = 0, committed = 0, cards = {},
            folded = false, allin = false, acted = false, out = p.chips <= 0,
        }
    end
    if count(hand, function(s) return not s.out end) < 2 then
        error('a hand needs two players with chips', 2)
    end
    local deck = opts.deck and { table.unpack(opts.deck) } or cards.shuffle(cards.deck(), cards.rng(opts.seed or os.time()))
    hand.deck = deck

    local present = function(s) return not s.out end
    local dealer = opts.dealer or 1
    if hand.seats[dealer] == nil or hand.seats[dealer].out then
        dealer = next_seat(hand, dealer, present)
    end
    hand.dealer = dealer

    -- Two cards each, one at a time from the dealer's left.
    for _ = 1, 2 do
        local i = dealer
        for _ = 1, count(hand, present) do
            i = next_seat(hand, i, present)
            local seat = hand.seats[i]
            seat.cards[#seat.cards + 1] = table.remove(deck)
        end
    end

    -- Heads-up the dealer posts the small blind and acts first before the flop.
    local heads_up = count(hand, present) == 2
    local sb, bb
    local banker = opts.banker
    if banker ~= nil then
        if hand.seats[banker] == nil or hand.seats[banker].out then
            error('the banker must be a seat with chips', 2)
        end
        hand.banker = banker
        -- The bank always posts the big blind; the small blind is the first other seat after the dealer.
        bb = banker
        sb = next_seat(hand, dealer, function(s) return present(s) and s ~= hand.seats[banker] end)
    else
        sb = heads_up and dealer or next_seat(hand, dealer, present)
        bb = next_seat(hand, sb, present)
    end
    hand.sb_seat, hand.bb_seat = sb, bb
    put(hand, sb, hand.small)
    put(hand, bb, hand.big)
    note(hand, hand.seats[sb].name .. ' 小盲 ' .. hand.seats[sb].bet)
    note(hand, hand.seats[bb].name .. ' 大盲 ' .. hand.seats[bb].bet)
    hand.current_bet = math.max(hand.seats[sb].bet, hand.seats[bb].bet)
    hand.min_raise = hand.big
    hand.to_act = next_seat(hand, bb, can_act)
    M.settle(hand)
    return hand
end

-- The raise table each reused options table keeps for its next answer.
local KEPT_RAISE = setmetatable({}, { __mode = 'k' })

-- What the seat to act may do: { fold = true, check = bool, call = chips or nil, raise = { min, max } or nil }
-- (raise amounts are the seat's total bet for the round after raising). A caller that asks on every move may pass
-- `into`, a table of its own that is filled in place of a new one (it holds the answer until the next call with it).
function M.legal(hand, into)
    local i = hand.to_act
    if not i then return nil end
    local seat = hand.seats[i]
    local owed = hand.current_bet - seat.bet
    local options = into or {}
    options.fold, options.check = true, owed <= 0
    options.call = owed > 0 and math.min(owed, seat.chips) or nil
    options.raise = nil
    local most = seat.bet + seat.chips
    -- Only a seat that others have not all gone all-in against, and that has chips left beyond calling, may raise.
    local others = 0
    for _, s in ipairs(hand.seats) do
        if s ~= seat and can_act(s) then others = others + 1 end
    end
    if most > hand.current_bet and not seat.raise_closed and others > 0 then
        local raise = into and KEPT_RAISE[into] or {}
        if into then KEPT_RAISE[into] = raise end
        raise.min, raise.max = math.min(hand.current_bet + hand.min_raise, most), most
        options.raise = raise
    end
    return options
end

local function deal_board(hand, upto)
    while #hand.board < upto do
        hand.board[#hand.board + 1] = table.remove(hand.deck)
    end
end

local function round_done(hand)
    for _, seat in ipairs(hand.seats) do
        if can_act(seat) and (not seat.acted or seat.bet < hand.current_bet) then
            return false
        end
    end
    return true
end

-- Side pots: each level of commitment among the seats still in the hand is a pot that the seats who put in
-- at least that much may win; folded chips count towards the levels they reached.
function M.pots(hand)
    local levels, seen = {}, {}
    for _, seat in ipairs(hand.seats) do
        if in_hand(seat) and seat.committed > 0 and not seen[seat.committed] then
            seen[seat.committed] = true
            levels[#levels + 1] = seat.committed
        end
    end
    table.sort(levels)
    local pots, below = {}, 0
    for li, level in ipairs(levels) do
        local pot = { amount = 0, eligible = {} }
        for i, seat in ipairs(hand.seats) do
            local top = li == #levels and seat.committed or math.min(seat.committed, level)
            pot.amount = pot.amount + math.max(0, top - below)
            if in_hand(seat) and seat.committed >= level then pot.eligible[#pot.eligible + 1] = i end
        end
        if pot.amount > 0 then pots[#pots + 1] = pot end
        below = level
    end
    return pots
end

local function award(hand)
    local pots = M.pots(hand)
    hand.pots = pots
    hand.winners = {}
    local ranks = {}
    if count(hand, in_hand) > 1 then
        for i, seat in ipairs(hand.seats) do
            if in_hand(seat) then
                local all = { table.unpack(seat.cards) }
                for _, c in ipairs(hand.board) do all[#all + 1] = c end
                ranks[i] = hands.evaluate(all)
                seat.rank = ranks[i]
            end
        end
    end
    for _, pot in ipairs(pots) do
        local best, winners = nil, {}
        for _, i in ipairs(pot.eligible) do
            local r = ranks[i]
            local c = (best == nil or r == nil) and 1 or hands.compare(r, best)
            if c > 0 then best, winners = r, { i }
            elseif c == 0 then winners[#winners + 1] = i end
        end
        -- The house rule of a banker's table: a tie the bank is part of is the bank's.
        if hand.banker and #winners > 1 then
            for _, i in ipairs(winners) do
                if i == hand.banker then winners = { i } break end
            end
        end
        -- An even split; the odd chips go one each to the winners first after the dealer.
        local share = pot.amount // #winners
        local odd = pot.amount - share * #winners
        table.sort(winners, function(a, b)
            local n = #hand.seats
            return (a - hand.dealer - 1) % n < (b - hand.dealer - 1) % n
        end)
        for k, i in ipairs(winners) do
            local won = share + (k <= odd and 1 or 0)
            hand.seats[i].chips = hand.seats[i].chips + won
            hand.winners[#hand.winners + 1] = { seat = i, amount = won, rank = ranks[i] }
            note(hand, hand.seats[i].name .. ' 赢 ' .. won .. (ranks[i] and (' ' .. hands.name(ranks[i])) or ''))
        end
    end
    hand.pot = 0
    hand.street = 'done'
    hand.to_act = nil
end

-- Moves the hand on while nobody has a decision to make: to the next round, to the showdown, or to the end
-- when one seat is left.
function M.settle(hand)
    while hand.street ~= 'done' do
        if count(hand, in_hand) == 1 then
            return award(hand)
        end
        if hand.to_act and not round_done(hand) then
            return
        end
        -- The round is over: start the next one, or run the board out when at most one seat can still bet.
        local street = NEXT_STREET[hand.street]
        for _, seat in ipairs(hand.seats) do
            seat.bet, seat.acted, seat.raise_closed = 0, false, nil
        end
        hand.current_bet, hand.min_raise = 0, hand.big
        if street == 'showdown' then
            hand.street = 'showdown'
            return award(hand)
        end
        hand.street = street
        deal_board(hand, BOARD_AFTER[street])
        note(hand, street)
        if count(hand, can_act) < 2 then
            hand.to_act = nil
        else
            hand.to_act = next_seat(hand, hand.dealer, can_act)
        end
    end
end

--[[
The seat to act does one of: 'fold', 'check', 'call', 'raise' (amount: its total bet for the round; a raise
to all its chips is an all-in). Returns true, or false and the reason when the action is not allowed.
]]
local act_options = {}

function M.act(hand, action, amount)
    local i = hand.to_act
    if not i then return false, 'nobody is to act' end
    local options = M.legal(hand, act_options)
    local seat = hand.seats[i]
    if action == 'fold' then
        seat.folded = true
        note(hand, seat.name .. ' 弃牌')
    elseif action == 'check' then
        if not options.check then return false, 'cannot check facing a bet' end
        note(hand, seat.name .. ' 过牌')
    elseif action == 'call' then
        if not options.call then return false, 'nothing to call' end
        put(hand, i, options.call)
        note(hand, seat.name .. ' 跟注 ' .. seat.bet)
    elseif action == 'raise' then
        local r = options.raise
        amount = math.tointeger(amount)
        if not r then return false, 'cannot raise' end
        if not amount or amount < r.min or amount > r.max then
            return false, 'raise must be between ' .. r.min .. ' and ' .. r.max
        end
        local raised_by = amount - hand.current_bet
        put(hand, i, amount - seat.bet)
        if raised_by >= hand.min_raise then
            -- A full raise reopens the betting for everyone.
            hand.min_raise = raised_by
            for j, other in ipairs(hand.seats) do
                if j ~= i then other.acted, other.raise_closed = false, nil end
            end
        else
            -- A short all-in: the others must answer it, but those who had acted may not raise again.
            for j, other in ipairs(hand.seats) do
                if j ~= i and other.acted then other.raise_closed = true end
            end
        end
        hand.current_bet = seat.bet
        note(hand, seat.name .. (seat.allin and ' 全押 ' or ' 加注到 ') .. seat.bet)
    else
        return false, 'unknown action ' .. tostring(action)
    end
    seat.acted = true
    hand.to_act = next_seat(hand, i, still_to_act)
    M.settle(hand)
    return true
end

-- A seat whose player has left folds at once, whether or not it is its turn; the hand goes on without it.
-- Returns false and the reason when the seat holds no cards in the hand.
function M.fold_seat(hand, i)
    local seat = hand.seats[i]
    if not seat or hand.street == 'done' or not in_hand(seat) then return false, 'seat ' .. tostring(i) .. ' is not in the hand' end
    if hand.to_act == i then return M.act(hand, 'fold') end
    seat.folded = true
    note(hand, seat.name .. ' 弃牌')
    M.settle(hand)
    return true
end

-- Chips on the table and in the pot; a hand never creates or loses any.
function M.total_chips(hand)
    local total = hand.pot
    for _, seat in ipairs(hand.seats) do total = total + seat.chips end
    return total
end

-- The chips each seat leaves the hand with, in seat order.
function M.result(hand)
    local out = {}
    for i, seat in ipairs(hand.seats) do out[i] = seat.chips end
    return out
end

return M
