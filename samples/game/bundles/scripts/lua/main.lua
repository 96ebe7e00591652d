-- The sample game's main module: the script host calls these entry functions.
local login = require('login')

local M = {}
local steps = 0
local INIT_STEPS = 4

function M.init() end

-- called each frame until the initialisation is reported done; the result moves the loading bar
function M.update_init()
    steps = steps + 1
    if steps >= INIT_STEPS then
        LuaHelper.OnLuaInitDone()
    end
    return math.min(steps / INIT_STEPS, 1)
end

function M.update()
    login.update()
end

function M.late_update() end

function M.second_update(now) end

function M.fixed_update() end

-- every message from the game server
function M.recv_msg(msgType, stream)
    require('server').receive(msgType, stream)
end

function M.on_message(msg) end

function M.log_info(text)
    Util.Log(text)
end

return M
