-- The world: the map scene through the map-scene manager. The hot-update restart brings the login scene back.
local world = {}

world.MAP = 'scene_grassland01'
world.state = 'idle' -- idle, loading, ready, failed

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
        else
            world.state = 'failed'
            Util.LogError('[world] map ' .. world.MAP .. ' failed: ' .. tostring(maps.error))
        end
        if on_done then on_done(ok) end
    end)
end

return world
