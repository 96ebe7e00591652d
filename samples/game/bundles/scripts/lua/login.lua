-- The login screen: once the login scene is in place its UI template is loaded through the resource manager;
-- its hot-update button (or the U key) restarts the game.
local login = {}

local KEY_U = 46 -- KeyCode.U, the hot-update button's key
local TEMPLATE = 'ui/dlglogin.bundle'
local state = 'waiting' -- waiting, loading, shown

function login.show(screen)
    if LuaHelper.IsNull(screen) then
        Util.LogError('[login] the login screen ' .. TEMPLATE .. ' did not load')
        state = 'waiting'
        return
    end
    state = 'shown'
    local info = require('datainfo')
    Util.Log('[login] data version ' .. info.version .. ': ' .. info.label)
    LuaHelper.HideDlgResourceUpdate()
    local stage = LuaHelper.FindGameObject('LoginStage')
    login.theme = GameCommon.Res.AudioManager.Instance:PlayAudio('login_theme', 'music', 0.8, stage.Transform, 0, 1)
    Util.Log('[login] login screen shown, theme sound ' .. login.theme)
end

function login.hot_update()
    Util.Log('[login] hot update: restarting')
    state = 'waiting'
    LuaHelper.BeginHotUpdate()
end

function login.update()
    if state == 'waiting' then
        if not LuaHelper.IsNull(LuaHelper.FindGameObject('LoginStage')) then
            state = 'loading'
            LuaHelper.LoadGameObject(TEMPLATE, login.show)
        end
        return
    end
    if state == 'shown' and Engine.Input.GetKeyDown(KEY_U) then login.hot_update() end
end

return login
