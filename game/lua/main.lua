-- Entry script of the sample game. It runs on the scene object "LuaMain" once the shell has loaded the bundle
-- manifest, the language catalogue and the scripts; from here the game drives the screens.
local hall = require('hall.hall')

-- System events from the shell (language switches, low memory, opened URLs, failed writes).
function _G.on_handle_internal_event(name, parameter)
    hall.on_event(name, parameter)
end

function start()
    hall.open(self)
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
    hall.close()
end
