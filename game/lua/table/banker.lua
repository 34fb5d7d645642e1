--[[
The banker's table: the classic rules with a house. Its house rules, in full:
  1. One seat holds the bank for the whole session. It posts the big blind every hand, whoever deals, so the bank
     always pays to see the flop and acts last before it; the small blind is the first other seat after the dealer.
  2. At the showdown a tie the bank is part of is the bank's: it takes that whole pot (a side pot the bank is not
     in is shared as usual). Paying the big blind every hand is what the bank gives for this edge.
  3. A bank that goes broke passes to the next seat round the table that still has chips.
The player never starts as the bank: it sits across the table, in the computer's hands.
]]
local M = {}

-- Across the table from the player (seat 1); every table has at least four seats.
M.SEAT = 4
-- The mark after the bank's name on the table.
M.MARK = '庄'

-- The session options of a banker's table from the classic ones.
function M.options(opts)
    opts.banker = M.SEAT
    return opts
end

return M
