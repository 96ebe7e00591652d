-- Day and night on the map: the N key switches the map's sky and light maps between its day and its night set,
-- both loaded as the map starts, so that the switch only puts them in place.
local daynight = {}

local Res = GameCommon.Res
local KEY_N = 39 -- KeyCode.N
local LIGHTMAPS = 1 -- the sample map bakes one light map
local SWITCH = 'Day and night' -- the map's object that carries the light-map switch

local function log(fmt, ...)
    Util.Log(string.format('[daynight] frame %d: ', Engine.Time.FrameCount) .. string.format(fmt, ...))
end

-- each light map and sky picture loads by its name, from a bundle of its own
local function register(world)
    if daynight.registered then return end
    local names = { string.format('t_%s_skybox_night', world.MAP), string.format('t_%s_skybox', world.MAP) }
    for n = 0, LIGHTMAPS - 1 do
        table.insert(names, string.format('t_%s_lightmap-%d_night', world.MAP, n))
        table.insert(names, string.format('t_%s_lightmap-%d_comp_light', world.MAP, n))
    end
    for _, name in ipairs(names) do
        Res.ResourceManager.CreateLoader(name, 'Texture'):InitLoader('texture/' .. name .. '.bundle', Res.LoadConfig.ASSET_DEFAULT, 0)
    end
    daynight.registered = true
end

function daynight.start(world)
    register(world)
    daynight.night = false
    local holder = LuaHelper.FindGameObject(SWITCH)
    daynight.switch = not LuaHelper.IsNull(holder) and LuaHelper.GetComponent(holder, 'GameWorld.Map.ChangeLightMap') or nil
    if not daynight.switch then
        Util.LogError('[daynight] the map has no light-map switch ' .. SWITCH)
        return
    end
    daynight.switch:Prepare(world.MAP, LIGHTMAPS)
end

function daynight.update(world)
    if not daynight.switch or not Engine.Input.GetKeyDown(KEY_N) then return end
    daynight.night = not daynight.night
    if daynight.night then daynight.switch:ChangeToNight(world.MAP, LIGHTMAPS) else daynight.switch:ChangeToDay(world.MAP, LIGHTMAPS) end
    log('to %s', daynight.night and 'night' or 'day')
end

function daynight.stop(world)
    daynight.switch = nil
end

return daynight
