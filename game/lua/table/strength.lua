-- Hand strengths remembered for the hand in play. Once common cards are out, the shell's calculator weighs every
-- pair an opponent could hold (about a thousand after the flop, each written to the log), while a seat may decide
-- several times on one street and the meter redraws after every move. What it answers depends only on the seat's
-- cards, the board and the cards left unseen, and those change only when a card arrives, so one estimate per seat
-- and board is enough.
local M = {}

local function key(own, unseen, board)
    return table.concat(own, ',') .. '|' .. table.concat(board, ',') .. '|' .. #unseen
end

-- estimate(own, unseen, board) -> 1..100. Returns a table whose get() has the same shape and asks estimate once
-- per seat's cards and board until clear(); calls counts the estimates made, hits the answers given from memory.
function M.new(estimate)
    local memo = {}
    local self = { calls = 0, hits = 0 }
    function self.get(own, unseen, board)
        local k = key(own, unseen, board)
        local value = memo[k]
        if value == nil then
            value = estimate(own, unseen, board)
            memo[k] = value
            self.calls = self.calls + 1
        else
            self.hits = self.hits + 1
        end
        return value
    end
    function self.clear()
        memo = {}
    end
    return self
end

return M
