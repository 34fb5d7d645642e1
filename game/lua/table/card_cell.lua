-- One card on the table, as a LuaCardCell: the face or back from the card art when the art bundle has it, and the
-- drawn number and suit sign otherwise (an installation that has not yet taken the update with the card art).
local UI = CS.Orvix.UI
local Color = CS.Orvix.Color

local CardCell = {}
CardCell.__index = CardCell

local WHITE = Color(1, 1, 1, 1)
local PAPER = Color(0.97, 0.97, 0.94, 1)
local BACK = Color(0.20, 0.32, 0.62, 1)
local RED = Color(0.80, 0.10, 0.10, 1)
local BLACK = Color(0.10, 0.10, 0.10, 1)

function CardCell.new()
    return setmetatable({}, CardCell)
end

function CardCell:initialize()
    self.image = self.cell.sceneObject:GetComponent(UI.RawImage)
    self.label = self.cell.transform:Find('Text').sceneObject:GetComponent(UI.Text)
end

-- item: card (shell card code), hidden (shows the back), face and back (textures, absent without the art),
-- text and red (the drawn form).
function CardCell:updateContent(item)
    self.card, self.hidden = item.card, item.hidden
    local texture = item.hidden and item.back or (not item.hidden and item.face) or nil
    if texture ~= nil then
        self.image.texture = texture
        self.image.color = WHITE
        self.label.text = ''
        return
    end
    self.image.texture = nil
    self.image.color = item.hidden and BACK or PAPER
    self.label.text = item.hidden and '' or item.text
    self.label.color = item.red and RED or BLACK
end

function CardCell:onDestroy()
    self.image, self.label = nil, nil
end

return CardCell
