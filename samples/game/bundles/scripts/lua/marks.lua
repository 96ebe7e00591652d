-- The world's marks: a pulsing ring on the ground under the elder once the hero talks to him, with an arrow below his
-- name plate that shows and hides with the plate, and the skill's aim tips around the hero while the skill key is
-- held, facing the way the hero faces.
local marks = {}

local Res = GameCommon.Res
local MARK = 'sfx/selection_mark.bundle'
local TIPS = 'sfx/skill_tips.bundle'
local KEY_1 = 17 -- KeyCode.Alpha1, the skill's key
local NPC_MARK = 1 -- the mark registered for characters one talks to
local POINTER_HEIGHT, MARK_SCALE = 1.9, 0.5 -- the pointer just under the elder's name plate
local AIM_RANGE, TIP_RANGE = 1, 4 -- the aimed direction's projector and the range circle, in metres

local function log(fmt, ...)
    Util.Log(string.format('[marks] frame %d: ', Engine.Time.FrameCount) .. string.format(fmt, ...))
end

local function load(index, done)
    local session = require('world').session
    Res.ResourceManager.LoadGameObject(index, function(made)
        if LuaHelper.IsNull(made) then
            Util.LogError('[marks] ' .. index .. ' did not load')
            return
        end
        local world = require('world')
        if world.keep and not world.keep(session, made) then return end
        done(made)
    end, nil)
end

function marks.start(world)
    marks.selected = nil
    marks.aiming = false
    load(MARK, function(made)
        marks.mark = made
        local selection = GameModule.Selection.SelectionMark.Create()
        selection.mark = made.GameObject
        selection:RegistMark(NPC_MARK, 'npc', 'pointer', true)
        marks.selection = selection
        marks.pointer = made.GameObject.Transform:Find('npc/pointer').GameObject
        log('selection mark ready')
    end)
    load(TIPS, function(made)
        marks.tips_object = made
        local tips = LuaHelper.GetComponent(made.GameObject, 'SkillTips')
        tips:Init(world.hero.GameObject.Transform)
        tips:Set(0, AIM_RANGE, TIP_RANGE, '', '', 0, 1)
        made.GameObject:SetActive(false)
        marks.tips = tips
        log('aim tips ready')
    end)
end

-- the ring goes under whoever the hero talks to, and stays there until another is talked to
local function follow_talk()
    local npc = require('npc')
    if not marks.selection or npc.state ~= 'talking' or LuaHelper.IsNull(npc.elder) or marks.selected == npc.elder then return end
    marks.selected = npc.elder
    marks.selection:SetSelectionTarget(npc.elder.GameObject, NPC_MARK, POINTER_HEIGHT, 0, MARK_SCALE)
    marks.selection:StartShake()
    local p = npc.elder.GameObject.Transform.Position
    log('selection under %s at %.1f %.1f %.1f', npc.NAME, p.X, p.Y, p.Z)
end

local function follow_key(world)
    if not marks.tips then return end
    local held = Engine.Input.GetKey(KEY_1) and not LuaHelper.IsNull(world.hero)
    if held == marks.aiming then return end
    marks.aiming = held
    marks.tips_object.GameObject:SetActive(held)
    if held then
        local facing = world.facing(world.hero.GameObject.Transform)
        marks.tips:SetTarget(facing)
        log('aim tips shown: range %.1f, facing %.2f %.2f', TIP_RANGE, facing.X, facing.Z)
    else
        log('aim tips hidden')
    end
end

-- the arrow points at the plate's owner, so it is seen only while the plate is
local function follow_plate()
    if not marks.pointer or LuaHelper.IsNull(marks.pointer) then return end
    local plate = require('npc').plate
    local shown = not LuaHelper.IsNull(plate) and plate.ActiveSelf
    if marks.pointer.ActiveSelf ~= shown then marks.pointer:SetActive(shown) end
end

function marks.update(world)
    follow_talk()
    follow_key(world)
    follow_plate()
end

function marks.stop(world)
    if marks.selection and not LuaHelper.IsNull(marks.selection) then Engine.Object.Destroy(marks.selection.Transform.Parent.GameObject) end
    for _, made in ipairs({ marks.mark, marks.tips_object }) do
        if not LuaHelper.IsNull(made) then Res.ResourceManager.DestroyGameObject(made) end
    end
    marks.selection, marks.mark, marks.pointer, marks.tips, marks.tips_object, marks.selected = nil, nil, nil, nil, nil, nil
end

return marks
