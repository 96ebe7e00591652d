-- The login screen: once the login scene is in place its UI template is loaded through the resource manager;
-- its "Log in" button enters the world, its hot-update button (or the U key) restarts the game.
local world = require('world')
local login = {}

local KEY_U = 46 -- KeyCode.U, the hot-update button's key
local TEMPLATE = 'ui/dlglogin.bundle'
local state = 'waiting' -- waiting, loading, shown, entering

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
    -- the theme loops on into the world, so it follows nothing of the login scene, which the map replaces
    login.theme = GameCommon.Res.AudioManager.Instance:PlayLoop('login_theme', 'music', 0.8, nil, 0, true, 1)
    login.screen = screen
    login.fields = LuaHelper.GetComponent(screen, 'UIComponent').m_Fields
    UIEventListenerHelper.SetClick(login.fields.Button_Login, login.enter_world)
    Util.Log('[login] login screen shown, theme sound ' .. login.theme)
end

function login.enter_world()
    if state ~= 'shown' then return end
    state = 'entering'
    Util.Log('[login] log in: entering the world')
    local label = login.fields.Text_Login
    label.Value = 'Entering 进入中'
    world.enter(function(ok)
        if ok then
            -- the map replaced the login scene; the screen may have gone with it
            if not LuaHelper.IsNull(login.screen) then login.screen:SetActive(false) end
            login.screen = nil
        else
            label.Value = 'Log in 登录'
            state = 'shown'
        end
    end)
end

function login.hot_update()
    Util.Log('[login] hot update: restarting')
    state = 'waiting'
    world.leave()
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
    if world.state == 'ready' then world.update() end
    if (state == 'shown' or world.state == 'ready') and Engine.Input.GetKeyDown(KEY_U) then login.hot_update() end
end

return login
