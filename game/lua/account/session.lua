-- Who plays: the provider they signed in with ("google", "facebook" or "guest"), their id and name, kept in the
-- player preferences so the next start signs them in again. The provider's token is never stored here: the SDK
-- keeps its own sign-in.
local Prefs = CS.Orvix.PlayerPrefs

local KEY_PROVIDER = 'account.provider'
local KEY_USER = 'account.userid'
local KEY_NAME = 'account.name'

local M = {}

function M.provider()
    return Prefs.GetString(KEY_PROVIDER, '')
end

function M.user_id()
    return Prefs.GetString(KEY_USER, '')
end

function M.name()
    return Prefs.GetString(KEY_NAME, '')
end

function M.save(provider, user_id, name)
    Prefs.SetString(KEY_PROVIDER, provider)
    Prefs.SetString(KEY_USER, user_id or '')
    Prefs.SetString(KEY_NAME, name or '')
    Prefs.Save()
end

function M.clear()
    Prefs.DeleteKey(KEY_PROVIDER)
    Prefs.DeleteKey(KEY_USER)
    Prefs.DeleteKey(KEY_NAME)
    Prefs.Save()
end

-- The provider's login object, or nil for a guest.
function M.auth(provider)
    if provider == 'google' then
        return CS.VantoSDK.VantoSDKAuth.GetAuth(CS.VantoSDK.VantoSDKAuthGoogleOptions())
    elseif provider == 'facebook' then
        return CS.VantoSDK.VantoSDKAuth.GetAuth(CS.VantoSDK.VantoSDKAuthFacebookOptions())
    end
    return nil
end

return M
