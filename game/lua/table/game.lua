-- A session at one table: the seats carry their chips from hand to hand, the dealer button moves on, and a
-- seat that has lost everything sits out. The screen plays it one action at a time; autoplay runs it to the end.
local rules = require('table.rules')
local bot = require('table.bot')
local cards = require('table.cards')
local strength = require('table.strength')

local M = {}
M.__index = M

--[[
players: array of { name =, chips =, human = bool }; opts: seed, small, big, strength (see bot.decide), banker
(the seat holding the bank at a banker's table; see rules.new_hand).
The strength function is asked once per seat and board within a hand (see table.strength); estimates counts it.
]]
function M.new(players, opts)
    opts = opts or {}
    local estimates = strength.new(opts.strength or bot.simple_strength)
    local g = setmetatable({
        players = {}, rng = cards.rng(opts.seed or os.time()), dealer = 0, hands = 0,
        small = opts.small or 5, big = opts.big or 10,
        estimates = estimates, strength = estimates.get, history = {}, banker = opts.banker,
        -- The meter asks after every move; the unseen cards are read into this list each time.
        unseen = {},
    }, M)
    for i, p in ipairs(players) do
        g.players[i] = { name = p.name, chips = p.chips, human = p.human }
    end
    return g
end

function M:seated()
    local n = 0
    for _, p in ipairs(self.players) do
        if p.chips > 0 then n = n + 1 end
    end
    return n
end

-- Deals the next hand; nil when fewer than two seats have chips.
function M:deal()
    if self:seated() < 2 then return nil end
    local n = #self.players
    repeat
        self.dealer = self.dealer % n + 1
    until self.players[self.dealer].chips > 0
    -- A bank that has gone broke passes to the next seat round the table that still has chips.
    if self.banker and self.players[self.banker].chips <= 0 then
        local from = self.banker
        repeat
            self.banker = self.banker % n + 1
        until self.players[self.banker].chips > 0
        self.bank_passed = { from = from, to = self.banker }
    else
        self.bank_passed = nil
    end
    self.hands = self.hands + 1
    self.estimates.clear()
    self.hand = rules.new_hand(self.players, {
        dealer = self.dealer, small = self.small, big = self.big, seed = self.rng.next(), banker = self.banker,
    })
    return self.hand
end

-- The computer's choice for the seat to act.
function M:suggest()
    return bot.decide(self.hand, self.strength, self.rng)
end

-- How strong seat i's cards are now (1..100), as its computer player would see them; nil for a seat that has
-- no cards in the hand or has folded them.
function M:strength_of(i)
    local hand = self.hand
    local seat = hand and hand.seats[i]
    if not seat or seat.out or seat.folded or not seat.cards or #seat.cards < 2 then return nil end
    return self.strength(seat.cards, bot.unseen(seat.cards, hand.board, self.unseen), hand.board)
end

--[[
Takes the hand's chips back into the players once it is over, and records it for the history: number, board
(text), common (cards), winners ({ name, amount, seat }), and for the human player's seat: seat, cards and delta
(chips won or lost in the hand).
]]
function M:finish()
    local hand = self.hand
    local record = { number = self.hands, common = { table.unpack(hand.board) } }
    for i, chips in ipairs(rules.result(hand)) do
        local player = self.players[i]
        if player.human then
            record.seat, record.delta = i, chips - player.chips
            record.cards = { table.unpack(hand.seats[i].cards or {}) }
        end
        player.chips = chips
    end
    local board = {}
    for k, c in ipairs(hand.board) do board[k] = cards.text(c) end
    record.board = table.concat(board, ' ')
    local won = {}
    for _, w in ipairs(hand.winners) do
        won[#won + 1] = { name = hand.seats[w.seat].name, amount = w.amount, seat = w.seat }
    end
    record.winners = won
    record.banker = hand.banker
    self.history[#self.history + 1] = record
end

-- Plays the current hand to its end with every seat, the human one included, decided by the computer.
function M:autoplay_hand()
    local hand = self.hand
    while hand.street ~= 'done' do
        local action, amount = self:suggest()
        local ok, why = rules.act(hand, action, amount)
        if not ok then error('computer chose a move the rules refuse: ' .. why) end
    end
    self:finish()
end

-- Plays up to n hands; returns how many were played.
function M:autoplay(n)
    local played = 0
    while played < n and self:deal() do
        self:autoplay_hand()
        played = played + 1
    end
    return played
end

return M
