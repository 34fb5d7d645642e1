-- Table messages as a server sends them: the table state in protocol buffers (the schema is game/proto/table.proto,
-- given as text), the table's settings as JSON.
local pb = require('pb')
local protoc = require('protoc')
local cjson_safe = require('cjson.safe')

local M = {}

M.DEFAULTS = { bots = 5, small = 5, big = 10, buy_in = 2000 }

local loaded = false

-- Compiles the schema once; later calls keep the first one.
function M.load(proto_text)
    if loaded then return true end
    local ok, err = pcall(function() assert(protoc:load(proto_text, 'table.proto')) end)
    if not ok then
        return false, 'the table schema does not compile: ' .. tostring(err)
    end
    loaded = true
    return true
end

--[[
The state of a hand as a client sees it from `viewer`'s seat: other seats' cards are left out until the
showdown, so a client never holds cards it must not see.
]]
function M.snapshot(hand, hand_number, viewer)
    local seats = {}
    local showdown = hand.street == 'done' and #hand.board == 5
    for i, seat in ipairs(hand.seats) do
        local visible = i == viewer or (showdown and not seat.folded and not seat.out)
        seats[i] = {
            name = seat.name, chips = seat.chips, bet = seat.bet, committed = seat.committed,
            cards = visible and { table.unpack(seat.cards) } or {},
            folded = seat.folded, allin = seat.allin, out = seat.out,
        }
    end
    return {
        hand_number = hand_number or 0, street = hand.street, seats = seats, board = { table.unpack(hand.board) },
        pot = hand.pot, dealer = hand.dealer, to_act = hand.to_act or 0, current_bet = hand.current_bet,
        small = hand.small, big = hand.big, banker = hand.banker or 0,
    }
end

function M.encode(state)
    assert(loaded, 'load the table schema first')
    return assert(pb.encode('table.TableState', state))
end

-- The decoded state, or nil and the reason for bytes that are not a table state.
function M.decode(bytes)
    assert(loaded, 'load the table schema first')
    local ok, state = pcall(pb.decode, 'table.TableState', bytes)
    if not ok or type(state) ~= 'table' then
        return nil, 'not a table state: ' .. tostring(state)
    end
    return state
end

--[[
The table's settings from JSON text: every key that is missing takes its default; a value of the wrong kind or
out of range is refused with the reason, so a bad file never seats a table with no bots or no blinds.
]]
function M.settings(json_text)
    local decoded, err = cjson_safe.decode(json_text)
    if decoded == nil then
        return nil, 'the table settings are not JSON: ' .. tostring(err)
    end
    if type(decoded) ~= 'table' or decoded[1] ~= nil then
        return nil, 'the table settings must be a JSON object'
    end
    local out = {}
    for key, default in pairs(M.DEFAULTS) do
        local value = decoded[key]
        if value == nil then
            value = default
        elseif math.type(value) ~= 'integer' and not (type(value) == 'number' and value == math.floor(value)) then
            return nil, key .. ' must be a whole number'
        end
        out[key] = math.tointeger(value)
    end
    if out.bots < 3 or out.bots > 5 then return nil, 'bots must be 3 to 5' end
    if out.small < 1 or out.big < out.small then return nil, 'the blinds must be positive, the big one at least the small' end
    if out.buy_in < out.big * 2 then return nil, 'the buy-in must cover two big blinds' end
    return out
end

return M
