-- Showdown ranking: the best five of five to seven cards, as a rank list compared element by element.
-- The first element is the hand type, the rest break ties from the most significant card down.
local cards = require('table.cards')

local M = {}

M.HIGH_CARD, M.PAIR, M.TWO_PAIR, M.THREE, M.STRAIGHT, M.FLUSH, M.FULL_HOUSE, M.FOUR, M.STRAIGHT_FLUSH =
    0, 1, 2, 3, 4, 5, 6, 7, 8

M.NAMES = {
    [0] = '高牌', '一对', '两对', '三条', '顺子', '同花', '葫芦', '四条', '同花顺',
}

-- The highest card of a straight in a set of numbers (present[n] true), the ace also playing low; nil if none.
local function straight_high(present)
    for high = 14, 5, -1 do
        local run = true
        for n = high, high - 4, -1 do
            if not present[n == 1 and 14 or n] then
                run = false
                break
            end
        end
        if run then return high end
    end
    return nil
end

local function descending(a, b) return a > b end

function M.evaluate(hand)
    if #hand < 5 or #hand > 7 then
        error('a hand needs five to seven cards, got ' .. #hand, 2)
    end
    local count, by_suit, present = {}, {}, {}
    for _, card in ipairs(hand) do
        local n, s = cards.number(card), cards.suit(card)
        count[n] = (count[n] or 0) + 1
        present[n] = true
        by_suit[s] = by_suit[s] or {}
        table.insert(by_suit[s], n)
    end

    for _, numbers in pairs(by_suit) do
        if #numbers >= 5 then
            local in_suit = {}
            for _, n in ipairs(numbers) do in_suit[n] = true end
            local high = straight_high(in_suit)
            if high then return { M.STRAIGHT_FLUSH, high } end
        end
    end

    -- Numbers grouped by how often they occur, each group highest first.
    local quads, trips, pairs_, singles = {}, {}, {}, {}
    for n = 14, 2, -1 do
        local c = count[n]
        if c == 4 then quads[#quads + 1] = n
        elseif c == 3 then trips[#trips + 1] = n
        elseif c == 2 then pairs_[#pairs_ + 1] = n
        elseif c == 1 then singles[#singles + 1] = n end
    end

    -- The best kickers from everything not already used.
    local function kickers(used, k)
        local out = {}
        for n = 14, 2, -1 do
            if count[n] and not used[n] then
                for _ = 1, count[n] do
                    if #out < k then out[#out + 1] = n end
                end
            end
        end
        return out
    end

    if #quads > 0 then
        local q = quads[1]
        return { M.FOUR, q, kickers({ [q] = true }, 1)[1] }
    end
    if #trips > 0 and (#trips > 1 or #pairs_ > 0) then
        local t = trips[1]
        local p = math.max(trips[2] or 0, pairs_[1] or 0)
        return { M.FULL_HOUSE, t, p }
    end
    for _, numbers in pairs(by_suit) do
        if #numbers >= 5 then
            table.sort(numbers, descending)
            return { M.FLUSH, numbers[1], numbers[2], numbers[3], numbers[4], numbers[5] }
        end
    end
    local high = straight_high(present)
    if high then return { M.STRAIGHT, high } end
    if #trips > 0 then
        local t = trips[1]
        local k = kickers({ [t] = true }, 2)
        return { M.THREE, t, k[1], k[2] }
    end
    if #pairs_ >= 2 then
        local a, b = pairs_[1], pairs_[2]
        return { M.TWO_PAIR, a, b, kickers({ [a] = true, [b] = true }, 1)[1] }
    end
    if #pairs_ == 1 then
        local p = pairs_[1]
        local k = kickers({ [p] = true }, 3)
        return { M.PAIR, p, k[1], k[2], k[3] }
    end
    local k = kickers({}, 5)
    return { M.HIGH_CARD, k[1], k[2], k[3], k[4], k[5] }
end

-- 1 if rank a beats rank b, -1 if it loses, 0 for a tie.
function M.compare(a, b)
    for i = 1, math.max(#a, #b) do
        local x, y = a[i] or 0, b[i] or 0
        if x > y then return 1 end
        if x < y then return -1 end
    end
    return 0
end

function M.name(rank)
    return M.NAMES[rank[1]]
end

return M
