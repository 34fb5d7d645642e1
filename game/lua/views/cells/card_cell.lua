-- A card of the grid: suit above, rank below, red suits in red; the chosen card is lifted in gold.
local Text = CS.Orvix.UI.Text
local Button = CS.Orvix.UI.Button
local Image = CS.Orvix.UI.Image

local CardCell = {}
CardCell.__index = CardCell

local RED = CS.Orvix.Color(0.75, 0.12, 0.12, 1)
local BLACK = CS.Orvix.Color(0.07, 0.10, 0.09, 1)
local FACE = CS.Orvix.Color(0.93, 0.91, 0.85, 1)
local CHOSEN = CS.Orvix.Color(0.96, 0.78, 0.30, 1)

function CardCell.new()
    return setmetatable({}, CardCell)
end

function CardCell:initialize()
    local t = self.cell.transform
    self.suit = t:Find('Text_Suit').sceneObject:GetComponent(Text)
    self.rank = t:Find('Text_Rank').sceneObject:GetComponent(Text)
    self.face = self.cell.sceneObject:GetComponent(Image)
    local cell = self.cell
    cell.sceneObject:GetComponent(Button).onClick:AddListener(function() cell:Click() end)
end

function CardCell:updateContent(item)
    local card = item.luaData
    self.suit.text = card.suit_name
    self.rank.text = card.rank
    local colour = card.red and RED or BLACK
    self.suit.color = colour
    self.rank.color = colour
    self.face.color = self.cell.Context.SelectedIndex == self.cell.Index and CHOSEN or FACE
end

return CardCell
