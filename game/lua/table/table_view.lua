-- The classic table: the player in seat 1 against computer players. The rules module plays the hand; this
-- screen shows it and asks the player when it is their turn. The player's chips come from the wallet and each
-- hand's gain or loss goes back into it as soon as the hand ends, so leaving (or the app dying) loses nothing.
local screen = require('common.screen')
local store = require('shop.store')
local rules = require('table.rules')
local game = require('table.game')
local bot = require('table.bot')
local cards = require('table.cards')
local hands = require('table.hands')
local messages = require('table.messages')
local banker = require('table.banker')
local card_fx = require('table.card_fx')
local meter = require('table.meter')
local history_view = require('table.history_view')
local remote = require('table.remote')

local Localization = CS.Runtime.LocalizationManager.Instance
local Prefs = CS.Orvix.PlayerPrefs
local UI = CS.Orvix.UI
local Wait = CS.Orvix.Wait
local Color = CS.Orvix.Color
-- Log texts are built only when the log is on (a production build has it off).
local Log = CS.Orvix.Log

local M = {}
M.KEY_AUTOPLAY = 'table.autoplay'
-- A fixed seed deals the same hands every time (for tests and recorded demos); 0 shuffles from the clock.
M.KEY_SEED = 'table.seed'
-- The table's settings as JSON ({"bots": 3..5, "small", "big", "buy_in"}); missing keys take their defaults.
M.KEY_SETTINGS = 'table.settings'
local NAMES = { '你', '阿强', '小美', '老王', '大卫', '莉莉' }
-- The hall's three ways to a table: the title each shows and how the seats are filled.
local MODES = {
    classic = { title = '经典场' },
    banker = { title = '庄家场', options = banker.options },
    friends = { title = '好友场', idle = '好友的座位由电脑代打' },
}

local current

local function tr(text)
    return Localization:Get(text)
end

-- The raise amount and what the raise button will put in, from the slider's value.
local function show_raise(view)
    local hand = view.game.hand
    local seat = hand.seats[1]
    local all_in = view.raise_to >= seat.bet + seat.chips
    view.find('Text_Raise', UI.Text).text = tr('加注到') .. ' ' .. view.raise_to
    view.find('Button_Raise/Text', UI.Text).text = tr(all_in and '全押' or '加注') .. ' ' .. (view.raise_to - seat.bet)
end

local FOLD_AND_CHECK = { 'Button_Fold', 'Button_Check' }

-- The player's buttons: call, all-in and raise name the chips they put in (fold and check put in none, so they
-- show their word alone); the slider runs from the least raise to all-in.
local function show_controls(view, options)
    for _, name in ipairs(FOLD_AND_CHECK) do
        view.find(name):SetActive(options ~= nil)
    end
    local raise = options and options.raise
    view.find('Button_Raise'):SetActive(raise ~= nil)
    view.find('Slider_Raise'):SetActive(raise ~= nil)
    view.find('Text_Raise'):SetActive(raise ~= nil)
    if not options then return end
    local seat = view.game.hand.seats[1]
    view.find('Button_Fold/Text', UI.Text).text = tr('弃牌')
    local check = view.find('Button_Check/Text', UI.Text)
    if options.check then
        check.text = tr('过牌')
    else
        check.text = tr(options.call >= seat.chips and '全押' or '跟注') .. ' ' .. options.call
    end
    if raise then
        view.raise_to = math.max(raise.min, math.min(raise.max, view.raise_to or raise.min))
        local slider = view.find('Slider_Raise', UI.Slider)
        view.adjusting = true
        slider.minValue = raise.min
        slider.maxValue = raise.max
        slider:SetValueWithoutNotify(view.raise_to)
        view.adjusting = false
        show_raise(view)
    end
end

-- A seat's widget by its path under the seat.
local function child(seat_object, path)
    return seat_object.transform:Find(path).sceneObject
end

local function redraw(view)
    local g, hand = view.game, view.game.hand
    local over = hand == nil or hand.street == 'done'
    view.fx:begin(hand)
    for i = 1, 6 do
        local seat_object = view.find('Seat_' .. i)
        local seat = hand and hand.seats[i]
        local player = g.players[i]
        seat_object:SetActive(player ~= nil)
        if player then
            child(seat_object, 'Text_Name'):GetComponent(UI.Text).text = player.name .. (hand and hand.dealer == i and ' (D)' or '')
                .. (hand and hand.banker == i and (' (' .. tr(banker.MARK) .. ')') or '')
            -- Once the hand is over the players hold what the pots gave them; the seats still show what was left
            -- behind before the pots were paid out.
            child(seat_object, 'Text_Chips'):GetComponent(UI.Text).text = tostring((over or not seat) and player.chips or seat.chips)
                .. ((seat and seat.bet > 0 and not over) and ('  ' .. tr('注') .. ' ' .. seat.bet) or '')
            local shown = i == 1 or (over and seat and not seat.folded and #hand.board == 5)
            local out = not seat or seat.out or seat.folded
            for k = 1, 2 do
                -- Round the table: every seat's first card, then every seat's second.
                view.fx:show(i .. '/' .. k, child(seat_object, 'Card_' .. k), (not out or i == 1) and seat and seat.cards[k] or nil, not shown, (k - 1) * 6 + i)
            end
            local action = view.actions[i] or ''
            if view.link and seat and seat.action then
                local words = { fold = '弃牌', check = '过牌', call = '跟注', raise = '加注', allin = '全押' }
                action = tr(words[seat.action] or seat.action) .. ((seat.action == 'raise' or seat.action == 'allin') and (' ' .. seat.action_amount) or '')
            end
            if over and seat and seat.rank and not seat.folded then action = tr(hands.name(seat.rank)) end
            if hand and hand.to_act == i and not over then action = tr(i == 1 and not view.autoplay and '轮到你' or '思考中…') end
            child(seat_object, 'Text_Action'):GetComponent(UI.Text).text = action
        end
    end
    for k = 1, 5 do
        view.fx:show('board/' .. k, view.find('Board/Card_' .. k), hand and hand.board[k] or nil, false, 100 + k)
    end
    view.fx:flush()
    view.find('Text_Pot', UI.Text).text = hand and hand.pot > 0 and (tr('底池') .. ' ' .. hand.pot) or ''
    view.find('Text_Blinds', UI.Text).text = tr('盲注') .. ' ' .. g.small .. '/' .. g.big

    meter.show(view.find, tr('牌力'), g:strength_of(1))
    view.options = view.options or {}
    show_controls(view, hand and not over and hand.to_act == 1 and not view.autoplay and rules.legal(hand, view.options) or nil)
    -- At a shared table the friend who deals starts the next hand; the others wait for it.
    local may_deal = view.link == nil or g.host == 1
    view.find('Button_Next'):SetActive(over and hand ~= nil and not view.autoplay and g:seated() >= 2 and g.players[1].chips > 0 and may_deal and not view.ended)
end

-- Writes the hand's result into the wallet and the history.
local function settle(view)
    local before = view.game.players[1].chips
    view.game:finish()
    local delta = view.game.players[1].chips - before
    if delta > 0 then
        store.add(delta)
    elseif delta < 0 then
        store.take(math.min(-delta, store.coins()))
    end
    local last = view.game.history[#view.game.history]
    local names = {}
    for _, w in ipairs(last.winners) do names[#names + 1] = w.name .. ' +' .. w.amount end
    view.find('Text_Status', UI.Text).text = table.concat(names, '  ')
    view.fx:win(last.winners, function(seat) return view.find('Seat_' .. seat) end)
    -- The hand's end goes through the wire form a server would send, so the schema and the state stay in step.
    if view.schema_ready then
        local bytes = messages.encode(messages.snapshot(view.game.hand, last.number, 1))
        local state, why = messages.decode(bytes)
        if state then
            if Log.Enabled then
                Log.Info('Table state of hand ' .. state.hand_number .. ': ' .. #bytes .. ' bytes, ' .. #state.seats .. ' seats')
            end
        else
            CS.Orvix.Log.Warning('Table state did not decode: ' .. why)
        end
    end
    if Log.Enabled then Log.Info('Table hand ' .. last.number .. ' won by ' .. table.concat(names, ', ')) end
    history_view.refresh(view.game.history)
end

local MOVE_WORDS = { fold = '弃牌', check = '过牌', call = '跟注' }

local function play_action(view, action, amount)
    local hand = view.game.hand
    local seat = hand.to_act
    local ok, why = rules.act(hand, action, amount)
    if not ok then
        CS.Orvix.Log.Warning('Table move refused: ' .. tostring(why))
        return false
    end
    local word = action == 'raise' and (hand.seats[seat].allin and '全押' or '加注') or MOVE_WORDS[action]
    view.actions[seat] = tr(word) .. (action == 'raise' and (' ' .. amount) or '')
    view.raise_to = nil
    return true
end

-- Frames pass until cond() holds or the table closes.
local function wait_until(view, cond)
    while not view.closed and not cond() do
        coroutine.yield()
    end
end

local function wait_seconds(view, s)
    if view.autoplay then
        coroutine.yield()
    else
        coroutine.yield(Wait.Seconds(s))
    end
end

-- The table's loop: deals, lets computer seats act one after another, waits for the player's own buttons.
local function run(view)
    local g = view.game
    local played = 0
    while not view.closed do
        if not g:deal() then
            view.find('Text_Status', UI.Text).text = tr('本桌结束')
            redraw(view)
            return
        end
        view.actions = {}
        view.find('Text_Status', UI.Text).text = view.idle and tr(view.idle) or ''
        if g.bank_passed then
            local name = g.players[g.bank_passed.to].name
            if Log.Enabled then
                Log.Info('Table: the bank passed from seat ' .. g.bank_passed.from .. ' to seat ' .. g.bank_passed.to)
            end
            view.find('Text_Status', UI.Text).text = (tr('庄家换成 {0}'):gsub('{0}', name))
        end
        redraw(view)
        -- The first move waits until the cards have reached the seats.
        if not view.autoplay then wait_until(view, function() return not view.fx:busy() end) end
        while g.hand.street ~= 'done' and not view.closed do
            local seat = g.hand.to_act
            if seat == 1 and not view.autoplay then
                view.waiting = true
                -- Scripted input (--input, --tap @WHEN) waits for this line to press the player's buttons.
                if Log.Enabled then Log.Info('Table waits for the player on the ' .. g.hand.street) end
                wait_until(view, function() return not view.waiting end)
            else
                wait_seconds(view, 0.6)
                if view.closed then return end
                play_action(view, g:suggest())
            end
            redraw(view)
        end
        if view.closed then return end
        settle(view)
        played = played + 1
        if view.autoplay and played >= view.autoplay then
            -- The player takes the seat back from the next hand on.
            CS.Orvix.Log.Info('Table autoplay finished after ' .. played .. ' hands')
            view.autoplay = nil
        end
        redraw(view)
        if view.autoplay then
            wait_seconds(view, 0)
        else
            view.next_hand = false
            wait_until(view, function() return view.next_hand end)
        end
    end
end

-- A hand of a shared table has ended: its history, the winners' line and chips, as at a table on one phone. The
-- chips are the table's, not the wallet's: friends play for the table's stakes.
local function settle_shared(view)
    local record = view.game:finish()
    local names = {}
    for _, w in ipairs(record.winners) do names[#names + 1] = w.name .. ' +' .. w.amount end
    view.find('Text_Status', UI.Text).text = table.concat(names, '  ')
    view.fx:win(record.winners, function(seat) return view.find('Seat_' .. seat) end)
    CS.Orvix.Log.Info('Table hand ' .. record.number .. ' won by ' .. table.concat(names, ', '))
    CS.Orvix.Log.Info('Table hand ' .. record.number .. ' result: ' .. view.game:result_line())
    history_view.refresh(view.game.history)
end

-- The shared table's loop: every state the server sends is shown as it comes; the player's buttons answer the
-- turns that are theirs. The schema must be loaded before the first state can be read.
local base64 = require('table.base64')
local function run_shared(view)
    local g = view.game
    wait_until(view, function() return view.schema_ready ~= nil end)
    while not view.closed do
        local message = table.remove(view.inbox, 1)
        if message == nil then
            coroutine.yield()
        elseif message.ev == 'state' then
            local bytes, bad = base64.decode(message.pb)
            local state, why = nil, bad
            if bytes and view.schema_ready then state, why = messages.decode(bytes) end
            local got = state and g:apply(state)
            if not state then
                CS.Orvix.Log.Warning('Table: a state from the server did not decode: ' .. tostring(why))
            elseif got then
                if got.new_hand then
                    view.actions = {}
                    view.find('Text_Status', UI.Text).text = ''
                end
                redraw(view)
                if got.new_hand then wait_until(view, function() return not view.fx:busy() end) end
                if got.finished then
                    settle_shared(view)
                    redraw(view)
                end
                if got.my_turn then
                    view.waiting = true
                    CS.Orvix.Log.Info('Table waits for the player on the ' .. state.street)
                end
            end
        elseif message.ev == 'refused' then
            CS.Orvix.Log.Warning('Table: the server refused the move: ' .. tostring(message.reason))
            view.waiting = g.hand ~= nil and g.hand.to_act == 1
        elseif message.ev == 'closed' or message.ev == 'link_closed' then
            CS.Orvix.Log.Info('Table: the shared table ended: ' .. tostring(message.reason))
            view.ended, view.waiting = true, false
            redraw(view)
            view.find('Text_Status', UI.Text).text = tr('本桌结束')
        elseif message.ev == 'error' then
            CS.Orvix.Log.Warning('Table: the table server says: ' .. tostring(message.reason))
            view.find('Text_Status', UI.Text).text = tostring(message.reason)
        end
    end
end

local function mine(view, action, amount)
    if view.link then
        local hand = view.game.hand
        if not view.waiting or hand == nil or hand.to_act ~= 1 then return end
        view.waiting = false
        local state = view.game.state
        view.link.send({ op = 'act', hand = state.hand_number, turn = state.turn, action = action, amount = amount })
        CS.Orvix.Log.Info('Table player ' .. action .. (amount and (' to ' .. amount) or ''))
        view.raise_to = nil
        return
    end
    if view.waiting and view.game.hand.to_act == 1 and play_action(view, action, amount) then
        if Log.Enabled then Log.Info('Table player ' .. action .. (amount and (' to ' .. amount) or '')) end
        view.waiting = false
    end
end

local function wire(view, panel, find)
    view.find = find
    view.fx = card_fx.new(find)
    local function click(path, handler) find(path, UI.Button).onClick:AddListener(handler) end
    click('Button_Back', function() M.close() end)
    click('Button_Fold', function() mine(view, 'fold') end)
    click('Button_Check', function()
        view.options = view.options or {}
        local options = rules.legal(view.game.hand, view.options)
        mine(view, options.check and 'check' or 'call')
    end)
    click('Button_Raise', function() mine(view, 'raise', view.raise_to) end)
    find('Slider_Raise', UI.Slider).onValueChanged:AddListener(function(value)
        if view.adjusting or not view.waiting then return end
        view.raise_to = math.floor(value + 0.5)
        show_raise(view)
    end)
    click('Button_History', function() history_view.open(view.game.history) end)
    click('Button_Next', function()
        if view.link then
            if view.game.host == 1 then view.link.send({ op = 'deal' }) end
        else
            view.next_hand = true
        end
    end)
    -- The title follows the language like the layout's own texts do.
    local title = find('Text_Title')
    title:GetComponent(CS.Runtime.LocalizationText).originText = view.mode.title
    title:GetComponent(UI.Text).text = tr(view.mode.title)
    CS.Orvix.Lua.Tasks.LuaFrameTask.Start(view.host, function() if view.link then run_shared(view) else run(view) end end)
    local seated = {}
    for i, player in ipairs(view.game.players) do seated[i] = player.name end
    if view.link then
        local g = view.game
        for p = 1, #g.names do seated[p] = (p == 1 and g.you ~= 0) and NAMES[1] or g.names[g:seat_at(p)] end
    end
    CS.Orvix.Log.Info('Table opened with ' .. #seated .. ' seats: ' .. view.mode_name
        .. (view.game.banker and (', the bank in seat ' .. view.game.banker) or '') .. ' (' .. table.concat(seated, ', ') .. ')')
    -- The schema comes from the protocol bundle, protected like the scripts; without it the table still plays.
    screen.load_bundle('proto.orvix3d', function(bundle)
        if bundle == nil then
            CS.Orvix.Log.Warning('Table: the protocol bundle did not load')
            view.schema_ready = false
            return
        end
        local asset = bundle:LoadAsset('table.proto', CS.Orvix.Assets.TextAsset)
        local text = asset and CS.Runtime.CryptUtil.ReadScriptText('table.proto', asset.bytes) or ''
        local loaded, why = messages.load(text)
        view.schema_ready = loaded
        if not loaded then CS.Orvix.Log.Warning('Table: ' .. why) end
    end)
end

--[[
opts: mode ('classic', 'banker' or 'friends'), names (friends seated after the player, their seats played by the
computer here), bots (opponents in all, 3 to 5), seed, autoplay (hands to play with the player's seat on the
computer). A table the room server plays for a friends' room gives instead link (send(request) to the server),
seat (this phone's seat there) and names (every seat's, in the server's order); its messages come in through
M.shared_message.
]]
function M.open(host, opts, on_closed)
    if current ~= nil then
        return true
    end
    opts = opts or {}
    local mode_name = opts.mode or 'classic'
    local mode = MODES[mode_name]
    if mode == nil then
        error('no table mode ' .. tostring(mode_name), 2)
    end
    if opts.link then
        local view = {
            host = host, actions = {}, on_closed = on_closed, mode = mode, mode_name = mode_name, link = opts.link,
            inbox = {},
            game = remote.new({ seat = opts.seat, names = opts.names, me = NAMES[1], strength = bot.shell_strength() or bot.simple_strength }),
        }
        view.handle = screen.open('table.orvix3d', 'TablePanel', 20, function(panel, find) wire(view, panel, find) end)
        current = view
        return true
    end
    local autoplay = opts.autoplay or Prefs.GetInt(M.KEY_AUTOPLAY, 0)
    local seed = opts.seed or Prefs.GetInt(M.KEY_SEED, 0)
    local settings_text = Prefs.GetString(M.KEY_SETTINGS, '{}')
    local config, bad = messages.settings(settings_text)
    if not config then
        CS.Orvix.Log.Warning('Table settings ignored: ' .. bad)
        config = messages.settings('{}')
    end
    local chips = math.min(store.coins(), config.buy_in)
    if chips <= 0 then
        CS.Orvix.Log.Warning('No coins to sit at the table')
        return false
    end
    local bots = math.max(3, math.min(5, opts.bots or config.bots))
    local players = { { name = NAMES[1], chips = chips, human = true } }
    local friends = opts.names or {}
    for i = 1, bots do
        players[#players + 1] = { name = friends[i] or NAMES[i + 1], chips = config.buy_in }
    end
    local options = { seed = seed ~= 0 and seed or nil, small = config.small, big = config.big, strength = bot.shell_strength() or bot.simple_strength }
    if mode.options then mode.options(options) end
    local view = {
        host = host, actions = {}, on_closed = on_closed, mode = mode, mode_name = mode_name,
        idle = #friends > 0 and mode.idle or nil,
        autoplay = autoplay > 0 and autoplay or nil,
        game = game.new(players, options),
    }
    view.handle = screen.open('table.orvix3d', 'TablePanel', 20, function(panel, find) wire(view, panel, find) end)
    current = view
    return true
end

function M.close()
    local view = current
    if view == nil then return end
    current = nil
    view.closed = true
    if view.link and not view.ended then view.link.send({ op = 'leave' }) end
    if view.fx then view.fx:close() end
    history_view.close()
    view.handle.close()
    CS.Orvix.Log.Info('Table closed')
    if view.on_closed then view.on_closed() end
end

-- A message of the shared table on the screen (state, refused, closed); false when no shared table is open.
function M.shared_message(message)
    if current == nil or current.link == nil then return false end
    current.inbox[#current.inbox + 1] = message
    return true
end

function M.is_open()
    return current ~= nil
end

-- The back button: it closes the hand history first when that is open over the table.
function M.back()
    if history_view.is_open() then
        history_view.close()
    else
        M.close()
    end
end

return M
