-- The world: the map scene through the map-scene manager. The hot-update restart brings the login scene back.
local world = {}

world.MAP = 'scene_grassland01'
world.HERO = 'hero'
world.HERO_BUNDLE = 'character/sample_hero.bundle'
world.HERO_SPAWN = { 64, 40 } -- x and z on the map; the height comes from the landform
world.state = 'idle' -- idle, loading, ready, failed

-- The world's parts, each a module of its own: start(world) once the hero stands on the map, update(world)
-- each frame while the map is up, stop(world) when the hot-update restart leaves the world.
world.PARTS = {
    'camera',
    'avatar',
    'move',
    'npc',
    'skill',
    'hud',
    'marks',
    'elder',
    'daynight',
}
world.parts = {}

local Vector3 = System.Numerics.Vector3

-- The sample model's face looks along its -z (glTF's front, mirrored into this engine's space): a character's
-- heading is the direction it faces turned half round.
world.FRONT = 180

-- turns a character to face along (dx, dz) on the ground
function world.face(transform, dx, dz)
    transform.EulerAngles = Vector3(0, math.deg(math.atan(dx, dz)) + world.FRONT, 0)
end

-- the ground direction a character faces
function world.facing(transform)
    local f = transform.Forward
    return Vector3(-f.X, 0, -f.Z)
end
local ANIMATOR_MODE = 1 -- the model bundle gives the controller too: one state per clip

-- stands a loaded character on the landform's ground at x, z, idling; gives the ground height
-- the map's ground height at (x, z), from its landform
function world.ground(x, z)
    return GameWorld.Map.MapSceneManager.Instance.landform:GetGroundHeight(Vector3(x, 100, z))
end

function world.stand(character, x, z)
    local y = world.ground(x, z)
    character.GameObject.Transform.Position = Vector3(x, y, z)
    character.animatorControl:PlayByHashCode(LuaHelper.StringToHash('idle'), 1, 0)
    return y
end

-- the player's character: the sample rigged model, standing on the landform's ground, idling
function world.spawn_hero()
    if not world.hero_loader then
        local res = GameCommon.Res
        res.ResourceManager.CreateLoader(world.HERO, 'Character'):InitLoader(world.HERO_BUNDLE, res.LoadConfig.ASSET_DEFAULT, 0)
        res.AssetSetting.InitAnimatorInfo(world.HERO, ANIMATOR_MODE, world.HERO_BUNDLE, '')
        world.hero_loader = true
    end
    GameCommon.Res.ResourceManager.LoadGameObject(world.HERO, function(hero)
        if LuaHelper.IsNull(hero) then
            Util.LogError('[world] the hero did not load')
            return
        end
        world.hero = hero
        local x, z = world.HERO_SPAWN[1], world.HERO_SPAWN[2]
        local y = world.stand(hero, x, z)
        Util.Log(string.format('[world] hero on the ground at %.1f %.1f %.1f', x, y, z))
        world.start_parts()
    end, nil)
end

function world.start_parts()
    for _, name in ipairs(world.PARTS) do
        local part = require(name)
        world.parts[#world.parts + 1] = part
        part.start(world)
    end
end

function world.update()
    for _, part in ipairs(world.parts) do
        if part.update then part.update(world) end
    end
end

function world.leave()
    for _, part in ipairs(world.parts) do
        if part.stop then part.stop(world) end
    end
    world.parts = {}
    world.hero = nil
    world.state = 'idle'
end

function world.enter(on_done)
    world.state = 'loading'
    Util.Log('[world] loading the map ' .. world.MAP)
    local maps = GameWorld.Map.MapSceneManager.Instance
    maps:LoadScene(world.MAP, false, function(ok)
        if ok then
            world.state = 'ready'
            -- the map brings its own camera; the boot camera that showed the login stays off while it is up
            local boot_camera = LuaHelper.FindGameObject('Boot/Main Camera')
            if not LuaHelper.IsNull(boot_camera) then boot_camera:SetActive(false) end
            Util.Log('[world] map ' .. world.MAP .. ' ready')
            world.spawn_hero()
        else
            world.state = 'failed'
            Util.LogError('[world] map ' .. world.MAP .. ' failed: ' .. tostring(maps.error))
        end
        if on_done then on_done(ok) end
    end)
end

return world
