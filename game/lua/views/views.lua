-- The lists screen: a tab bar over four virtualised views whose cells are Lua, a 10,000-row list of records, a
-- grid of cards, a carousel of tables and a chat that fetches older messages when scrolled to its end. Built from
-- the layout "ViewsPanel" of "views.orvix3d" on a canvas of its own, above the hall.
local screen = require('common.screen')
local chat = require('views.chat')

local Localization = CS.Runtime.LocalizationManager.Instance
local Text = CS.Orvix.UI.Text
local Button = CS.Orvix.UI.Button
local VIEWS_BUNDLE = 'views.orvix3d'
local RECORD_COUNT = 10000
local PAGES = { Tab_Records = 'Page_Records', Tab_Grid = 'Page_Grid', Tab_Carousel = 'Page_Carousel', Tab_Chat = 'Page_Chat' }

local M = {}
local canvas_object, panel, records_view, grid_view, carousel, cards, tables_info
local records_lua = { cells = 0 }
local current_page, describe

local function tr(text)
    return Localization:Get(text)
end

local fill = require('common.text').fill

local function node(path)
    return panel.transform:Find(path).sceneObject
end

local function set_info(text)
    node('Text_Info'):GetComponent(Text).text = text
end

-- The records view offers each new cell to this object; counting them shows that only the viewport's cells exist.
function records_lua.addNode(view, cell)
    view.cells = view.cells + 1
    if current_page == 'Page_Records' then
        set_info(describe(current_page))
    end
end

function M.records(count)
    local list, player = {}, tr('玩家')
    for i = 1, count do
        list[i] = { rank = i, name = player .. string.format('%05d', i), score = 2000000 - i * 173 }
    end
    return list
end

function M.cards()
    local suits = { { '黑桃', false }, { '红心', true }, { '梅花', false }, { '方块', true } }
    local ranks = { 'A', '2', '3', '4', '5', '6', '7', '8', '9', '10', 'J', 'Q', 'K' }
    local list = {}
    for _, suit in ipairs(suits) do
        for _, rank in ipairs(ranks) do
            list[#list + 1] = { suit_name = tr(suit[1]), red = suit[2], rank = rank }
        end
    end
    return list
end

local function tables()
    local list = {}
    for i = 1, 8 do
        list[i] = {
            title = fill(tr('第 {0} 桌'), i),
            players = fill(tr('{0} 人在玩'), 2 + (i * 3) % 5),
            blind = fill(tr('底注 {0}'), 100 << (i - 1)),
        }
    end
    return list
end

function describe(page)
    if page == 'Page_Records' then
        local selected = records_view.SelectedIndex
        local line = fill(tr('{0} 条记录，只创建了 {1} 个单元格'), RECORD_COUNT, records_lua.cells)
        return selected >= 0 and (line .. ' · #' .. (selected + 1)) or line
    elseif page == 'Page_Grid' then
        return fill(tr('{0} 张牌'), #cards)
    elseif page == 'Page_Carousel' then
        return tr('左右滑动切换牌桌')
    end
    return chat.describe()
end

local TAB_IDLE = CS.Orvix.Color(0.20, 0.30, 0.26, 1)
local TAB_CURRENT = CS.Orvix.Color(0.96, 0.78, 0.30, 1)
local TEXT_IDLE = CS.Orvix.Color(0.95, 0.95, 0.92, 1)
local TEXT_CURRENT = CS.Orvix.Color(0.07, 0.22, 0.16, 1)

local function show_page(tab)
    current_page = PAGES[tab.name]
    for tab_name, page in pairs(PAGES) do
        node(page):SetActive(page == current_page)
        local chosen = tab_name == tab.name
        node('Tabs/' .. tab_name):GetComponent(CS.Orvix.UI.Image).color = chosen and TAB_CURRENT or TAB_IDLE
        node('Tabs/' .. tab_name .. '/Text'):GetComponent(Text).color = chosen and TEXT_CURRENT or TEXT_IDLE
    end
    set_info(describe(current_page))
end

local function wire()
    node('Button_Back'):GetComponent(Button).onClick:AddListener(M.close)
    node('Tabs'):GetComponent(CS.Runtime.TabMenu):AddSwitchListener(function(menu, current, previous, first)
        show_page(current)
    end)

    records_view = node('Page_Records'):GetComponent(CS.Runtime.LuaFSVListView)
    records_view:SetLuaInstance(records_lua)
    records_view:SetCellClicked(function(index)
        records_view:ScrollTo(index, 0.4, CS.Runtime.Alignment.Middle, nil)
        set_info(describe('Page_Records'))
    end)
    records_view:SetEndDrag(function() set_info(describe('Page_Records')) end)
    records_view:ReloadData(M.records(RECORD_COUNT))

    cards = M.cards()
    grid_view = node('Page_Grid'):GetComponent(CS.Runtime.LuaFSVGridView)
    grid_view:SetCellClicked(function(index)
        grid_view:JumpTo(index, CS.Runtime.Alignment.Middle)
        local card = cards[index + 1]
        set_info(fill(tr('你选了 {0}'), card.suit_name .. ' ' .. card.rank))
    end)
    grid_view:ReloadData(cards)

    tables_info = tables()
    carousel = node('Page_Carousel'):GetComponent(CS.Runtime.LuaFSVPageView)
    local dots = node('Page_Carousel/Text_Dots'):GetComponent(Text)
    carousel:SetSelectionChanged(function(index)
        dots.text = (index + 1) .. ' / ' .. #tables_info
    end)
    carousel:ReloadLuaData(tables_info)
    carousel:JumpTo(0)

    chat.open(node('Page_Chat'), set_info)
end

local function build(bundle)
    canvas_object, panel = screen.overlay(bundle, 'ViewsPanel', 'ViewsCanvas', 10)
    wire()
    CS.Orvix.Log.Info('Lists opened')
end

function M.open()
    if panel ~= nil then
        return
    end
    screen.build_from(VIEWS_BUNDLE, 'lists', build)
end

function M.close()
    if panel == nil then
        return
    end
    chat.close()
    CS.Orvix.EngineObject.Destroy(canvas_object)
    canvas_object, panel, records_view, grid_view, carousel = nil, nil, nil, nil, nil
    records_lua.cells = 0
    CS.Runtime.AssetBundleManager.UnloadAssetBundle(VIEWS_BUNDLE)
    CS.Orvix.Log.Info('Lists closed')
end

function M.is_open()
    return panel ~= nil
end

return M
