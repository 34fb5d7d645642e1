-- The tables that the phones of a friends' room play together, run where no phone can look into them: the
-- server deals, keeps every seat's cards, checks every move against the rules and tells each phone only what
-- its own seat may see. Pure Lua on the same rules as a table on one phone; the host calls in with a table id
-- and plain values (numbers, text, JSON), so it needs nothing but "pb", "protoc" and "cjson".
local rules = require('table.rules')
local game = require('table.game')
local bot = require('table.bot')
local messages = require('table.messages')
local base64 = require('table.base64')
local cjson = require('cjson.safe')

local M = {}
M.MAX_SEATS = 6
local ACTIONS = { fold = true, check = true, call = true, raise = true }

local tables = {}

-- Compiles the table schema (the text of table.proto); true, or false and the reason.
function M.load(proto_text)
    return messages.load(proto_text)
end

local function find(id)
    local t = tables[id]
    if t == nil then error('no table ' .. tostring(id), 2) end
    return t
end

local function in_play(t)
    return t.g.hand ~= nil and t.g.hand.street ~= 'done'
end

--[[
Opens a table. config (JSON): names (one per seat, 2 to 6), humans (true for a seat a phone plays), small, big,
buy_in, seed (the deck's; the host picks it, never a phone). Returns true, or false and the reason.
]]
function M.open(id, config_json)
    local config, err = cjson.decode(config_json)
    if type(config) ~= 'table' or type(config.names) ~= 'table' then
        return false, 'the table needs a list of names: ' .. tostring(err)
    end
    local n = #config.names
    if n < 2 or n > M.MAX_SEATS then return false, 'a table seats 2 to ' .. M.MAX_SEATS .. ', not ' .. n end
    -- The blinds and buy-in come from the host's settings: the same checks as a table's settings file.
    local settings, bad = messages.settings(cjson.encode({ small = config.small, big = config.big, buy_in = config.buy_in }))
    if not settings then return false, bad end
    local humans = type(config.humans) == 'table' and config.humans or {}
    local players = {}
    for i = 1, n do
        players[i] = { name = tostring(config.names[i]), chips = settings.buy_in, human = humans[i] == true }
    end
    tables[id] = {
        g = game.new(players, { seed = math.tointeger(config.seed), small = settings.small, big = settings.big, strength = bot.simple_strength }),
        turn = 0, last = {}, finished = true,
    }
    return true
end

function M.close(id)
    tables[id] = nil
end

local function after_move(t)
    t.turn = t.turn + 1
    if t.g.hand.street == 'done' and not t.finished then
        t.g:finish()
        t.finished = true
    end
end

-- Applies a move already known to come from the seat to act; records it for the phones to show.
local function apply(t, action, amount)
    local hand = t.g.hand
    local seat = hand.to_act
    local ok, why = rules.act(hand, action, amount)
    if not ok then return false, why end
    local s = hand.seats[seat]
    t.last[seat] = { action = (action == 'raise' and s.allin) and 'allin' or action, amount = s.bet }
    after_move(t)
    return true
end

-- Deals the next hand; false and the reason while a hand is in play or fewer than two seats have chips.
function M.deal(id)
    local t = find(id)
    if in_play(t) then return false, 'a hand is in play' end
    if not t.g:deal() then return false, 'fewer than two players have chips' end
    t.turn, t.last, t.finished = 0, {}, false
    return true
end

--[[
A move a phone sent for its seat: hand and turn name the state it answers. Every field is checked, since what
arrives from the network may be forged: the hand and the turn must be the current ones, the seat the one to act
and a friend's, the action one of fold, check, call or raise, and a raise a whole number of chips the rules allow.
Returns true, or false and the reason.
]]
function M.act(id, seat, hand_number, turn, action, amount)
    local t = find(id)
    local hand = t.g.hand
    if not in_play(t) then return false, 'no hand is in play' end
    if hand_number ~= t.g.hands then
        return false, 'the move is for hand ' .. tostring(hand_number) .. ', the table plays hand ' .. t.g.hands
    end
    if turn ~= t.turn then
        return false, 'the move answers turn ' .. tostring(turn) .. ', the table is at turn ' .. t.turn
    end
    if seat ~= hand.to_act then
        return false, 'it is seat ' .. tostring(hand.to_act) .. "'s turn, not seat " .. tostring(seat) .. "'s"
    end
    if not t.g.players[seat].human then return false, 'seat ' .. seat .. ' is played by the computer' end
    if not ACTIONS[action] then return false, 'unknown action ' .. tostring(action) end
    if action == 'raise' and math.tointeger(amount) == nil then
        return false, 'a raise needs a whole number of chips'
    end
    return apply(t, action, action == 'raise' and math.tointeger(amount) or nil)
end

-- The seat to act when the computer plays it, else nil.
function M.computer_to_act(id)
    local t = find(id)
    if not in_play(t) then return nil end
    local seat = t.g.hand.to_act
    if seat and not t.g.players[seat].human then return seat end
    return nil
end

function M.computer_move(id)
    local t = find(id)
    local action, amount = t.g:suggest()
    local ok, why = apply(t, action, amount)
    if not ok then error('the computer chose a move the rules refuse: ' .. tostring(why)) end
    return action
end

-- A friend who let the time for a move run out checks when that is free, and folds otherwise.
function M.timeout(id)
    local t = find(id)
    if not in_play(t) then return nil end
    local action = rules.legal(t.g.hand).check and 'check' or 'fold'
    apply(t, action)
    return action
end

-- The friend of a seat has left: a hand in play folds the seat, and from now on the computer plays it.
function M.release(id, seat)
    local t = find(id)
    local player = t.g.players[seat]
    if player == nil then return false, 'no seat ' .. tostring(seat) end
    player.human = false
    if in_play(t) and rules.fold_seat(t.g.hand, seat) then
        t.last[seat] = { action = 'fold', amount = t.g.hand.seats[seat].bet }
        after_move(t)
    end
    return true
end

function M.humans(id)
    local n = 0
    for _, p in ipairs(find(id).g.players) do
        if p.human then n = n + 1 end
    end
    return n
end

-- The state as the phone of `viewer` may see it (0: a phone without a seat), as base64 of table.TableState.
function M.state(id, viewer, host_seat)
    local t = find(id)
    local hand = t.g.hand
    local state = messages.snapshot(hand, t.g.hands, viewer)
    -- A hand won because everyone else folded has no showdown, even on a full board: its cards stay hidden.
    local standing = 0
    for _, seat in ipairs(hand.seats) do
        if not seat.out and not seat.folded then standing = standing + 1 end
    end
    if standing < 2 then
        for i, s in ipairs(state.seats) do
            if i ~= viewer then s.cards = {} end
        end
    end
    local won = {}
    for _, w in ipairs(hand.winners or {}) do won[w.seat] = (won[w.seat] or 0) + w.amount end
    for i, s in ipairs(state.seats) do
        local seat = hand.seats[i]
        if #s.cards > 0 and seat.rank and hand.street == 'done' and #hand.board == 5 then s.rank = seat.rank end
        local last = t.last[i]
        if last then s.action, s.action_amount = last.action, last.amount end
        s.computer = not t.g.players[i].human
        s.won = won[i] or 0
        s.raise_closed = seat.raise_closed == true
    end
    state.you, state.turn, state.min_raise, state.host = viewer, t.turn, hand.min_raise, host_seat or 0
    return base64.encode(messages.encode(state))
end

-- The hand's outcome for the host's log: JSON { hand, street, winners = { { seat, name, amount } }, chips, total }.
function M.summary(id)
    local t = find(id)
    local hand = t.g.hand
    local winners, chips, total = {}, {}, 0
    for _, w in ipairs(hand.winners or {}) do
        winners[#winners + 1] = { seat = w.seat, name = hand.seats[w.seat].name, amount = w.amount }
    end
    for i, p in ipairs(t.g.players) do
        chips[i] = in_play(t) and hand.seats[i].chips or p.chips
        total = total + p.chips
    end
    if in_play(t) then total = rules.total_chips(hand) end
    return cjson.encode({ hand = t.g.hands, street = hand.street, winners = winners, chips = chips, total = total })
end

return M
