-- The hero's first skill, cast with the 1 key (KeyCode.Alpha1): the hero turns to the elder when he stands
-- within reach, a ground warning shows the hit area from the hero toward him, the hero swings its attack clip, and at the hit a spark and a ring burst there through the
-- effect loaders while a damage number rises over the spot and fades. Everything it made is released again. The
-- effects and a damage text are loaded while the map loads and wait in their pools, so a cast loads nothing.
local skill = {}

local Vector3 = System.Numerics.Vector3
local Vector2 = System.Numerics.Vector2
local Res = GameCommon.Res

local KEY_1 = 17 -- KeyCode.Alpha1, the first skill's key
local LENGTH, WIDTH = 4.0, 2.4 -- the hit area: a rectangle ahead of the hero, in metres
local REACH = LENGTH * 0.5 -- the hit point, the area's centre
local TARGET_RANGE = 8 -- metres within which the cast turns to a character
-- phases in frames after the key, so a scripted run meets the same moment each time
local ATTACK_AT, HIT_AT, IDLE_AT = 95, 105, 143 -- the attack clip is 0.8 s long
local EFFECT_LIFE = 60 -- the bursts are over within a second
local TEXT_LIFE, TEXT_FADE, TEXT_RISE = 70, 40, 90 -- frames shown, frames fading at the end, pixels risen
local WARNING_SECONDS = 1.6 -- the warning grows over the wind-up and stays until the hit
local EFFECTS = {
    fx_warning = 'sfx/fx_warning.bundle',
    fx_spark = 'sfx/fx_spark.bundle',
    fx_ring = 'sfx/fx_ring.bundle',
}
local FLYTEXT = 'ui/flytext.bundle'

local counts = { spawned = 0, released = 0 }
local cast -- the cast under way, nil between casts
local casts = 0
local live = {} -- effects, the warning and texts made and not yet released, each going at its until_frame
-- effects given back, by instance id, to tell when the pool hands one out again: the pool keeps the object, not its
-- script handle, which the collector may take meanwhile, so a handle would not be found again
local returned = {}
local spare_texts = {} -- damage texts made before and hidden, each shown again instead of loading another
local text_parts = setmetatable({}, { __mode = 'k' }) -- each damage text's label, found once
local warming -- the damage text shown unseen while the map loads, until its frames are drawn
local WARM_FRAMES = 2 -- an overlay's picture is built in two lists, one each frame
local DIGITS = '0123456789' -- every digit a number shows, laid out at the label's size

local function live_count()
    return counts.spawned - counts.released
end

local function log_counts(what)
    Util.Log(string.format('[skill] %s: effects live %d (spawned %d, released %d)', what, live_count(), counts.spawned, counts.released))
end

local POOL = 'skilleffectpool'

-- the effect loaders share one pool under the pool manager: a released effect waits there, inactive, for the next cast
local function effect_pool()
    local pool = Res.PoolManager.Get(POOL)
    if not LuaHelper.IsNull(pool) then return pool end
    local holder = Engine.GameObject(POOL)
    holder.Transform:SetParent(Res.PoolManager.Instance.Transform, false)
    pool = LuaHelper.AddComponent(holder, 'GameCommon.Res.SpawnPool')
    Res.PoolManager.Add(POOL, pool)
    return pool
end

local function register_loaders()
    local pool = effect_pool()
    for name, bundle in pairs(EFFECTS) do
        local loader = Res.ResourceManager.GetLoader(name)
        if not loader then
            loader = Res.ResourceManager.CreateLoader(name, 'Effect'):InitLoader(bundle, Res.LoadConfig.ASSET_DEFAULT, 0)
        end
        loader.pool = pool
    end
end

-- a damage text is hidden and kept for the next number
local function put_text_aside(text)
    if LuaHelper.IsNull(text) then return end
    text:SetActive(false)
    spare_texts[#spare_texts + 1] = text
end

local function release(entry)
    if entry.kind == 'text' then
        put_text_aside(entry.obj)
        Util.Log(string.format('[skill] damage text %d released', entry.damage))
        return
    end
    if not LuaHelper.IsNull(entry.obj) then
        returned[entry.obj:GetInstanceID()] = true
        Res.ResourceManager.DestroyGameObject(entry.obj)
    end
    counts.released = counts.released + 1
    log_counts(entry.name .. ' released')
    if entry.kind == 'warning' then Util.Log('[skill] warning hidden') end
end

-- each effect has one answer, kept as the binding's callback: a function made per load would be a new callback for
-- the binding to make each time, and a function kept but handed over itself is made into one again once the
-- collector has taken the callback made before. The pool answers at once, inside the load call (answering_now); a
-- load that has to wait is answered later, in the order asked (unanswered).
local answer_of = {}
local unanswered = {}
local answering_now

local function delivered(name, effect)
    local request = answering_now
    if request and request.name == name then
        answering_now = nil
    else
        request = table.remove(unanswered[name], 1)
    end
    if not request then
        if not LuaHelper.IsNull(effect) then Res.ResourceManager.DestroyGameObject(effect) end
        return
    end
    if request.ahead then
        request.ahead(effect)
        return
    end
    if LuaHelper.IsNull(effect) then
        Util.LogError('[skill] the effect ' .. name .. ' did not load')
        return
    end
    counts.spawned = counts.spawned + 1
    local id = effect:GetInstanceID()
    local source = returned[id] and ' from the pool' or ''
    returned[id] = nil
    local owner = request.owner
    local entry = { obj = effect, kind = request.kind, name = name, until_frame = owner.frame + EFFECT_LIFE }
    if owner ~= cast then
        release(entry)
        return
    end
    local at = request.at
    effect:SetPosition(at)
    if request.placed then request.placed(effect, entry) end
    live[#live + 1] = entry
    log_counts(string.format('%s spawned%s at %.1f %.1f %.1f', name, source, at.X, at.Y, at.Z))
end

local function answer(name)
    local f = answer_of[name]
    if not f then
        f = LuaHelper.LoadCallback(function(effect) delivered(name, effect) end)
        answer_of[name] = f
        unanswered[name] = {}
    end
    return f
end

local function ask(request)
    local name = request.name
    answering_now = request
    Res.ResourceManager.LoadGameObject(name, answer(name), nil)
    if answering_now == request then
        answering_now = nil
        table.insert(unanswered[name], request)
    end
end

-- the loaded object stays with the cast that asked for it; one that arrives after the cast was called off goes back at once
local function spawn(name, kind, at, placed)
    ask({ name = name, kind = kind, at = at, placed = placed, owner = cast })
end

local function ground_point(world, x, z)
    return Vector3(x, world.ground(x, z), z)
end

-- the warning stays until the hit, also one that loaded late
local function show_warning(facing)
    spawn('fx_warning', 'warning', cast.origin, function(effect, entry)
        -- the warning's rectangle runs along its object's +z: turned to the way the hero faces
        effect.GameObject.Transform.EulerAngles = Vector3(0, math.deg(math.atan(facing.X, facing.Z)), 0)
        local warning = LuaHelper.GetComponent(effect.GameObject, 'SkillWarning')
        warning:SetRect(WIDTH, LENGTH, WARNING_SECONDS, WARNING_SECONDS)
        entry.until_frame = HIT_AT
        Util.Log(string.format('[skill] warning shown: %.1f x %.1f ahead of the hero', WIDTH, LENGTH))
    end)
end

local function place_text(entry)
    local camera = Engine.Camera.Main
    if LuaHelper.IsNull(camera) then return end
    local age = cast.frame - entry.from_frame
    local screen = camera:WorldToScreenPoint(entry.over)
    -- the label is anchored at the screen's lower-left corner, so its place is the screen point in pixels
    entry.label.AnchoredPosition = Vector2(screen.X, screen.Y + TEXT_RISE * age / TEXT_LIFE)
    local fade_from = TEXT_LIFE - TEXT_FADE
    local alpha = age < fade_from and 1 or math.max(0, 1 - (age - fade_from) / TEXT_FADE)
    if screen.Z <= 0 then alpha = 0 end -- the spot is behind the camera
    entry.label_text.Color = Engine.Color(1, 0.85, 0.25, alpha)
end

local function load_text(on_loaded)
    LuaHelper.LoadGameObject(FLYTEXT, function(text)
        if LuaHelper.IsNull(text) then
            Util.LogError('[skill] the damage text ' .. FLYTEXT .. ' did not load')
            return
        end
        on_loaded(text)
    end)
end

local function parts_of(text)
    local parts = text_parts[text]
    if not parts then
        local label = text.Transform:Find('Txt_Damage').GameObject
        parts = { label = LuaHelper.GetComponent(label, 'RectTransform'), label_text = LuaHelper.GetComponent(label, 'Text') }
        text_parts[text] = parts
    end
    return parts
end

local function show_text(text, over, damage)
    local entry = { obj = text, kind = 'text', damage = damage, over = over }
    local parts = parts_of(text)
    entry.label = parts.label
    entry.label_text = parts.label_text
    entry.label_text.Value = tostring(damage)
    entry.from_frame = cast.frame
    entry.until_frame = cast.frame + TEXT_LIFE
    place_text(entry)
    text:SetActive(true)
    live[#live + 1] = entry
    Util.Log(string.format('[skill] damage text %d shown over %.1f %.1f %.1f', damage, over.X, over.Y, over.Z))
end

local function show_damage(over, damage)
    local spare = table.remove(spare_texts)
    while spare and LuaHelper.IsNull(spare) do spare = table.remove(spare_texts) end
    if spare then
        show_text(spare, over, damage)
        return
    end
    local owner = cast
    load_text(function(text)
        if owner ~= cast then
            put_text_aside(text)
            return
        end
        show_text(text, over, damage)
    end)
end

-- what the first cast needs, made now: each effect goes into the pool at once, the damage text waits hidden
local function load_ahead()
    local waiting = 1
    local function one_done()
        waiting = waiting - 1
        if waiting == 0 then Util.Log('[skill] effects and the damage text loaded ahead of the first cast') end
    end
    -- through the casts' own answers, so their callbacks are made before the first cast
    for name in pairs(EFFECTS) do
        waiting = waiting + 1
        ask({ name = name, ahead = function(effect)
            if LuaHelper.IsNull(effect) then
                Util.LogError('[skill] the effect ' .. name .. ' did not load')
                return
            end
            returned[effect:GetInstanceID()] = true
            Res.ResourceManager.DestroyGameObject(effect)
            one_done()
        end })
    end
    waiting = waiting + 1
    load_text(function(text)
        -- its first showing is paid now, unseen (its glyphs, meshes and the canvas's lists), not at the first hit
        local label_text = parts_of(text).label_text
        label_text.Value = DIGITS
        label_text.Color = Engine.Color(1, 0.85, 0.25, 0)
        text:SetActive(true)
        warming = { text = text, frames = 0, done = one_done }
    end)
    one_done() -- every load is asked for; one that answered at once did not end the count early
end

-- the character the cast aims at: the elder, when he stands within range
local function target_near(p)
    local elder = require('npc').elder
    if LuaHelper.IsNull(elder) then return nil end
    local at = elder.GameObject.Transform.Position
    local dx, dz = at.X - p.X, at.Z - p.Z
    if dx * dx + dz * dz > TARGET_RANGE * TARGET_RANGE or dx * dx + dz * dz < 1e-4 then return nil end
    return at, dx, dz
end

local function begin_cast(world)
    local t = world.hero.GameObject.Transform
    local p = t.Position
    local target, dx, dz = target_near(p)
    if target then
        world.face(t, dx, dz)
        Util.Log(string.format('[skill] aimed at the elder at %.1f %.1f %.1f', target.X, target.Y, target.Z))
    end
    local f = world.facing(t)
    casts = casts + 1
    cast = { frame = 0, number = casts }
    cast.origin = ground_point(world, p.X, p.Z)
    cast.hit = ground_point(world, p.X + f.X * REACH, p.Z + f.Z * REACH)
    Util.Log(string.format('[skill] cast %d at %.1f %.1f %.1f toward %.1f %.1f %.1f', cast.number, p.X, p.Y, p.Z, cast.hit.X, cast.hit.Y, cast.hit.Z))
    show_warning(f)
end

local function hit()
    spawn('fx_spark', 'effect', cast.hit)
    spawn('fx_ring', 'effect', Vector3(cast.hit.X, cast.hit.Y + 0.1, cast.hit.Z))
    -- the number is the cast's own, so each run of the road shows the same
    local damage = 300 + (cast.number * 137) % 200
    show_damage(Vector3(cast.hit.X, cast.hit.Y + 1.6, cast.hit.Z), damage)
end

local function release_due()
    for i = #live, 1, -1 do
        local entry = live[i]
        if entry.until_frame and cast.frame >= entry.until_frame then
            table.remove(live, i)
            release(entry)
        elseif entry.kind == 'text' then
            place_text(entry)
        end
    end
end

function skill.start(world)
    register_loaders()
    load_ahead()
    Util.Log('[skill] ready on key 1')
end

local function warm_up()
    warming.frames = warming.frames + 1
    if warming.frames <= WARM_FRAMES then return end
    local done = warming.done
    put_text_aside(warming.text)
    warming = nil
    done()
end

function skill.update(world)
    if warming then warm_up() end
    if not cast then
        if Engine.Input.GetKeyDown(KEY_1) and world.hero then begin_cast(world) end
        return
    end
    cast.frame = cast.frame + 1
    release_due() -- first, so that the warning has gone when the hit comes
    local hero = world.hero
    if cast.frame == ATTACK_AT then
        hero.animatorControl:PlayByHashCode(LuaHelper.StringToHash('attack'), 1, 0)
        Util.Log('[skill] hero attacks')
    elseif cast.frame == HIT_AT then
        hit()
    elseif cast.frame == IDLE_AT then
        hero.animatorControl:PlayByHashCode(LuaHelper.StringToHash('idle'), 1, 0)
        Util.Log('[skill] hero back to idle')
    end
    if cast.frame > IDLE_AT and #live == 0 then
        cast = nil
        log_counts('cast over')
    end
end

-- the restart leaves the world: whatever the cast still holds goes back now
function skill.stop(world)
    for _, entry in ipairs(live) do release(entry) end
    live = {}
    cast = nil
    if warming then
        put_text_aside(warming.text)
        warming = nil
    end
    for _, text in ipairs(spare_texts) do
        if not LuaHelper.IsNull(text) then Res.ResourceManager.DestroyGameObject(text) end
    end
    spare_texts = {}
end

return skill
