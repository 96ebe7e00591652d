-- The world: the map scene through the map-scene manager. The hot-update restart brings the login scene back.
local world = {}

world.MAP = 'scene_grassland01'
world.HERO = 'hero'
world.HERO_BUNDLE = 'character/sample_hero.bundle'
world.HERO_SPAWN = { 64, 40 } -- x and z on the map; the height comes from the landform
world.state = 'idle' -- idle, loading, ready, failed

-- The world's parts, each a module of its own: start(world) once the hero stands on the map, update(world)
-- each frame while the map is up, cutscene(world, playing) as a cutscene begins and ends, stop(world) when the
-- hot-update restart leaves the world: each part destroys there what it made.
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
-- counts the visits: a load that lands after its visit ended is destroyed at once
world.session = 0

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

-- the map's ground height at (x, z), from its landform
function world.ground(x, z)
    return GameWorld.Map.MapSceneManager.Instance.landform:GetGroundHeight(Vector3(x, 100, z))
end

-- stands a loaded character on the landform's ground at x, z, idling; gives the ground height
function world.stand(character, x, z)
    local y = world.ground(x, z)
    character.GameObject.Transform.Position = Vector3(x, y, z)
    character.animatorControl:PlayByHashCode(LuaHelper.StringToHash('idle'), 1, 0)
    return y
end

-- the player's character: the sample rigged model, standing on the landform's ground, idling
function world.spawn_hero()
    local session = world.session
    if not world.hero_loader then
        local res = GameCommon.Res
        res.ResourceManager.CreateLoader(world.HERO, 'Character'):InitLoader(world.HERO_BUNDLE, res.LoadConfig.ASSET_DEFAULT, 0)
        res.AssetSetting.InitAnimatorInfo(world.HERO, ANIMATOR_MODE, world.HERO_BUNDLE, '')
        world.hero_loader = true
    end
    GameCommon.Res.ResourceManager.LoadGameObject(world.HERO, function(hero)
        if LuaHelper.IsNull(hero) then
            -- every part of the world follows the hero: without it the road cannot go on
            if session == world.session and world.state == 'ready' then
                LuaHelper.CannotGoOn('the hero ' .. world.HERO_BUNDLE .. ' did not load',
                    GameCommon.Res.ResourceManager.LoadFailure(world.HERO) or 'no cause was recorded')
            end
            return
        end
        if not world.keep(session, hero) then return end
        world.hero = hero
        local x, z = world.HERO_SPAWN[1], world.HERO_SPAWN[2]
        local y = world.stand(hero, x, z)
        -- the camera looks north from behind: the hero faces the way it looks
        world.face(hero.GameObject.Transform, 0, 1)
        local f = world.facing(hero.GameObject.Transform)
        Util.Log(string.format('[world] hero on the ground at %.1f %.1f %.1f, facing %.2f %.2f', x, y, z, f.X, f.Z))
        world.start_parts()
    end, nil)
end

-- each part starts on its own: one that fails is told once and left out, and the rest still start
function world.start_parts()
    for _, name in ipairs(world.PARTS) do
        LuaHelper.RunOnItsOwn(function()
            local part = require(name)
            part.start(world)
            world.parts[#world.parts + 1] = part
        end)
    end
end

function world.update()
    for _, part in ipairs(world.parts) do
        if part.update then part.update(world) end
    end
end

-- whether an object loaded during visit `session` still belongs to the world; one that does not is destroyed
function world.keep(session, made)
    if session == world.session and world.state == 'ready' then return true end
    world.destroy(made)
    return false
end

-- gives a loaded object back to the resource manager, which destroys it or keeps it for the next load
function world.destroy(made)
    if not LuaHelper.IsNull(made) then GameCommon.Res.ResourceManager.DestroyGameObject(made) end
end

-- the characters and name plates alive in every scene, the ones kept across scene changes included
function world.census(when)
    Util.Log(string.format('[world] %s: %d characters, %d name plates', when,
        LuaHelper.CountObjects('CharacterBehaviour'), LuaHelper.CountObjectsNamed('HeadPlate')))
end

-- tells the parts that a cutscene begins or ends
function world.cutscene(playing)
    for _, part in ipairs(world.parts) do
        if part.cutscene then part.cutscene(world, playing) end
    end
end

-- the parts stop in the reverse of their start, then the hero goes
function world.leave()
    for i = #world.parts, 1, -1 do
        local part = world.parts[i]
        if part.stop then part.stop(world) end
    end
    world.parts = {}
    world.destroy(world.hero)
    world.hero = nil
    world.session = world.session + 1
    world.state = 'idle'
end

function world.enter(on_done)
    world.session = world.session + 1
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
            -- the client stops the road with its failure dialog, which names the map and the cause once
            world.state = 'failed'
        end
        if on_done then on_done(ok) end
    end)
end

return world
