-- A row of the hand history: the hand's number, the player's cards, the board, who won and what the player won or
-- lost (green for a gain, red for a loss).
local Text = CS.Orvix.UI.Text
local Color = CS.Orvix.Color

local HistoryCell = {}
HistoryCell.__index = HistoryCell

local GAIN = Color(0.40, 0.85, 0.45, 1)
local LOSS = Color(0.92, 0.40, 0.35, 1)
local EVEN = Color(0.85, 0.85, 0.80, 1)

function HistoryCell.new()
    return setmetatable({}, HistoryCell)
end

function HistoryCell:initialize()
    local t = self.cell.transform
    local function label(name) return t:Find(name).sceneObject:GetComponent(Text) end
    self.title = label('Text_Title')
    self.cards = label('Text_Cards')
    self.board = label('Text_Board')
    self.winners = label('Text_Winners')
    self.delta = label('Text_Delta')
end

function HistoryCell:updateContent(item)
    local row = item.luaData
    self.title.text = row.title
    self.cards.text = row.cards
    self.board.text = row.board
    self.winners.text = row.winners
    self.delta.text = row.delta_text
    self.delta.color = row.delta > 0 and GAIN or (row.delta < 0 and LOSS or EVEN)
end

return HistoryCell
