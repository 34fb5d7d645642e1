-- The chat of the lists screen: a recycling list of messages and system notices of different templates and
-- heights. Each bubble is measured once, from its text; scrolled to its end, the list asks for older messages.
local Localization = CS.Runtime.LocalizationManager.Instance
local Text = CS.Orvix.UI.Text
local Vector2 = CS.System.Numerics.Vector2
local BATCH = 20
local LINES = {
    '大家好！', '今天手气不错，连赢三把。', '谁来开一桌？底注一百。', '稍等，我去倒杯茶马上回来。',
    '这把牌太好了，牛牛！', '下次一定要赢回来，今天先到这里，明天晚上八点老地方见。', '好的', '加油！',
}
local NAMES = { '小明', '阿华', 'Ann', '老王' }

local M = {}
local adapter, notice_template, set_info
local count, loading = 0, false
local delegate = {}

local function tr(text)
    return Localization:Get(text)
end

local fill = require('common.text').fill

-- Every seventh item is a notice from the table; the others are messages from the players.
local function make(n)
    local items = {}
    for i = 1, n do
        count = count + 1
        if count % 7 == 0 then
            items[i] = { notice = true, text = fill(tr('—— 第 {0} 局开始 ——'), count // 7) }
        else
            items[i] = { from = NAMES[count % #NAMES + 1], text = tr(LINES[count % #LINES + 1]) }
        end
    end
    return items
end

function delegate.osaListCreateViewsHolder(d, index)
    local model = adapter.Data[index]
    if model.luaData.notice then
        return notice_template
    end
    return nil
end

function delegate.osaListUpdateViewsHolder(d, holder, data, index)
    local root = holder.root
    if data.notice then
        root:Find('Text_Notice').sceneObject:GetComponent(Text).text = data.text
        return
    end
    local message = root:Find('Body/Text_Message').sceneObject:GetComponent(Text)
    root:Find('Text_From').sceneObject:GetComponent(Text).text = data.from
    message.text = data.text
    -- The bubble grows with its text; the adapter measures the new height once for this message.
    root.sizeDelta = Vector2(root.sizeDelta.X, math.max(80, message.preferredHeight + 46))
end

function delegate.osaListRetrieveDatas(d, n)
    loading = false
    if adapter == nil then
        return {}
    end
    local items = make(n)
    set_info(M.describe())
    return items
end

local function on_scrolled(position)
    -- The scroll rect reports once more in the frame the screen closes.
    if adapter == nil then
        return
    end
    if not loading and adapter.Count > 0 and position.Y <= 0.01 then
        loading = true
        adapter:RetrieveDataAndUpdate(BATCH)
        set_info(tr('正在加载更多消息…'))
    end
end

function M.describe()
    return fill(tr('已加载 {0} 条消息，滑到底部加载更多'), count)
end

function M.open(page, info)
    set_info = info
    count, loading = 0, false
    adapter = page:GetComponent(CS.Runtime.LuaOSAListAdapter)
    notice_template = page.transform:Find('Notice').sceneObject
    adapter:SetLuaDelegate(delegate)
    adapter:ResetItems(make(BATCH))
    page:GetComponent(CS.Orvix.UI.ScrollRect).onValueChanged:AddListener(on_scrolled)
end

function M.close()
    adapter, notice_template = nil, nil
end

return M
