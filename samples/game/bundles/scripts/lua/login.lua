-- The login screen: shown once the login scene is in place; its hot-update button restarts the game.
local login = {}

local KEY_U = 46 -- KeyCode.U, the hot-update button's key
local shown = false

function login.show()
    shown = true
    local info = require('datainfo')
    Util.Log('[login] data version ' .. info.version .. ': ' .. info.label)
    LuaHelper.HideDlgResourceUpdate()
    Util.Log('[login] login screen shown')
end

function login.hot_update()
    Util.Log('[login] hot update: restarting')
    shown = false
    LuaHelper.BeginHotUpdate()
end

function login.update()
    if not shown then
        if not LuaHelper.IsNull(LuaHelper.FindGameObject('LoginPanel')) then login.show() end
        return
    end
    if Engine.Input.GetKeyDown(KEY_U) then login.hot_update() end
end

return login
