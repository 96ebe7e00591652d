-- The login screen: once the login scene is in place its UI template is loaded through the resource manager.
-- "Log in" logs in to the game server and enters the world; with no server, or when the server misbehaves, the
-- screen says why and the button offers to play offline. The hot-update button (or the U key) restarts the game.
local world = require('world')
local server = require('server')
local login = {}

local KEY_U = 46 -- KeyCode.U, the hot-update button's key
local TEMPLATE = 'ui/dlglogin.bundle'
local state = 'waiting' -- waiting, loading, failed, shown, connecting, offline_offer, entering

local function status(line)
    login.status.Value = line
end

function login.show(screen)
    if LuaHelper.IsNull(screen) then
        -- the road goes on only through this screen: the player is shown why it stops, and Retry reads it again
        state = 'failed'
        LuaHelper.CannotGoOn('the login screen ' .. TEMPLATE .. ' did not load',
            GameCommon.Res.ResourceManager.LoadFailure(TEMPLATE) or 'no cause was recorded')
        return
    end
    state = 'shown'
    local info = require('datainfo')
    Util.Log('[login] data version ' .. info.version .. ': ' .. info.label)
    -- the theme loops on into the world, so it follows nothing of the login scene, which the map replaces
    login.theme = GameCommon.Res.AudioManager.Instance:PlayLoop('login_theme', 'music', 0.8, nil, 0, true, 1)
    login.screen = screen
    login.fields = LuaHelper.GetComponent(screen, 'UIComponent').m_Fields
    login.label = login.fields.Text_Login
    login.status = login.fields.Text_Status
    login.account = login.fields.InputField_Account
    UIEventListenerHelper.SetClick(login.fields.Button_Login, login.log_in)
    -- the start-up's dialog goes once the screen is known to be usable: a failure is shown on it
    LuaHelper.HideDlgResourceUpdate()
    Util.Log('[login] login screen shown, theme sound ' .. login.theme)
end

-- the button logs in, or, once the server could not be reached, starts offline
function login.log_in()
    if state == 'offline_offer' then
        login.enter_world('offline')
        return
    end
    if state ~= 'shown' then return end
    state = 'connecting'
    Util.Log('[login] log in: connecting to the server')
    login.label.Value = 'Connecting 连接中'
    status('Connecting to the server... 正在连接服务器')
    server.login(login.account.Text, function(ok, result)
        if LuaHelper.IsNull(login.screen) then return end
        if ok then
            login.enter_world(string.format('as %s', ServerText.ForLog(result[1] and result[1].name or server.account)))
        else
            state = 'offline_offer'
            login.label.Value = 'Play offline 离线'
            status('The server cannot be used: ' .. UIRichText.EscapeServerText(result, 1000) .. '. Play offline? 服务器不可用，离线游戏？')
            Util.Log('[login] the server cannot be used (' .. ServerText.ForLog(result, 1000) .. '): playing offline offered')
        end
    end)
end

function login.enter_world(how)
    state = 'entering'
    Util.Log('[login] log in: entering the world ' .. how)
    login.label.Value = 'Entering 进入中'
    status('')
    world.enter(function(ok)
        if ok then
            -- the map replaced the login scene; the screen may have gone with it
            if not LuaHelper.IsNull(login.screen) then GameCommon.Res.ResourceManager.DestroyGameObject(login.screen) end
            login.screen = nil
        else
            login.label.Value = 'Log in 登录'
            state = 'shown'
        end
    end)
end

-- the server ended the connection while the world was up: the world goes on offline, and the player is told so
-- and how to get back to the login (the hot update's key restarts at it)
function server.on_lost(reason)
    Util.Log('[login] the server connection was lost (' .. ServerText.ForLog(reason, 1000) .. '): playing on offline')
    Game.Notices.Show('The connection to the server was lost: ' .. UIRichText.EscapeServerText(reason, 200)
        .. '. Playing on offline; press U to go back to the login. 与服务器的连接已断开')
end

function login.hot_update()
    Util.Log('[login] hot update: restarting')
    state = 'waiting'
    world.leave()
    server.close()
    LuaHelper.BeginHotUpdate()
end

function login.update()
    server.update()
    if state == 'waiting' then
        if not LuaHelper.IsNull(LuaHelper.FindGameObject('LoginStage')) then
            state = 'loading'
            LuaHelper.LoadGameObject(TEMPLATE, function(screen)
                -- the road goes on only through this screen: a screen that cannot be used stops it, named
                local ok, failure = xpcall(login.show, debug.traceback, screen)
                if ok then return end
                -- a screen that cannot be used would cover the failure dialog
                if not LuaHelper.IsNull(screen) then GameCommon.Res.ResourceManager.DestroyGameObject(screen) end
                login.screen = nil
                LuaHelper.CannotGoOn('the login screen ' .. TEMPLATE .. ' cannot be used', failure)
            end)
        end
        return
    end
    if world.state == 'ready' then world.update() end
    if (state == 'shown' or state == 'offline_offer' or world.state == 'ready') and Engine.Input.GetKeyDown(KEY_U) then login.hot_update() end
end

return login
