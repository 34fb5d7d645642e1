-- A table of the carousel. The page view only says where along the view a page is (0 to 1, 0.5 in the middle);
-- the page places and scales itself from that.
local Text = CS.Orvix.UI.Text
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3

local TableCell = {}
TableCell.__index = TableCell

local SPREAD = 1000

function TableCell.new()
    return setmetatable({}, TableCell)
end

function TableCell:initialize()
    local t = self.cell.transform
    self.title = t:Find('Text_Title').sceneObject:GetComponent(Text)
    self.players = t:Find('Text_Players').sceneObject:GetComponent(Text)
    self.blind = t:Find('Text_Blind').sceneObject:GetComponent(Text)
end

function TableCell:updateContent(item)
    local info = item.luaData
    self.title.text = info.title
    self.players.text = info.players
    self.blind.text = info.blind
end

function TableCell:updatePosition(position)
    local offset = position - 0.5
    local scale = 1 - math.min(0.4, math.abs(offset) * 0.6)
    local rect = self.cell.transform
    rect.anchoredPosition = Vector2(offset * SPREAD, 0)
    rect.localScale = Vector3(scale, scale, 1)
end

return TableCell
