-- A table that the room server plays for the phones of a friends' room, as this phone sees it. The server sends
-- the whole state after every change (table.TableState, with only this phone's own cards until the showdown);
-- this module turns it round so that this phone's seat is the screen's first, as at a table on one phone, and
-- answers the questions the table screen asks a game: players, the hand, blinds, strength, history.
local cards = require('table.cards')
local bot = require('table.bot')
local strength = require('table.strength')

local M = {}
M.__index = M
-- The code of a card whose face this phone is not told (table.card_fx shows its back).
local UNSEEN = 0
M.UNSEEN = UNSEEN

--[[
opts: seat (this phone's seat at the server, 0 when it only watches), names (the seats' names in the server's
order), me (the name this phone's own seat shows), strength (see bot.decide).
]]
function M.new(opts)
    local estimates = strength.new(opts.strength or bot.simple_strength)
    return setmetatable({
        you = opts.seat or 0, names = opts.names or {}, me = opts.me, players = {}, history = {},
        small = 0, big = 0, hands = 0, estimates = estimates, hand = nil, state = nil,
    }, M)
end

-- The server's seat shown at screen position p, and the reverse.
function M:seat_at(p)
    local n = #self.names
    if self.you == 0 or n == 0 then return p end
    return (self.you - 1 + p - 1) % n + 1
end

function M:position_of(seat)
    local n = #self.names
    if seat == nil or seat == 0 then return nil end
    if self.you == 0 or n == 0 then return seat end
    return (seat - self.you) % n + 1
end

--[[
Takes a decoded state. Returns what it brought: new_hand (a hand was dealt), finished (the hand just ended), my_turn
(a new turn for this phone's seat). A state of an older hand or turn than the last is ignored (nil).
]]
function M:apply(state)
    local last = self.state
    if last and (state.hand_number < last.hand_number or (state.hand_number == last.hand_number and state.turn < last.turn)) then
        return nil
    end
    local new_hand = last == nil or state.hand_number ~= last.hand_number
    if new_hand then
        self.hand = {}
        self.estimates.clear()
        self.start_chips = nil
    end
    local hand = self.hand
    local n = #state.seats
    hand.seats = {}
    for p = 1, n do
        local s = state.seats[self:seat_at(p)]
        local held = s.cards or {}
        if #held == 0 and not s.folded and not s.out then
            -- Another player's two cards lie face down; only their backs are shown.
            held = { UNSEEN, UNSEEN }
        end
        hand.seats[p] = {
            name = s.name, chips = s.chips, bet = s.bet, committed = s.committed, cards = held,
            folded = s.folded, allin = s.allin, out = s.out, raise_closed = s.raise_closed, computer = s.computer,
            action = s.action ~= '' and s.action or nil, action_amount = s.action_amount, won = s.won or 0,
            rank = (s.rank and #s.rank > 0) and s.rank or nil,
        }
        self.players[p] = { name = (p == 1 and self.you ~= 0 and self.me) or s.name, chips = s.chips }
    end
    for p = n + 1, #self.players do self.players[p] = nil end
    hand.board = state.board or {}
    hand.pot, hand.current_bet, hand.min_raise = state.pot, state.current_bet, state.min_raise
    hand.small, hand.big, hand.street = state.small, state.big, state.street
    hand.dealer = self:position_of(state.dealer)
    hand.to_act = state.street ~= 'done' and self:position_of(state.to_act) or nil
    hand.winners = {}
    for p, s in ipairs(hand.seats) do
        if s.won > 0 then hand.winners[#hand.winners + 1] = { seat = p, amount = s.won, rank = s.rank } end
    end
    self.small, self.big, self.hands = state.small, state.big, state.hand_number
    self.host = self:position_of(state.host)
    if self.start_chips == nil and self.you ~= 0 then
        self.start_chips = hand.seats[1].chips + hand.seats[1].committed
    end
    self.state = state
    return {
        new_hand = new_hand,
        finished = state.street == 'done' and (new_hand or last.street ~= 'done'),
        my_turn = self.you ~= 0 and hand.to_act == 1 and (new_hand or last.turn ~= state.turn or last.to_act ~= state.to_act),
    }
end

-- The seats that still have chips, counted as the one-phone table counts them.
M.seated = require('table.game').seated

-- How strong this phone's own cards are now (1..100); nil when it holds none or has folded them.
function M:strength_of(p)
    local seat = self.hand and self.hand.seats[p]
    if p ~= 1 or self.you == 0 or not seat or seat.folded or #seat.cards < 2 then return nil end
    return self.estimates.get(seat.cards, bot.unseen(seat.cards, self.hand.board), self.hand.board)
end

-- Records the finished hand for the history list, as a table on one phone does; returns the record.
function M:finish()
    local hand = self.hand
    local record = { number = self.hands, common = { table.unpack(hand.board) }, winners = {} }
    local board = {}
    for k, c in ipairs(hand.board) do board[k] = cards.text(c) end
    record.board = table.concat(board, ' ')
    for _, w in ipairs(hand.winners) do
        record.winners[#record.winners + 1] = { name = self.players[w.seat].name, amount = w.amount, seat = w.seat }
    end
    if self.you ~= 0 then
        record.seat, record.cards = 1, { table.unpack(hand.seats[1].cards) }
        record.delta = hand.seats[1].chips - (self.start_chips or hand.seats[1].chips)
    end
    self.history[#self.history + 1] = record
    return record
end

-- The hand's outcome in the server's seat order, the same text on every phone at the table.
function M:result_line()
    local state, won, chips, total = self.state, {}, {}, 0
    for i, s in ipairs(state.seats) do
        if (s.won or 0) > 0 then won[#won + 1] = i .. ' +' .. s.won end
        chips[i] = tostring(s.chips)
        total = total + s.chips
    end
    return 'winners ' .. table.concat(won, ', ') .. '; board ' .. (self.history[#self.history] or { board = '' }).board
        .. '; chips ' .. table.concat(chips, '/') .. '; total ' .. total
end

return M
