-- The friends' room: up to four players see each other on the room service. The first seat is this phone's own
-- camera; the other three take the friends whose streams arrive, in the order they arrive, and empty again when a
-- friend leaves. Every seat can be muted and its video switched off. Built from the layout "FriendsPanel" of
-- "friends.orvix3d" on a canvas of its own, above the hall. The room deals a card table above its video. With
-- friends in the room, the room server plays it for all of them (the room carries pictures and sound; the table
-- has a connection of its own): every phone in the room opens the same table, each friend plays their own seat
-- and the computer the seats left over. Alone in the room, or without the room server's table service, the
-- table is this phone's own, with the computer playing the friends' seats.
local screen = require('common.screen')
local session = require('account.session')

local Localization = CS.Runtime.LocalizationManager.Instance
local Control = CS.VideoSDK.VideoSDKControl
local Address = CS.VideoSDK.RoomServerAddress
local Log = CS.Orvix.Log
local cjson = require('cjson.safe')
local BUNDLE = 'friends.orvix3d'
local ROOM = 'friends'
local SEATS = 4
-- How long the weak-signal tip stays up after it appeared; the seats show it again on every notice.
local TIP_SECONDS = 2

local M = {}
local host, canvas_object, panel, client_object, client, task
local my_id
local joined = false
local seats = {}
-- The connection to the room's card table, and whether the table service has said hello.
local link, link_ready

local function tr(text)
    return Localization:Get(text)
end

local function fill(text, value)
    return (text:gsub('{0}', function() return tostring(value) end))
end

local function find(path)
    return panel.transform:Find(path).sceneObject
end

local function text_of(path)
    return find(path):GetComponent(CS.Orvix.UI.Text)
end

local function show_status(text)
    text_of('Text_Status').text = text
end

-- A guest is named by the phone's long identifier; the start of it tells friends apart.
local function short(uid)
    if #uid <= 16 then
        return uid
    end
    return uid:sub(1, 14) .. '…'
end

local function seat_path(seat, child)
    return 'Seat_' .. seat.index .. '/' .. child
end

local function show_seat(seat)
    local occupied = seat.uid ~= nil
    find(seat_path(seat, 'Waiting')):SetActive(not occupied)
    find(seat_path(seat, 'Button_Mic')):SetActive(occupied)
    find(seat_path(seat, 'Button_Camera')):SetActive(occupied)
    local name = ''
    if occupied then
        name = seat.index == 1 and fill(tr('{0}（我）'), short(seat.uid)) or short(seat.uid)
    end
    text_of(seat_path(seat, 'Text_Name')).text = name
    text_of(seat_path(seat, 'Button_Mic/Text')).text = tr(seat.mic_muted and '取消静音' or '静音')
    text_of(seat_path(seat, 'Button_Camera/Text')).text = tr(seat.camera_off and '打开摄像头' or '关闭摄像头')
end

local function toggle_mic(seat)
    if seat.uid == nil then
        return
    end
    seat.mic_muted = not seat.mic_muted
    seat.client:SetAudioMute(seat.mic_muted)
    show_seat(seat)
    Log.Info('Friends room: seat ' .. seat.index .. ' (' .. seat.uid .. ') microphone ' .. (seat.mic_muted and 'muted' or 'on'))
end

local function toggle_camera(seat)
    if seat.uid == nil then
        return
    end
    seat.camera_off = not seat.camera_off
    seat.client:SetShowVideo(not seat.camera_off)
    show_seat(seat)
    Log.Info('Friends room: seat ' .. seat.index .. ' (' .. seat.uid .. ') camera ' .. (seat.camera_off and 'off' or 'on'))
end

-- Only the friends in seats are received; a friend without a seat costs no traffic.
local function subscribe_seated()
    local users = CS.System.Collections.Generic.List(CS.System.String)()
    for i = 2, SEATS do
        if seats[i].uid ~= nil then
            users:Add(seats[i].uid)
        end
    end
    client:SetRemoteVideoSubscribe(users)
    client:SetRemoteAudioSubscribe(users)
end

local function seat_of(uid)
    for i = 2, SEATS do
        if seats[i].uid == uid then
            return seats[i]
        end
    end
    return nil
end

local function on_stream_added(uid)
    if panel == nil or uid == my_id or seat_of(uid) ~= nil then
        return
    end
    local seat = seat_of(nil)
    if seat == nil then
        Log.Warning('Friends room: no free seat for ' .. uid)
        return
    end
    seat.uid = uid
    seat.pictured = false
    seat.client:Subscribe(uid)
    show_seat(seat)
    subscribe_seated()
    Log.Info('Friends room: ' .. uid .. ' takes seat ' .. seat.index)
end

-- A freed seat forgets what was switched off for its friend, so the next one arrives heard and seen.
local function free(seat)
    local uid = seat.uid
    if seat.mic_muted then
        seat.client:SetAudioMute(false)
    end
    if seat.camera_off then
        seat.client:SetShowVideo(true)
    end
    seat.renderer:StopRenderRemote()
    seat.client.userId = nil
    seat.video.texture = nil
    seat.video.color = CS.Orvix.Color.black
    seat.uid, seat.mic_muted, seat.camera_off, seat.pictured = nil, false, false, false
    show_seat(seat)
    return uid
end

local function on_stream_removed(uid)
    if panel == nil then
        return
    end
    local seat = seat_of(uid)
    if seat == nil then
        return
    end
    free(seat)
    subscribe_seated()
    Log.Info('Friends room: seat ' .. seat.index .. ' freed (' .. uid .. ')')
end

local function on_join(ok, message)
    if panel == nil then
        return
    end
    if not ok then
        show_status(fill(tr('加入房间失败：{0}'), message))
        Log.Warning('Friends room: joining ' .. ROOM .. ' failed: ' .. tostring(message))
        return
    end
    joined = true
    local seat = seats[1]
    seat.uid = my_id
    seat.client:PublishVideo(my_id)
    show_seat(seat)
    show_status(fill(tr('已加入房间 {0}'), ROOM))
    Log.Info('Friends room: joined ' .. ROOM .. ' as ' .. my_id)
    link = CS.VideoSDK.RoomTableLink.Open(Address.Host, Address.Port, my_id, ROOM)
    link_ready = false
end

-- The room SDK reports a lost connection with code 1: the friends are out of reach, so their seats empty.
local function on_error(text)
    if panel == nil then
        return
    end
    show_status(fill(tr('房间连接出错：{0}'), text))
    Log.Warning('Friends room: ' .. text)
    if text:match('^errorCode:(%d+)') == '1' then
        for i = 2, SEATS do
            if seats[i].uid ~= nil then
                Log.Info('Friends room: seat ' .. i .. ' freed (' .. free(seats[i]) .. ')')
            end
        end
    end
end

local function connect()
    if not Address.IsKnown then
        show_status(tr('没有可用的房间服务器'))
        Log.Warning('Friends room: no room server is known')
        return false
    end
    local where = Address.Host .. ':' .. Address.Port
    client_object = CS.Orvix.SceneObject('QMSDK')
    client = client_object:AddComponent(CS.QMSDKVoice.QMSDK)
    Control.CallJoin(on_join)
    Control.CallAddStream(on_stream_added)
    Control.CallRemoveStream(on_stream_removed)
    Control.CallError(on_error)
    if not Control.Init(my_id, Address.Host, Address.Port) then
        show_status(fill(tr('无法连接房间服务器 {0}'), where))
        Log.Warning('Friends room: cannot reach the room server at ' .. where)
        return false
    end
    Control.SetCamera(true)
    client:SetCameraPublish(true)
    Control.JoinRoom(ROOM, SEATS)
    Log.Info('Friends room: joining ' .. ROOM .. ' on ' .. where .. ' as ' .. my_id)
    return true
end

local function send(request)
    if link == nil or not link:Send(cjson.encode(request)) then
        Log.Warning('Friends room: the table connection is closed; ' .. tostring(request.op) .. ' not sent')
    end
end

local open_shared

-- What the table service says: its hello, a table dealt in the room, and the table's own messages for the screen.
local function on_table_message(message)
    local ev = message.ev
    if ev == 'hello' then
        link_ready = true
        Log.Info('Friends room: at the room\'s table service as ' .. tostring(message.uid))
    elseif ev == 'table' then
        open_shared(message)
    elseif ev == 'link_closed' then
        link_ready = false
        Log.Info('Friends room: the table connection ended: ' .. tostring(message.reason))
        require('table.table_view').shared_message(message)
    elseif not require('table.table_view').shared_message(message) and ev == 'error' then
        show_status(tostring(message.reason))
        Log.Warning('Friends room: the table service says: ' .. tostring(message.reason))
    end
end

local function poll_link()
    while link ~= nil do
        local text = link:Next()
        if text == nil then return end
        local message = cjson.decode(text)
        if type(message) == 'table' then
            on_table_message(message)
        else
            Log.Warning('Friends room: the table service sent something that is not JSON')
        end
    end
end

-- Runs while the room is open: connects after the screen has been drawn once (reaching the server may take a
-- moment), then notes each seat's first picture and takes down weak-signal tips that have been up long enough.
local function watch()
    coroutine.yield()
    if not connect() then
        return
    end
    while panel ~= nil do
        poll_link()
        local now = CS.Orvix.Time.time
        for i = 1, SEATS do
            local seat = seats[i]
            if seat.uid ~= nil and not seat.pictured and seat.video.texture ~= nil then
                seat.pictured = true
                Log.Info('Friends room: first picture from ' .. seat.uid .. ' in seat ' .. i)
            end
            if seat.tip.activeSelf then
                seat.tip_since = seat.tip_since or now
                if now - seat.tip_since >= TIP_SECONDS then
                    seat.tip:SetActive(false)
                    seat.tip_since = nil
                end
            else
                seat.tip_since = nil
            end
        end
        coroutine.yield()
    end
end

-- A seat at the table has room for about ten letters: a guest goes by its phone's part of the id.
local function table_name(uid)
    local name = uid:gsub('^guest%-', '')
    if utf8.len(name) ~= nil and utf8.len(name) > 10 then
        name = name:sub(1, utf8.offset(name, 10) - 1) .. '…'
    end
    return name
end

-- The friends in their seats, in seat order, by the names the table shows.
function M.friends()
    local names = {}
    for i = 2, SEATS do
        if seats[i] ~= nil and seats[i].uid ~= nil then
            names[#names + 1] = table_name(seats[i].uid)
        end
    end
    return names
end

local function back_from_table()
    Log.Info('Friends room: back from the table')
    require('account.hall_bar').refresh()
end

open_shared = function(message)
    local view = require('table.table_view')
    if view.is_open() then
        Log.Warning('Friends room: a table is already open here; the shared one is not shown')
        return
    end
    local names = type(message.names) == 'table' and message.names or {}
    local seat = math.tointeger(message.seat) or 0
    view.open(host, { mode = 'friends', link = { send = send }, seat = seat, names = names }, back_from_table)
    Log.Info('Friends room: the room\'s table opened, ' .. (seat > 0 and ('seat ' .. seat) or 'watching') .. ' of ' .. #names)
end

local function open_table()
    local names = M.friends()
    if link_ready and #names > 0 then
        -- The room server deals for everyone in the room; this phone's table opens with the others'.
        local settings = require('table.messages').settings(CS.Orvix.PlayerPrefs.GetString('table.settings', '{}'))
            or require('table.messages').settings('{}')
        send({ op = 'deal', bots = settings.bots, small = settings.small, big = settings.big, buy_in = settings.buy_in })
        Log.Info('Friends room: table dealt for ' .. #names .. ' friend(s): ' .. table.concat(names, ', '))
        return
    end
    local opened = require('table.table_view').open(host, { mode = 'friends', names = names }, back_from_table)
    if opened then
        Log.Info('Friends room: table dealt for ' .. #names .. ' friend(s): ' .. table.concat(names, ', '))
    else
        show_status(tr('金币不足'))
    end
end

local function build(bundle)
    canvas_object, panel = screen.overlay(bundle, 'FriendsPanel', 'FriendsCanvas', 10)

    my_id = session.user_id()
    joined = false
    seats = {}
    for i = 1, SEATS do
        local object = find('Seat_' .. i)
        local seat = {
            index = i,
            client = object:GetComponent(i == 1 and CS.WebRTCMyClient or CS.WebRTCOtherClient),
            renderer = object:GetComponent(CS.QMSDKVideoRenderer),
            video = find('Seat_' .. i .. '/Video'):GetComponent(CS.Orvix.UI.RawImage),
            tip = find('Seat_' .. i .. '/Tips'),
            mic_muted = false,
            camera_off = false,
        }
        seats[i] = seat
        find(seat_path(seat, 'Button_Mic')):GetComponent(CS.Orvix.UI.Button).onClick:AddListener(function() toggle_mic(seat) end)
        find(seat_path(seat, 'Button_Camera')):GetComponent(CS.Orvix.UI.Button).onClick:AddListener(function() toggle_camera(seat) end)
        show_seat(seat)
    end
    find('Button_Leave'):GetComponent(CS.Orvix.UI.Button).onClick:AddListener(M.close)
    find('Button_Table'):GetComponent(CS.Orvix.UI.Button).onClick:AddListener(open_table)

    show_status(tr('正在连接房间服务器…'))
    task = CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, watch)
    Log.Info('Friends room opened')
end

function M.open(behaviour)
    if panel ~= nil then
        return
    end
    host = behaviour
    screen.build_from(BUNDLE, 'friends room', build)
end

function M.close()
    if panel == nil then
        return
    end
    if task ~= nil then
        host:StopTask(task)
        task = nil
    end
    Control.CallJoin(nil)
    Control.CallAddStream(nil)
    Control.CallRemoveStream(nil)
    Control.CallError(nil)
    if link ~= nil then
        link:Dispose()
        link, link_ready = nil, false
    end
    if client_object ~= nil then
        if joined then
            Control.LeaveRoom()
        end
        -- The room client frees its connection when it is destroyed.
        CS.Orvix.EngineObject.Destroy(client_object)
        client_object, client = nil, nil
    end
    CS.Orvix.EngineObject.Destroy(canvas_object)
    canvas_object, panel = nil, nil
    joined = false
    CS.Runtime.AssetBundleManager.UnloadAssetBundle(BUNDLE)
    Log.Info('Friends room closed')
end

function M.is_open()
    return panel ~= nil
end

return M
