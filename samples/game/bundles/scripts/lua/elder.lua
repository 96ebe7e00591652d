-- The elder's body language: once he stands on the map his clips play through a clip player, idling by default;
-- a click that starts his talk makes him start (his "hit" clip, once), and the player takes him back to idling.
local elder = {}

local START = 'hit'
local IDLE = 'idle'

local function log(fmt, ...)
    Util.Log(string.format('[elder] frame %d: ', Engine.Time.FrameCount) .. string.format(fmt, ...))
end

-- the clips of his model, played by name from now on; each keeps its own wrap mode
local function clip_player(character)
    local clips = LuaHelper.AddComponent(character.GameObject, 'MecanimControl')
    local all = character.animator.AnimationClips
    local idle
    for i = 0, all.Length - 1 do
        local clip = all[i]
        clips:AddClip(clip, clip.Name, 1, clip.WrapMode)
        if clip.Name == IDLE then idle = clip end
    end
    clips:SetDefaultClip(idle, IDLE, 1, idle.WrapMode)
    clips.alwaysPlay = true
    clips:Init()
    character.mecanimControl = clips
    local names = {}
    for i = 0, all.Length - 1 do names[LuaHelper.StringToHash(all[i].Name)] = all[i].Name end
    clips:RegistOnAnimationBegin(function(hash) log('clip %s begins', names[hash] or hash) end)
    clips:RegistOnAnimationEnd(function(hash) log('clip %s ends, now %s', names[hash] or hash, clips:GetCurrentClipName()) end)
    return clips
end

function elder.start(world)
    elder.clips = nil
    elder.talking = false
end

function elder.update(world)
    local npc = require('npc')
    if LuaHelper.IsNull(npc.elder) then return end
    if elder.clips == nil then
        -- made once per visit: clips that cannot be had are told once, not asked for again every frame
        elder.clips = false
        elder.clips = clip_player(npc.elder)
        log('clip player ready: %s by default', elder.clips:GetCurrentClipName())
    end
    if not elder.clips then return end
    local talking = npc.state == 'talking'
    if talking and not elder.talking then elder.clips:CrossFade(START, 0.1) end
    elder.talking = talking
end

function elder.stop(world)
    elder.clips = nil
    elder.talking = false
end

return elder
