-- How the table's cards and chips move. Every card is a LuaCardCell (table/card_cell.lua) made from the layout's
-- "Cards/CardCell" template: it leaves the deck face down, flies to its place (a seat's or the board's card slot,
-- whose position it takes and keeps) and turns over there when it is to be seen. At a hand's end the pot's chips
-- fly to each winner and burst into sparks on arrival. The faces come from the card art bundle, which brings them
-- with the 1.0.1 update; until it has them the cells draw the card's number and suit sign.
-- The card and chip objects are made once and kept: a hand's end hides them for the next deal, which shows them
-- again with new faces, so a session at the table makes no new objects, tweens' callbacks or positions per hand;
-- the callbacks outlive the table for the next one's cards and chips.
local cards = require('table.cards')

local UI = CS.Orvix.UI
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Tweens = CS.Orvix.Tweening
local Log = CS.Orvix.Log
local Screen = CS.Orvix.Screen

local M = {}
M.ART_BUNDLE = 'art.orvix3d'
M.DEAL_SECONDS = 0.3
-- Between two cards leaving the deck, so the deal is seen going round the table.
M.DEAL_GAP = 0.06
M.TURN_SECONDS = 0.08
M.CHIP_SECONDS = 0.55
M.CHIPS_PER_WINNER = 5
M.BURST = 40
-- Objects made when the table opens: every hole card of six seats and the board with a few folding on their way
-- back, and the chips of four pots won (side pots each pay their own pile), so a hand never waits for an object
-- to be made; a hand that needs more makes them and keeps them.
M.SPARE_CARDS = 20
M.SPARE_CHIPS = 20

local SUIT_LETTER = { [cards.SPADE] = 'S', [cards.HEART] = 'H', [cards.DIAMOND] = 'D', [cards.CLUB] = 'C' }
local RANK_TEXT = { [11] = 'J', [12] = 'Q', [13] = 'K', [14] = 'A' }
local SUIT_TEXT = { [cards.DIAMOND] = '♦', [cards.CLUB] = '♣', [cards.HEART] = '♥', [cards.SPADE] = '♠' }

-- A card dealt face down whose face this phone is not told (another player's at a table the server plays).
M.UNSEEN = 0

local Fx = {}
Fx.__index = Fx

-- The art file of a card: "card_" .. suit letter .. rank ("card_SA", "card_H10").
function M.art_name(card)
    local n = cards.number(card)
    return 'card_' .. SUIT_LETTER[cards.suit(card)] .. (RANK_TEXT[n] or tostring(n))
end

local function drawn_text(card)
    local n = cards.number(card)
    return (RANK_TEXT[n] or tostring(n)) .. '\n' .. SUIT_TEXT[cards.suit(card)]
end

-- Where `object` stands, in the local space of `layer` (both sit under one canvas, anchored at their centres).
-- A card's or chip's flight has ended, however it ended: it no longer counts among those in the air.
local function flight_over(fx, thing)
    if thing.flying then
        thing.flying = false
        fx.flights = fx.flights - 1
    end
end

local function position_in(layer, object)
    local p = layer.transform:InverseTransformPoint(object.transform.position)
    return Vector2(p.X, p.Y)
end

local ONE = Vector3(1, 1, 1)
local EDGE = Vector3(0, 1, 1)

local turn

-- What a card cell or a chip is doing, with its tweens' callbacks, made once and kept beyond its table: the next
-- table's cells and chips take the controllers over, so the engine is handed the same functions, table after
-- table, and keeps the delegates it made for them. The callbacks read the cell's state and its table when they
-- run; a controller given back (its table closed) has no table, and its callbacks do nothing.
local idle_cells, idle_chips = {}, {}

local function cell_controller()
    local state = {}
    -- The flight from the deck: counted while it lasts, however it ends.
    function state.flown()
        if state.fx then flight_over(state.fx, state) end
    end
    function state.landed()
        local fx = state.fx
        if fx == nil or fx.closed then return end
        if not state.hidden then turn(fx, state) end
    end
    -- Half-way through turning over, edge-on: the other side goes on.
    function state.edge_on()
        local fx = state.fx
        if fx == nil or fx.closed then return end
        state.face_down = state.hidden
        state.instance:updateContent(fx:item(state.card, state.face_down))
        local back = Tweens.TweenExtensions.TweenScale(state.rect, ONE, M.TURN_SECONDS)
        back:SetRecyclable(true)
        back:OnComplete(state.turned)
    end
    function state.turned()
        state.turning = false
        local fx = state.fx
        if fx ~= nil and not fx.closed and state.face_down ~= state.hidden then turn(fx, state) end
    end
    -- Back on the deck after a fold: put away.
    function state.mucked()
        local fx = state.fx
        -- A table that has closed is being destroyed with its cards; nothing is put away then.
        if state.mucking and fx ~= nil and not fx.closed then
            state.mucking = false
            fx:put_away(state)
        end
    end
    return state
end

-- A card cell of this table, on a controller taken over from a closed table when one is free.
function Fx:new_cell()
    local object = CS.Orvix.EngineObject.Instantiate(CS.Orvix.SceneObject, self.template, self.layer.transform)
    local state = table.remove(idle_cells) or cell_controller()
    state.fx, state.object, state.rect = self, object, object.transform
    state.cell = object:GetComponent(CS.Runtime.LuaCardCell)
    state.cell:Initialize()
    -- Redrawn through its Lua instance, which the component made: a table handed to the component would become
    -- a managed handle on every redraw.
    state.instance = state.cell.luaInstance
    state.card, state.face_down, state.hidden, state.key, state.slot, state.order = nil, nil, nil, nil, nil, nil
    state.flying, state.turning, state.mucking = false, false, false
    self.controllers[#self.controllers + 1] = state
    return state
end

local function chip_controller()
    local chip = {}
    function chip.flown()
        if chip.fx then flight_over(chip.fx, chip) end
    end
    function chip.landed()
        local fx = chip.fx
        if fx == nil or fx.closed or chip.winner == nil then return end
        fx.burst_object.transform.anchoredPosition = chip.burst_at
        fx.burst:Emit(M.BURST)
        if Log.Enabled then
            Log.Info('Table chips reached seat ' .. chip.winner.seat .. ' (+' .. chip.winner.amount .. ')')
        end
    end
    return chip
end

-- A chip object of this table; the last chip of a winner's pile bursts on arrival.
function Fx:new_chip(index)
    local object = CS.Orvix.EngineObject.Instantiate(CS.Orvix.SceneObject, self.chip, self.chip_layer.transform)
    local chip = table.remove(idle_chips) or chip_controller()
    chip.fx, chip.object, chip.rect = self, object, object.transform
    chip.winner, chip.burst_at, chip.flying = nil, nil, false
    self.chips[index] = chip
    return chip
end

-- find: the table panel's finder (path, component type).
function M.new(find)
    local fx = setmetatable({
        layer = find('Cards'), template = find('Cards/CardCell'), deck = find('Deck'),
        chip_layer = find('Chips'), chip = find('Chips/Chip'), pot = find('Text_Pot'),
        burst_object = find('Burst'), burst = find('Burst', CS.Orvix.Particles.ParticleSystem),
        -- cells: the cards on the table by key; spare: cells put away; pending: cards waiting for flush().
        cells = {}, spare = {}, pending = {}, textures = {}, items = {},
        -- chips: the chip objects made so far; piled: how many of them lie on the table.
        chips = {}, piled = 0, flights = 0, closed = false,
        -- controllers: every cell's, given back when the table closes.
        controllers = {},
        -- places: positions in the card and chip layers, remembered for the screen size they were taken at.
        places = {}, screen_w = 0, screen_h = 0, find = find,
    }, Fx)
    fx.template:SetActive(false)
    fx.chip:SetActive(false)
    local function loaded(ok, bundle)
        if fx.closed then
            if ok then CS.Runtime.AssetBundleManager.UnloadAssetBundle(M.ART_BUNDLE) end
            return
        end
        if not ok or bundle == nil then
            Log.Warning('Table: the card art bundle did not load; cards are drawn')
            return
        end
        fx.bundle_loaded = true
        if bundle:Contains('card_back.jpg') and bundle:Contains('card_SA.jpg') then
            fx.art = bundle
            -- Every face is read now, as the table opens: decoding a face the first time it is dealt would cost
            -- a picture's worth of memory in the middle of a hand.
            fx:texture('card_back')
            for _, card in ipairs(cards.deck()) do fx:texture(M.art_name(card)) end
            Log.Info('Table cards from the card art')
        else
            Log.Info('Table cards drawn: the card art has no faces yet')
        end
        fx:refresh()
    end
    for i = 1, M.SPARE_CARDS do
        local state = fx:new_cell()
        state.object:SetActive(false)
        fx.spare[i] = state
    end
    for i = 1, M.SPARE_CHIPS do fx:new_chip(i) end
    local loader = CS.Runtime.AssetBundleManager.LoadAssetBundle(M.ART_BUNDLE, loaded, CS.Runtime.LoaderMode.Async)
    -- The hall's banner may hold the bundle already; a finished loader does not call back, so take it as it is.
    if loader ~= nil and loader.IsCompleted then
        loaded(loader.IsSuccess, loader.LoadedAssetBundle)
    elseif loader == nil then
        Log.Warning('Table: the card art bundle did not load; cards are drawn')
    end
    return fx
end

function Fx:texture(name)
    if self.art == nil then return nil end
    local texture = self.textures[name]
    if texture == nil then
        texture = self.art:LoadAsset(name .. '.jpg', CS.Orvix.Assets.Texture2D)
        if texture == nil then
            Log.Warning('Table: no card art ' .. name)
            return nil
        end
        self.textures[name] = texture
    end
    return texture
end

-- What a cell shows of `card`, face down or up; made once per card and side (until the art arrives).
function Fx:item(card, hidden)
    local sides = self.items[card]
    if sides == nil then
        sides = {}
        self.items[card] = sides
    end
    local item = sides[hidden]
    if item == nil then
        item = {
            card = card, hidden = hidden, text = drawn_text(card), red = cards.is_red(card),
            face = (not hidden) and self:texture(M.art_name(card)) or nil, back = self:texture('card_back'),
        }
        sides[hidden] = item
    end
    return item
end

-- Where `object` (remembered under `key`) stands in `layer`. The layout does not move during a hand, but a screen
-- of another size lays the table out anew, so the places are taken again when the screen changes.
function Fx:place(key, layer, object)
    local w, h = Screen.width, Screen.height
    if w ~= self.screen_w or h ~= self.screen_h then
        self.screen_w, self.screen_h = w, h
        self.places = {}
        self.starts = nil
        self.prepared = false
    end
    local at = self.places[key]
    if at == nil then
        at = position_in(layer, object)
        self.places[key] = at
    end
    return at
end

-- The size of a card slot (remembered under `key` with the places, taken again when the screen changes).
function Fx:size(key, slot)
    self:place('deck', self.layer, self.deck)
    local size_key = 'size/' .. key
    local size = self.places[size_key]
    if size == nil then
        size = slot.transform.sizeDelta
        self.places[size_key] = size
    end
    return size
end

-- Every place and size a hand can ask for, taken as the table deals its first cards, when the layout has
-- settled: each seat's card slots and chip pile, the board's slots, the pot's chips. A hand then only reads them,
-- so the first flop, fold or win at a new table makes nothing.
function Fx:prepare()
    self.prepared = true
    local find = self.find
    for k = 1, 5 do
        local key, slot = 'board/' .. k, find('Board/Card_' .. k)
        self:place(key, self.layer, slot)
        self:size(key, slot)
    end
    for i = 1, 6 do
        local seat = find('Seat_' .. i)
        for k = 1, 2 do
            local key, slot = i .. '/' .. k, seat.transform:Find('Card_' .. k).sceneObject
            self:place(key, self.layer, slot)
            self:size(key, slot)
        end
        self:pile(i, seat)
    end
    self:chip_starts()
    self:all_items()
end

-- What a cell shows, for every card face up and face down.
function Fx:all_items()
    for _, card in ipairs(cards.deck()) do
        self:item(card, true)
        self:item(card, false)
    end
end

-- Shows the deck in the art's back, once the art is known, and redraws every card in it.
function Fx:refresh()
    local back = self:texture('card_back')
    for _, path in ipairs({ '', 'Top' }) do
        local node = path == '' and self.deck or self.deck.transform:Find(path).sceneObject
        local image = node:GetComponent(UI.RawImage)
        if back ~= nil then
            image.texture = back
            image.color = CS.Orvix.Color(1, 1, 1, 1)
        end
    end
    self.items = {}
    if self.prepared then self:all_items() end
    for _, state in pairs(self.cells) do
        state.instance:updateContent(self:item(state.card, state.face_down))
    end
end

-- Stops whatever a cell is doing and hides it for a later deal.
function Fx:put_away(state)
    state.mucking = false
    Tweens.TweenExtensions.KillTweens(state.rect)
    state.flying, state.turning = false, false
    state.object:SetActive(false)
    self.spare[#self.spare + 1] = state
end

-- Turns a card over to show its face or its back (whichever `state.hidden` asks for at the half-way point).
function turn(fx, state)
    if state.turning then return end
    state.turning = true
    local to_edge = Tweens.TweenExtensions.TweenScale(state.rect, EDGE, M.TURN_SECONDS)
    to_edge:SetRecyclable(true)
    to_edge:OnComplete(state.edge_on)
end

local function by_order(a, b) return a.order < b.order end

-- A new hand: the last hand's cards and chips leave the table.
function Fx:begin(hand)
    if hand == self.hand then return end
    self.hand = hand
    for key, state in pairs(self.cells) do
        self.cells[key] = nil
        self:put_away(state)
    end
    for i = 1, self.piled do
        local chip = self.chips[i]
        Tweens.TweenExtensions.KillTweens(chip.rect)
        chip.object:SetActive(false)
    end
    self.piled = 0
    for i = #self.pending, 1, -1 do self.pending[i] = nil end
end

-- The card `card` belongs in `slot` (a scene object of the layout) under `key`; `hidden` keeps it face down
-- (nil card: the slot is empty). A card new to its slot is dealt when flush() runs, in `order`.
function Fx:show(key, slot, card, hidden, order)
    slot:SetActive(false)
    local state = self.cells[key]
    if state ~= nil and card == nil then
        -- A folded hand goes back to the deck face down.
        self.cells[key] = nil
        self:muck(state)
        return
    end
    if state ~= nil and state.card ~= card and state.card == M.UNSEEN and card ~= nil then
        -- Another phone's card, dealt face down before this phone knew it: it learns its face where it lies.
        state.card = card
        state.object.name = 'Card_' .. M.art_name(card)
        state.instance:updateContent(self:item(card, state.face_down))
    elseif state ~= nil and state.card ~= card then
        self.cells[key] = nil
        self:put_away(state)
        state = nil
    end
    if card == nil then return end
    if state == nil then
        state = table.remove(self.spare) or self:new_cell()
        state.card, state.face_down, state.hidden, state.key, state.slot = card, true, hidden, key, slot
        state.order = order or 0
        local object, rect = state.object, state.rect
        object.name = 'Card_' .. M.art_name(card)
        rect.localScale = ONE
        rect.sizeDelta = self:size(key, slot)
        rect.anchoredPosition = self:place('deck', self.layer, self.deck)
        -- The new face goes on before the cell shows, so no frame shows the last card it held.
        state.instance:updateContent(self:item(card, true))
        object:SetActive(true)
        object.transform:SetAsLastSibling()
        self.cells[key] = state
        self.pending[#self.pending + 1] = state
        return
    end
    state.hidden = hidden
    if not state.flying and state.face_down ~= hidden then
        turn(self, state)
    end
end

function Fx:muck(state)
    if state.face_down ~= true then
        state.face_down = true
        state.instance:updateContent(self:item(state.card, true))
    end
    Tweens.TweenExtensions.KillTweens(state.rect)
    state.turning = false
    state.rect.localScale = ONE
    state.mucking = true
    local move = Tweens.UITweenExtensions.TweenAnchorPos(state.rect, self:place('deck', self.layer, self.deck), M.DEAL_SECONDS)
    move:SetRecyclable(true)
    move:SetEase(Tweens.Ease.InCubic)
    move:OnKill(state.mucked)
end

-- Sends the cards shown since the last flush from the deck to their slots, one after another in their order.
function Fx:flush()
    local pending = self.pending
    if #pending == 0 then return end
    if not self.prepared then self:prepare() end
    table.sort(pending, by_order)
    for i = 1, #pending do
        local state = pending[i]
        pending[i] = nil
        state.flying = true
        self.flights = self.flights + 1
        local move = Tweens.UITweenExtensions.TweenAnchorPos(state.rect, self:place(state.key, self.layer, state.slot), M.DEAL_SECONDS)
        move:SetRecyclable(true)
        move:SetDelay((i - 1) * M.DEAL_GAP)
        move:SetEase(Tweens.Ease.OutCubic)
        move:OnKill(state.flown)
        move:OnComplete(state.landed)
    end
end

-- Whether cards or chips are still on their way.
function Fx:busy()
    return self.flights > 0
end

local CHIP_NAMES = {}
for seat = 1, 6 do CHIP_NAMES[seat] = 'Chip_' .. seat end

-- The chips' places for a winner's pile beside the count of `seat`: where each lies and where the sparks start.
function Fx:pile(index, seat_object)
    local key = 'pile/' .. index
    local spots = self.places[key]
    if spots == nil or self.screen_w ~= Screen.width or self.screen_h ~= Screen.height then
        -- The chips land in a pile beside the seat's chip count, clear of its cards.
        local count = seat_object.transform:Find('Text_Chips').sceneObject
        local target = self:place('count/' .. index, self.chip_layer, count)
        -- On the side of the count that faces the middle of the table, so a pile never hangs off the screen.
        local side = position_in(self.chip_layer, seat_object).X > 1 and -88 or 88
        spots = { burst = Vector2(target.X + side, target.Y - 6) }
        for k = 1, M.CHIPS_PER_WINNER do
            spots[k] = Vector2(target.X + side, target.Y - 16 + (k - 1) * 5)
        end
        self.places[key] = spots
    end
    return spots
end

-- The hand's winners ({ seat =, amount = } each; seat_object(index) finds a seat) take the pot: chips fly from
-- the pot to each winner's seat, burst there and stay piled on it until the next hand is dealt.
-- Where the pot's chips start from, one place per chip of a pile.
function Fx:chip_starts()
    self:place('deck', self.layer, self.deck)
    if self.starts == nil then
        local from = self:place('pot', self.chip_layer, self.pot)
        self.starts = {}
        for k = 1, M.CHIPS_PER_WINNER do self.starts[k] = Vector2(from.X + (k - 3) * 6, from.Y + (k % 2) * 5) end
    end
    return self.starts
end

function Fx:win(winners, seat_object)
    local starts = self:chip_starts()
    for _, w in ipairs(winners) do
        local spots = self:pile(w.seat, seat_object(w.seat))
        for k = 1, M.CHIPS_PER_WINNER do
            self.piled = self.piled + 1
            local chip = self.chips[self.piled] or self:new_chip(self.piled)
            chip.object.name = CHIP_NAMES[w.seat] or ('Chip_' .. w.seat)
            chip.winner = k == M.CHIPS_PER_WINNER and w or nil
            chip.burst_at = spots.burst
            chip.object:SetActive(true)
            chip.rect.anchoredPosition = starts[k]
            local move = Tweens.UITweenExtensions.TweenAnchorPos(chip.rect, spots[k], M.CHIP_SECONDS)
            move:SetRecyclable(true)
            move:SetDelay((k - 1) * 0.05)
            move:SetEase(Tweens.Ease.InOutQuad)
            chip.flying = true
            self.flights = self.flights + 1
            move:OnKill(chip.flown)
            move:OnComplete(chip.landed)
        end
    end
end

function Fx:close()
    if self.closed then return end
    self.closed = true
    -- Every cell and chip stops moving (its callbacks see the table closed) and gives its controller back for the
    -- next table; the objects go with the table.
    for i, state in ipairs(self.controllers) do
        Tweens.TweenExtensions.KillTweens(state.rect)
        state.fx, state.object, state.rect, state.cell, state.instance, state.slot = nil, nil, nil, nil, nil, nil
        self.controllers[i] = nil
        idle_cells[#idle_cells + 1] = state
    end
    for i, chip in ipairs(self.chips) do
        Tweens.TweenExtensions.KillTweens(chip.rect)
        chip.fx, chip.object, chip.rect, chip.winner = nil, nil, nil, nil
        self.chips[i] = nil
        idle_chips[#idle_chips + 1] = chip
    end
    self.cells, self.spare, self.pending = {}, {}, {}
    if self.bundle_loaded then
        CS.Runtime.AssetBundleManager.UnloadAssetBundle(M.ART_BUNDLE)
    end
    self.textures = {}
end

return M
