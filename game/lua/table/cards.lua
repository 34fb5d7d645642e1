-- Cards use the shell's card coding, so the same numbers go to the hand-strength calculator unchanged:
-- the suit in the high nibble (0x00 diamond, 0x10 club, 0x20 heart, 0x30 spade), the number 2..14 in the low one.
local M = {}

M.DIAMOND, M.CLUB, M.HEART, M.SPADE = 0x00, 0x10, 0x20, 0x30
M.SUITS = { M.DIAMOND, M.CLUB, M.HEART, M.SPADE }

function M.suit(card) return card & 0xF0 end
function M.number(card) return card & 0x0F end

local NUMBER_TEXT = { [10] = 'T', [11] = 'J', [12] = 'Q', [13] = 'K', [14] = 'A' }
local SUIT_TEXT = { [0x00] = 'd', [0x10] = 'c', [0x20] = 'h', [0x30] = 's' }
local SUIT_SYMBOL = { [0x00] = '♦', [0x10] = '♣', [0x20] = '♥', [0x30] = '♠' }

-- "As", "Td", "2c": the short form the tests and the hand history write.
function M.text(card)
    local n = M.number(card)
    return (NUMBER_TEXT[n] or tostring(n)) .. SUIT_TEXT[M.suit(card)]
end

-- The form a card face shows: "A♠", "10♦".
function M.face(card)
    local n = M.number(card)
    local t = n == 10 and '10' or (NUMBER_TEXT[n] or tostring(n))
    return t .. SUIT_SYMBOL[M.suit(card)]
end

function M.is_red(card)
    local s = M.suit(card)
    return s == M.DIAMOND or s == M.HEART
end

function M.parse(text)
    local n, s = text:sub(1, -2), text:sub(-1)
    local number = tonumber(n)
    for k, v in pairs(NUMBER_TEXT) do
        if v == n then number = k end
    end
    local suit
    for k, v in pairs(SUIT_TEXT) do
        if v == s then suit = k end
    end
    if not number or number < 2 or number > 14 or not suit then
        error('not a card: ' .. tostring(text), 2)
    end
    return suit + number
end

-- "As Kd 2c" -> { 0x3E, 0x0D, 0x12 }
function M.list(text)
    local out = {}
    for word in text:gmatch('%S+') do
        out[#out + 1] = M.parse(word)
    end
    return out
end

function M.deck()
    local deck = {}
    for number = 2, 14 do
        for _, suit in ipairs(M.SUITS) do
            deck[#deck + 1] = suit + number
        end
    end
    return deck
end

-- A small generator of our own (xorshift32), so a seed gives the same deal on every machine and under
-- every Lua build, whatever math.random happens to be.
function M.rng(seed)
    local state = (math.tointeger(seed) or 1) & 0xFFFFFFFF
    if state == 0 then state = 0x9E3779B9 end
    local r = {}
    function r.next()
        state = state ~ ((state << 13) & 0xFFFFFFFF)
        state = state ~ (state >> 17)
        state = state ~ ((state << 5) & 0xFFFFFFFF)
        return state
    end
    -- An integer in lo..hi, both included.
    function r.int(lo, hi)
        return lo + r.next() % (hi - lo + 1)
    end
    return r
end

function M.shuffle(deck, rng)
    for i = #deck, 2, -1 do
        local j = rng.int(1, i)
        deck[i], deck[j] = deck[j], deck[i]
    end
    return deck
end

return M
