-- The map's camera follows the hero from behind and above, looking north over the map, and the curved world
-- bends around the hero so the ground is drawn where the hero stands. The camera holds still while the hero
-- stays within a few metres of where it looks, and glides after it once the hero walks further: a click near
-- the hero lands on the same ground however often it is repeated, and a walk away is followed smoothly.
local camera = {}

camera.BACK = 4.5 -- metres behind the point looked at
camera.HEIGHT = 3.2 -- metres above the ground there
camera.AIM = 1.8 -- the point looked at stands this high over the ground, about the hero's head: a flatter view
-- keeps characters a few metres ahead, and their name plates, well inside the screen
camera.ZONE = 1.5 -- metres the hero may stray from the point looked at before the camera follows
camera.DAMPING = 0.3 -- seconds: the glide closes about two thirds of the gap in this time
camera.REST = 0.002 -- metres a frame below which the glide has come to rest

local Vector3 = System.Numerics.Vector3
local HOST = 'GameWorld.Map.HostPosition'
local ground = require('world').ground

local function log(fmt, ...)
    Util.Log(string.format('[camera] frame %d: ', Engine.Time.FrameCount) .. string.format(fmt, ...))
end

-- where the camera stands and what it looks at for the focus point (x, z) on the ground
local function goal()
    local x, z = camera.focus_x, camera.focus_z
    local y = ground(x, z)
    return Vector3(x, y + camera.HEIGHT, z - camera.BACK), Vector3(x, y + camera.AIM, z)
end

local function place(position, aim)
    local transform = camera.main.Transform
    transform.Position = position
    transform:LookAt(aim)
    camera.position, camera.aim = position, aim
end

local function state(world)
    local p, h = camera.position, world.hero.GameObject.Transform.Position
    return string.format('at %.2f %.2f %.2f, the hero at %.2f %.2f %.2f', p.X, p.Y, p.Z, h.X, h.Y, h.Z)
end

function camera.start(world)
    camera.main = Engine.Camera.Main
    if LuaHelper.IsNull(camera.main) then
        Util.LogError('[camera] the map has no main camera')
        return
    end
    local hero = world.hero.GameObject
    LuaHelper.SetDefaultComponent(hero, HOST)
    local at = hero.Transform.Position
    camera.focus_x, camera.focus_z = at.X, at.Z
    place(goal())
    camera.gliding = false
    log('following %s %.1f m behind and %.1f m above, %s', hero.Name, camera.BACK, camera.HEIGHT, state(world))
    camera.bend_logged = false
    camera.started = Engine.Time.FrameCount
end

function camera.update(world)
    if LuaHelper.IsNull(camera.main) or LuaHelper.IsNull(world.hero) then return end
    local at = world.hero.GameObject.Transform.Position
    if not camera.bend_logged and GameWorld.Map.HostPosition.UpdateFrame > camera.started then
        -- the host publishes the bend's centre in its own update, from the frame after this part's start
        log('the curved world bends around the hero at %.2f %.2f', at.X, at.Z)
        camera.bend_logged = true
    end
    local dx, dz = at.X - camera.focus_x, at.Z - camera.focus_z
    local off = math.sqrt(dx * dx + dz * dz)
    if off > camera.ZONE then
        local pull = (off - camera.ZONE) / off
        camera.focus_x, camera.focus_z = camera.focus_x + dx * pull, camera.focus_z + dz * pull
    end
    local position, aim = goal()
    local gap = Vector3.Distance(position, camera.position) + Vector3.Distance(aim, camera.aim)
    if gap == 0 then return end
    local k = 1 - math.exp(-Engine.Time.DeltaTime / camera.DAMPING)
    local next_position = Vector3.Lerp(camera.position, position, k)
    local step = Vector3.Distance(next_position, camera.position)
    if step < camera.REST then
        place(position, aim)
        if camera.gliding then
            camera.gliding = false
            log('at rest %s', state(world))
        end
        return
    end
    place(next_position, Vector3.Lerp(camera.aim, aim, k))
    if not camera.gliding then
        camera.gliding = true
        log('gliding after the hero %s', state(world))
    end
end

function camera.stop()
    camera.main = nil
    camera.gliding = false
end

return camera
