-- Entry script of the sample game. It runs on the scene object "LuaMain" once the shell has loaded the bundle
-- manifest, the language catalogue and the scripts; from here the game drives the screens: the sign-in step, then
-- the hall with the account bar (coin shop, sharing, signing out).
local hall = require('hall.hall')
local signin = require('account.signin')
local hall_bar = require('account.hall_bar')

local behaviour

-- System events from the shell (language switches, low memory, opened URLs, failed writes).
function _G.on_handle_internal_event(name, parameter)
    hall.on_event(name, parameter)
    if name == 'E_Sys_SwitchLanguage' then
        hall_bar.refresh()
    end
end

local open_hall

local function signed_out()
    local canvas = CS.Orvix.SceneObject.Find('HallCanvas')
    if canvas ~= nil then
        CS.Orvix.EngineObject.Destroy(canvas)
    end
    hall.close()
    signin.sign_out()
    signin.open(open_hall)
end

open_hall = function()
    hall.open(behaviour, function(panel)
        hall_bar.attach(panel, signed_out)
    end)
end

function start()
    behaviour = self
    signin.open(open_hall)
end

-- Escape on the desktop is the phone's back button; a device dialog above the game takes it first.
local BACK = CS.Orvix.KeyCode.Escape
local Input = CS.Orvix.Input

function update()
    if Input.GetKeyDown(BACK) then
        hall.back()
    end
end

function onDestroy()
    hall_bar.detach()
    hall.close()
end
