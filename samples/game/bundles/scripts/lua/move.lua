-- Click-to-move: a left click on the ground finds a path over the map's landform, and the hero walks it with
-- its walk clip, turning toward each leg and keeping to the ground's height, and idles on arrival.
local move = {}

move.SPEED = 4 -- metres a second
move.WALK_RATE = 1.5 -- the walk clip's playback rate that matches the speed
move.TURN_SPEED = 540 -- degrees a second
move.LOG_EVERY = 0.5 -- seconds between position reports while walking
-- the landform's raycast modifier: the path is pulled straight wherever the mesh allows, so a walk over open
-- ground does not zig-zag through the mesh's narrow portals
move.PATH_MASK = 0x40000

local Vector3 = System.Numerics.Vector3
local WALK = LuaHelper.StringToHash('walk')
local IDLE = LuaHelper.StringToHash('idle')

local function landform()
    return GameWorld.Map.MapSceneManager.Instance.landform
end

-- the heading's change toward a target yaw, the short way round, at most the turn speed allows this frame
local function turn_toward(from, to, dt)
    local delta = (to - from + 180) % 360 - 180
    local step = move.TURN_SPEED * dt
    if math.abs(delta) <= step then return to end
    return from + (delta > 0 and step or -step)
end

function move.go(world, point)
    local hero = world.hero
    if LuaHelper.IsNull(hero) then return end
    local from = hero.GameObject.Transform.Position
    -- the search writes into the spare path, so a click that finds no way leaves the walk under way as it was
    local path = landform():FindPath(from, point, move.PATH_MASK, move.spare)
    local count = path.pointCount
    if not path.result or count < 2 then
        Util.Log(string.format('[move] no path to %.1f %.1f', point.X, point.Z))
        return
    end
    Util.Log(string.format('[move] click on the ground at %.2f %.2f %.2f', point.X, point.Y, point.Z))
    local length = path:CalculateLength()
    if length < 0.05 then
        Util.Log(string.format('[move] already there at %.2f %.2f', from.X, from.Z))
        return
    end
    local corners = {}
    for i = 0, count - 1 do
        local corner = path:PointAt(i)
        corners[#corners + 1] = string.format('%.2f %.2f', corner.X, corner.Z)
    end
    Util.Log(string.format('[move] path of %d points %s, %.1f m', count, table.concat(corners, ' > '), length))
    move.spare, move.path = move.path, path
    move.leg = 1
    move.clock = 0
    move.walked = 0
    move.yaw = hero.GameObject.Transform.EulerAngles.Y
    if not move.walking then hero.animatorControl:PlayByHashCode(WALK, move.WALK_RATE, 0) end
    move.walking = true
end

function move.start(world)
    move.walking = false
    -- the walk's path and the one the next click searches into, kept for every search of the visit and made room
    -- in for the map's longest path, so that no search into them allocates, the visit's first click's neither
    move.path = landform():PreparePath(Landform.LandformPath())
    move.spare = landform():PreparePath(Landform.LandformPath())
    local input = GameModule.InputSystem.InputManager.Instance
    input.onHitGround = function(point) move.go(world, point) end
    Util.Log('[move] click on the ground to walk')
end

function move.update(world)
    if not move.walking then return end
    local hero = world.hero
    if LuaHelper.IsNull(hero) then
        move.walking = false
        return
    end
    local dt = Engine.Time.DeltaTime
    local transform = hero.GameObject.Transform
    local here = transform.Position
    local budget = move.SPEED * dt
    local x, z = here.X, here.Z
    local heading = nil
    local points = move.path.pointCount
    while budget > 0 and move.leg < points do
        local target = move.path:PointAt(move.leg)
        local dx, dz = target.X - x, target.Z - z
        local length = math.sqrt(dx * dx + dz * dz)
        if length > 1e-4 then heading = math.deg(math.atan(dx, dz)) + world.FRONT end
        if length <= budget then
            x, z = target.X, target.Z
            budget = budget - length
            move.walked = move.walked + length
            move.leg = move.leg + 1
        else
            x, z = x + dx / length * budget, z + dz / length * budget
            move.walked = move.walked + budget
            budget = 0
        end
    end
    transform.Position = Vector3(x, world.ground(x, z), z)
    if heading then
        move.yaw = turn_toward(move.yaw, heading, dt)
        transform.EulerAngles = Vector3(0, move.yaw, 0)
    end
    move.clock = move.clock + dt
    if move.leg >= points then
        move.walking = false
        hero.animatorControl:PlayByHashCode(IDLE, 1, 0)
        local at = transform.Position
        Util.Log(string.format('[move] arrived at %.2f %.2f %.2f after %.1f m, idle', at.X, at.Y, at.Z, move.walked))
    elseif move.clock >= move.LOG_EVERY then
        move.clock = 0
        local at = transform.Position
        Util.Log(string.format('[move] walking at %.2f %.2f %.2f heading %.0f, leg %d of %d',
            at.X, at.Y, at.Z, move.yaw % 360, move.leg, points - 1))
    end
end

function move.stop(world)
    move.walking = false
    move.path, move.spare = nil, nil
    local input = GameModule.InputSystem.InputManager.Instance
    if input then input.onHitGround = nil end
end

return move
