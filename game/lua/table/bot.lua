-- Computer players. A seat's decision rests on how strong its cards are against the cards it cannot see
-- (a number from 1 to 100), what calling costs against the pot, and a little randomness so that the table
-- is not predictable. The strength function is given, so the table can use the shell's calculator and the
-- rule tests a plain one.
local cards = require('table.cards')
local hands = require('table.hands')
local rules = require('table.rules')

local M = {}

local DECK = cards.deck()

local function among(list, card)
    for i = 1, #list do
        if list[i] == card then return true end
    end
    return false
end

-- The cards a seat cannot see: the deck minus its own cards and the common cards. With `into` the list is
-- written there (its old entries replaced), so a seat asking on every move makes no new tables.
function M.unseen(own, board, into)
    local out = into or {}
    local n = 0
    for i = 1, #DECK do
        local c = DECK[i]
        if not among(own, c) and not among(board, c) then
            n = n + 1
            out[n] = c
        end
    end
    for i = #out, n + 1, -1 do out[i] = nil end
    return out
end

-- What a decision reads the unseen cards into; the strength functions read it at once and keep none of it.
local unseen_now = {}

-- A strength from the cards alone, for when the shell's calculator is not there: the starting pair's
-- numbers before the flop, the made hand's type after it.
function M.simple_strength(own, _, board)
    local a, b = cards.number(own[1]), cards.number(own[2])
    if #board < 3 then
        local s = (a + b) * 3 - 10
        if a == b then s = s + 30 end
        if cards.suit(own[1]) == cards.suit(own[2]) then s = s + 5 end
        return math.max(1, math.min(100, s))
    end
    local all = { table.unpack(own) }
    for _, c in ipairs(board) do all[#all + 1] = c end
    local rank = hands.evaluate(all)
    return math.max(1, math.min(100, 15 + rank[1] * 14 + (rank[2] or 0)))
end

-- The shell's calculator, when the script runs inside the shell (nil otherwise).
function M.shell_strength()
    local ok, utils = pcall(function() return CS.Runtime.CardInstensityUtils() end)
    if not ok or not utils then return nil end
    -- The three card lists are filled anew for each question: the calculator only reads them, and lists kept
    -- at their size make no garbage however often the seats ask.
    local own_cards, unseen_cards, board_cards = CS.Runtime.vecc_t(), CS.Runtime.vecc_t(), CS.Runtime.vecc_t()
    -- Room for a whole deck from the start, so no list grows in the middle of a hand.
    own_cards.Capacity, unseen_cards.Capacity, board_cards.Capacity = 52, 52, 52
    local function fill(v, list)
        v:Clear()
        for i = 1, #list do v:Add(list[i]) end
        return v
    end
    return function(own, unseen, board)
        -- The calculator knows one, three, four or five common cards; before the flop it reads the pair alone.
        return utils:calhandcardpoint(fill(own_cards, own), fill(unseen_cards, unseen), fill(board_cards, board))
    end
end

--[[
Decides for the seat to act. strength(own, unseen, board) -> 1..100; rng from cards.rng. Returns action, amount.
]]
local legal_now = {}

function M.decide(hand, strength, rng)
    local i = hand.to_act
    local seat = hand.seats[i]
    local options = rules.legal(hand, legal_now)
    local s = strength(seat.cards, M.unseen(seat.cards, hand.board, unseen_now), hand.board) + rng.int(-12, 12)
    local owed = options.call or 0
    -- What calling risks against what it may win: a cheap call is made with weaker cards.
    local price = owed > 0 and (owed * 100 // (hand.pot + owed)) or 0

    if options.raise and s >= 75 and rng.int(1, 100) <= 60 then
        local r = options.raise
        local want = hand.current_bet + math.max(hand.min_raise, hand.pot // 2)
        if s >= 97 and rng.int(1, 6) == 1 then want = r.max end
        return 'raise', math.max(r.min, math.min(r.max, want))
    end
    if options.check then return 'check' end
    if s >= 35 + price // 2 or price <= 10 then return 'call' end
    return 'fold'
end

return M
