-- A row of the records list: rank, player and score; the selected row is drawn in gold.
local Text = CS.Orvix.UI.Text
local Button = CS.Orvix.UI.Button
local Image = CS.Orvix.UI.Image

local RecordCell = {}
RecordCell.__index = RecordCell

local NORMAL = CS.Orvix.Color(0.10, 0.27, 0.21, 1)
local SELECTED = CS.Orvix.Color(0.45, 0.36, 0.12, 1)

function RecordCell.new()
    return setmetatable({}, RecordCell)
end

function RecordCell:initialize()
    local t = self.cell.transform
    self.rank = t:Find('Text_Rank').sceneObject:GetComponent(Text)
    self.name = t:Find('Text_Name').sceneObject:GetComponent(Text)
    self.score = t:Find('Text_Score').sceneObject:GetComponent(Text)
    self.image = self.cell.sceneObject:GetComponent(Image)
    local cell = self.cell
    cell.sceneObject:GetComponent(Button).onClick:AddListener(function() cell:Click() end)
end

function RecordCell:updateContent(item)
    local record = item.luaData
    self.rank.text = '#' .. record.rank
    self.name.text = record.name
    self.score.text = tostring(record.score)
    self.image.color = self.cell.Context.SelectedIndex == self.cell.Index and SELECTED or NORMAL
end

return RecordCell
