-- The HUD: a joystick that walks the hero, an experience bar, a chat list and a ranking table, from the
-- ui/dlghud template loaded through the resource manager when the world starts.
local hud = {}

local TEMPLATE = 'ui/dlghud.bundle'
local INDEX = 'dlghud'
local WALK_SPEED = 3.5 -- metres a second, the walk clip's pace
local EXP_SECONDS = 2.5 -- the bar fills this long after the hero first walks by the stick
local SAY_HI = 'Hello everyone! 大家好！'
local RANKING = {
    { 'Aria 艾莉亚', 42 }, { 'Bao 宝', 40 }, { 'Cyrus', 39 }, { 'Dai 黛', 37 }, { 'Elin 艾琳', 35 }, { 'Fang 芳', 33 },
    { 'Gareth', 31 }, { 'Hua 华', 30 }, { 'Ivo', 28 }, { 'Jing 静', 27 }, { 'Kael', 25 }, { 'Lan 岚', 24 },
}

local Vector3 = System.Numerics.Vector3
local Res = GameCommon.Res

local function hero_transform(world)
    if LuaHelper.IsNull(world.hero) then return nil end
    return world.hero.GameObject.Transform
end

local function play_clip(world, name)
    if LuaHelper.IsNull(world.hero) then return end
    world.hero.animatorControl:PlayByHashCode(LuaHelper.StringToHash(name), 1, 0)
end

local function position_text(p)
    return string.format('%.1f %.1f %.1f', p.X, p.Y, p.Z)
end

-- a line of other players' words shows as they typed it: no markup of theirs is read, so it keeps to the chat's bounds
function hud.add_chat(message, from_others)
    hud.chat:AddListItem(from_others and UIRichText.EscapeServerText(message, #message) or message)
    hud.chat:RecenterOnListItem(hud.chat.count - 1, true)
    Util.Log(string.format('[hud] chat: %d messages, newest "%s"', hud.chat.count, require('server').shortened(message)))
end

local function draw_rank(index, item)
    local row = RANKING[index + 1]
    item.m_Fields.Text_Rank.Value = tostring(index + 1)
    item.m_Fields.Text_Name.Value = row[1]
    item.m_Fields.Text_Level.Value = 'Lv ' .. row[2]
end

local function on_stick_move(world, active, move)
    if not active then return end
    local length = math.sqrt(move.X * move.X + move.Z * move.Z)
    if length < 1e-4 then return end
    local first = hud.direction == nil
    hud.direction = { move.X / length, move.Z / length }
    if not first then return end
    local t = hero_transform(world)
    if not t then return end
    hud.walk_from = t.Position
    hud.exp_started = hud.exp_started or 0
    play_clip(world, 'walk')
    Util.Log(string.format('[hud] joystick: direction %.2f %.2f, hero at %s', hud.direction[1], hud.direction[2], position_text(t.Position)))
end

local function on_stick_stop(world)
    if hud.direction == nil then return end
    hud.direction = nil
    play_clip(world, 'idle')
    local t = hero_transform(world)
    if not t then return end
    local from, to = hud.walk_from, t.Position
    local walked = math.sqrt((to.X - from.X) ^ 2 + (to.Z - from.Z) ^ 2)
    Util.Log(string.format('[hud] joystick released: hero at %s, walked %.1f', position_text(to), walked))
end

function hud.show(world, dlg)
    hud.dlg = dlg
    local root = dlg.GameObject.Transform
    local fields = LuaHelper.GetComponent(dlg.GameObject, 'UIComponent').m_Fields
    local joystick = fields.UIJoystick_Move
    UIEventListenerHelper.SetJoyStickMove(joystick, function(active, move) on_stick_move(world, active, move) end)
    UIEventListenerHelper.SetJoyStickStop(joystick, function() on_stick_stop(world) end)

    hud.bar = fields.UIProgressbar_Exp
    hud.bar_label = fields.Text_ExpValue
    hud.bar.value = 0

    hud.chat = fields.UIChatList_Chat
    hud.add_chat('[System] Welcome to the Sample Realm! 欢迎来到示例世界！')
    -- online the line goes to the server and comes back from it; offline it shows at once
    local server = require('server')
    server.on_chat = function(from, text) hud.add_chat('[' .. from .. '] ' .. text, true) end
    UIEventListenerHelper.SetClick(fields.Button_Say, function()
        if server.state == 'online' then server.say(SAY_HI) else hud.add_chat('[Me] ' .. SAY_HI) end
    end)

    hud.table = fields.UITableView_Ranking
    hud.table:DrawList(#RANKING, draw_rank)
    hud.first_row = hud.table.currentIndex
    Util.Log(string.format('[hud] table: %d rows, first row drawn %d', hud.table.count, hud.first_row))

    -- the imp waves hello once, then idles; without its skeleton (a file that did not load) the rest goes on
    local imp = LuaHelper.GetComponent(root:Find('Imp').GameObject, 'SkeletonGraphic').AnimationState
    if not imp then
        Util.Log('[hud] no imp: its skeleton did not load')
        return
    end
    imp:SetAnimation(0, 'wave', false)
    imp:AddAnimation(0, 'idle', true, 0)
    local passes = 0
    LuaHelper.Model2dPlayCompleted(imp, function() passes = passes + 1 if passes == 1 then Util.Log('[hud] imp waved hello') end end)
end

function hud.start(world)
    if not Res.ResourceManager.GetLoader(INDEX) then
        Res.ResourceManager.CreateLoader(INDEX, 'Dialog'):InitLoader(TEMPLATE, Res.LoadConfig.ASSET_DEFAULT, 0)
    end
    hud.stopped = false
    Res.ResourceManager.LoadGameObject(INDEX, function(dlg)
        if LuaHelper.IsNull(dlg) then
            Util.LogError('[hud] the HUD ' .. TEMPLATE .. ' did not load')
            return
        end
        -- a restart that came first leaves nothing to show it in
        if hud.stopped then
            Res.ResourceManager.DestroyGameObject(dlg)
            return
        end
        hud.show(world, dlg)
        Util.Log('[hud] HUD shown')
        -- one that loaded during a cutscene waits for its end
        if hud.hidden then dlg.GameObject:SetActive(false) end
    end, nil)
end

function hud.update(world)
    if not hud.dlg then return end
    local dt = Engine.Time.DeltaTime
    if hud.direction then
        local t = hero_transform(world)
        if t then
            local p = t.Position
            local x = p.X + hud.direction[1] * WALK_SPEED * dt
            local z = p.Z + hud.direction[2] * WALK_SPEED * dt
            local y = world.ground(x, z)
            t.Position = Vector3(x, y, z)
            world.face(t, hud.direction[1], hud.direction[2])
        end
    end
    if hud.exp_started and not hud.exp_full then
        hud.exp_started = hud.exp_started + dt
        hud.bar.value = math.min(hud.exp_started / EXP_SECONDS, 1)
        if hud.exp_started >= EXP_SECONDS then
            hud.exp_full = true
            Util.Log(string.format('[hud] exp bar full: %s after %.1f s', hud.bar_label.Value, hud.exp_started))
        end
    end
    local first = hud.table.currentIndex
    if first ~= hud.first_row then
        hud.first_row = first
        Util.Log(string.format('[hud] table scrolled: first row drawn %d of %d', first, hud.table.count))
    end
end

-- the HUD and its joystick step aside while a cutscene plays
function hud.cutscene(world, playing)
    hud.hidden = playing
    if not hud.dlg then return end
    hud.dlg.GameObject:SetActive(not playing)
    Util.Log(playing and '[hud] HUD hidden for the cutscene' or '[hud] HUD back after the cutscene')
end

function hud.stop(world)
    hud.stopped = true
    require('server').on_chat = nil
    if hud.dlg and not LuaHelper.IsNull(hud.dlg) then Res.ResourceManager.DestroyGameObject(hud.dlg) end
    hud.dlg, hud.bar, hud.bar_label, hud.chat, hud.table, hud.first_row = nil, nil, nil, nil, nil, nil
    hud.direction, hud.walk_from, hud.exp_started, hud.exp_full, hud.hidden = nil, nil, nil, nil, nil
    Util.Log('[hud] HUD removed')
end

return hud
