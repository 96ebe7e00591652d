-- The hero's avatar parts: a hat on the head's top and a sword in the right hand, each a model of its own
-- hung on its bone, and the face the head part brings.
local avatar = {}

local res = GameCommon.Res
local HEAD = 2 -- the head part's slot: its skinned renderer carries the face controller
local FACE_BLINKING = 2 -- FaceController.FaceState.Blinking
local SKELETON = 'SampleHero/Root/Hips/Spine/Spine1/Chest/'
avatar.PARTS = {
    { type = 2, name = 'face', bundle = 'avatar/hero_face.bundle', bone = SKELETON .. 'Neck/Head' },
    { type = 101, name = 'hat', bundle = 'avatar/hero_hat.bundle', bone = SKELETON .. 'Neck/Head/HeadTop' },
    { type = 102, name = 'sword', bundle = 'avatar/hero_sword.bundle',
      bone = SKELETON .. 'ShoulderR/UpperArmR/LowerArmR/HandR' },
}

local function describe(hero, part)
    local parts = hero:GetAvatarBehaviours(part.type)
    local root = hero:GetAvatarPartsRootGO(part.type)
    local bone = root and root.Transform.Parent
    return string.format('%d renderers on %s', parts and parts.Count or 0, bone and bone.GameObject.Name or 'nothing')
end

function avatar.start(world)
    local hero = world.hero
    for _, part in ipairs(avatar.PARTS) do
        -- the slot's bone is set once per run; a hot update keeps it
        if res.AssetSetting.GetAvatarMode(part.type) ~= res.EAvatarPartMode.Hangging then
            res.AssetSetting.SetAvatarIndex(part.type, { part.bone }, res.EAvatarPartMode.Hangging)
        end
        hero:ChangeAvatar(part.type, part.bundle, function(character)
            Util.Log(string.format('[avatar] %s attached: %s', part.name, describe(character, part)))
            if part.type == HEAD then avatar.face = character.faceController end
        end, nil)
    end
end

-- the face's blinks, reported as they begin
function avatar.update(world)
    local face = avatar.face
    if LuaHelper.IsNull(face) then return end
    local blinking = face.faceState == FACE_BLINKING
    if blinking and not avatar.blinking then
        avatar.blinks = (avatar.blinks or 0) + 1
        Util.Log(string.format('[avatar] face blinks (%d)', avatar.blinks))
    end
    avatar.blinking = blinking
end

return avatar
