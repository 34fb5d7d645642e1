-- How the table's cards and chips move. Every card is a LuaCardCell (table/card_cell.lua) made from the layout's
-- "Cards/CardCell" template: it leaves the deck face down, flies to its place (a seat's or the board's card slot,
-- whose position it takes and keeps) and turns over there when it is to be seen. At a hand's end the pot's chips
-- fly to each winner and burst into sparks on arrival. The faces come from the card art bundle, which brings them
-- with the 1.0.1 update; until it has them the cells draw the card's number and suit sign.
local cards = require('table.cards')

local UI = CS.Orvix.UI
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Tweens = CS.Orvix.Tweening
local Log = CS.Orvix.Log

local M = {}
M.ART_BUNDLE = 'art.orvix3d'
M.DEAL_SECONDS = 0.3
-- Between two cards leaving the deck, so the deal is seen going round the table.
M.DEAL_GAP = 0.06
M.TURN_SECONDS = 0.08
M.CHIP_SECONDS = 0.55
M.CHIPS_PER_WINNER = 5
M.BURST = 40

local SUIT_LETTER = { [cards.SPADE] = 'S', [cards.HEART] = 'H', [cards.DIAMOND] = 'D', [cards.CLUB] = 'C' }
local RANK_TEXT = { [11] = 'J', [12] = 'Q', [13] = 'K', [14] = 'A' }
local SUIT_TEXT = { [cards.DIAMOND] = '♦', [cards.CLUB] = '♣', [cards.HEART] = '♥', [cards.SPADE] = '♠' }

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
local function position_in(layer, object)
    local p = layer.transform:InverseTransformPoint(object.transform.position)
    return Vector2(p.X, p.Y)
end

-- find: the table panel's finder (path, component type).
function M.new(find)
    local fx = setmetatable({
        layer = find('Cards'), template = find('Cards/CardCell'), deck = find('Deck'),
        chip_layer = find('Chips'), chip = find('Chips/Chip'), pot = find('Text_Pot'),
        burst_object = find('Burst'), burst = find('Burst', CS.Orvix.Particles.ParticleSystem),
        cells = {}, pending = {}, textures = {}, chips = {}, flights = 0, closed = false,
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
            Log.Info('Table cards from the card art')
        else
            Log.Info('Table cards drawn: the card art has no faces yet')
        end
        fx:refresh()
    end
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

function Fx:item(card, hidden)
    return {
        card = card, hidden = hidden, text = drawn_text(card), red = cards.is_red(card),
        face = (not hidden) and self:texture(M.art_name(card)) or nil, back = self:texture('card_back'),
    }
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
    for _, state in pairs(self.cells) do
        state.cell:UpdateContent(self:item(state.card, state.face_down))
    end
end

local function kill(object)
    CS.Orvix.EngineObject.Destroy(object)
end

-- A new hand: the last hand's cards leave the table.
function Fx:begin(hand)
    if hand == self.hand then return end
    self.hand = hand
    for key, state in pairs(self.cells) do
        kill(state.object)
        self.cells[key] = nil
    end
    for _, chip in ipairs(self.chips) do kill(chip) end
    self.chips = {}
    self.pending = {}
    self.flights = 0
end

-- Turns a card over to show its face or its back (whichever `state.hidden` asks for at the half-way point).
local function turn(fx, state)
    if state.turning then return end
    state.turning = true
    local rect = state.object.transform
    local to_edge = Tweens.TweenExtensions.TweenScale(rect, Vector3(0, 1, 1), M.TURN_SECONDS)
    to_edge:OnComplete(function()
        if fx.closed or state.object:Equals(nil) then return end
        state.face_down = state.hidden
        state.cell:UpdateContent(fx:item(state.card, state.face_down))
        local back = Tweens.TweenExtensions.TweenScale(rect, Vector3(1, 1, 1), M.TURN_SECONDS)
        back:OnComplete(function()
            state.turning = false
            if not fx.closed and not state.object:Equals(nil) and state.face_down ~= state.hidden then turn(fx, state) end
        end)
    end)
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
    if state ~= nil and state.card ~= card then
        kill(state.object)
        self.cells[key] = nil
        state = nil
    end
    if card == nil then return end
    if state == nil then
        local object = CS.Orvix.EngineObject.Instantiate(CS.Orvix.SceneObject, self.template, self.layer.transform)
        object.name = 'Card_' .. M.art_name(card)
        object:SetActive(true)
        local rect = object.transform
        rect.sizeDelta = slot.transform.sizeDelta
        rect.anchoredPosition = position_in(self.layer, self.deck)
        local cell = object:GetComponent(CS.Runtime.LuaCardCell)
        cell:Initialize()
        state = { object = object, cell = cell, card = card, face_down = true, hidden = hidden, slot = slot }
        cell:UpdateContent(self:item(card, true))
        self.cells[key] = state
        self.pending[#self.pending + 1] = { state = state, order = order or 0 }
        return
    end
    state.hidden = hidden
    if not state.flying and state.face_down ~= hidden then
        turn(self, state)
    end
end

function Fx:muck(state)
    local object = state.object
    if state.face_down ~= true then
        state.face_down = true
        state.cell:UpdateContent(self:item(state.card, true))
    end
    Tweens.TweenExtensions.KillTweens(object.transform)
    object.transform.localScale = Vector3(1, 1, 1)
    local move = Tweens.UITweenExtensions.TweenAnchorPos(object.transform, position_in(self.layer, self.deck), M.DEAL_SECONDS)
    move:SetEase(Tweens.Ease.InCubic)
    move:OnKill(function()
        if not object:Equals(nil) then kill(object) end
    end)
end

-- Sends the cards shown since the last flush from the deck to their slots, one after another in their order.
function Fx:flush()
    local pending = self.pending
    if #pending == 0 then return end
    self.pending = {}
    table.sort(pending, function(a, b) return a.order < b.order end)
    for i, entry in ipairs(pending) do
        local state = entry.state
        state.flying = true
        self.flights = self.flights + 1
        local target = position_in(self.layer, state.slot)
        local move = Tweens.UITweenExtensions.TweenAnchorPos(state.object.transform, target, M.DEAL_SECONDS)
        move:SetDelay((i - 1) * M.DEAL_GAP)
        move:SetEase(Tweens.Ease.OutCubic)
        local hand = self.hand
        move:OnKill(function()
            if hand == self.hand then self.flights = self.flights - 1 end
        end)
        move:OnComplete(function()
            if self.closed or state.object:Equals(nil) then return end
            state.flying = false
            if not state.hidden then turn(self, state) end
        end)
    end
end

-- Whether cards or chips are still on their way.
function Fx:busy()
    return self.flights > 0
end

-- The hand's winners ({ seat =, amount = } each; seat_object(index) finds a seat) take the pot: chips fly from
-- the pot to each winner's seat, burst there and stay piled on it until the next hand is dealt.
function Fx:win(winners, seat_object)
    local from = position_in(self.chip_layer, self.pot)
    for _, w in ipairs(winners) do
        local seat = seat_object(w.seat)
        -- The chips land in a pile beside the seat's chip count, clear of its cards.
        local count = seat.transform:Find('Text_Chips').sceneObject
        local target = position_in(self.chip_layer, count)
        -- On the side of the count that faces the middle of the table, so a pile never hangs off the screen.
        local side = position_in(self.chip_layer, seat).X > 1 and -88 or 88
        local last
        for k = 1, M.CHIPS_PER_WINNER do
            local chip = CS.Orvix.EngineObject.Instantiate(CS.Orvix.SceneObject, self.chip, self.chip_layer.transform)
            chip.name = 'Chip_' .. w.seat
            chip:SetActive(true)
            self.chips[#self.chips + 1] = chip
            local rect = chip.transform
            rect.anchoredPosition = Vector2(from.X + (k - 3) * 6, from.Y + (k % 2) * 5)
            local spot = Vector2(target.X + side, target.Y - 16 + (k - 1) * 5)
            local move = Tweens.UITweenExtensions.TweenAnchorPos(rect, spot, M.CHIP_SECONDS)
            move:SetDelay((k - 1) * 0.05)
            move:SetEase(Tweens.Ease.InOutQuad)
            self.flights = self.flights + 1
            local hand = self.hand
            move:OnKill(function()
                if hand == self.hand then self.flights = self.flights - 1 end
            end)
            last = move
        end
        last:OnComplete(function()
            if self.closed then return end
            self.burst_object.transform.anchoredPosition = Vector2(target.X + side, target.Y - 6)
            self.burst:Emit(M.BURST)
            Log.Info('Table chips reached seat ' .. w.seat .. ' (+' .. w.amount .. ')')
        end)
    end
end

function Fx:close()
    if self.closed then return end
    self.closed = true
    if self.bundle_loaded then
        CS.Runtime.AssetBundleManager.UnloadAssetBundle(M.ART_BUNDLE)
    end
    self.textures = {}
end

return M
