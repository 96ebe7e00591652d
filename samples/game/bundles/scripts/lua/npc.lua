-- The village elder: a second instance of the sample character standing near the hero with his name plate above
-- his head. A click on him plays his talk, a cutscene: the music switches to his theme, the camera glides up to him
-- while he says his lines, the screen fades out and in and the music that played before comes back. The cutscene is
-- loaded and bound once he stands, and kept hidden between talks: a click only plays it.
local npc = {}

npc.NAME = 'Elder 长老'
npc.KEY = 'npc_elder'
npc.SPAWN = { 66, 49 } -- x and z on the map, ahead and to the right of the hero; the height comes from the landform
npc.PLATE = 'ui/headplate.bundle'
npc.PLOT = 'plot/npc_talk.bundle'
npc.PLATE_HEIGHT = 2.1
npc.COLLIDER = { radius = 0.45, height = 1.9 }

local Vector3 = System.Numerics.Vector3
local Res = GameCommon.Res
local ANIMATOR_MODE = 1 -- the model bundle gives the controller too: one state per clip
-- the animator's culling mode CullUpdateTransforms: out of every camera's sight his clips go on, ends and loops are
-- told as ever, but his pose is left unwritten until he is seen again (the hero's animator always animates)
local CULL_UPDATE_TRANSFORMS = 1
local MUSIC = 'music' -- the audio manager's channel

local function log(fmt, ...)
    Util.Log(string.format('[npc] frame %d: ', Engine.Time.FrameCount) .. string.format(fmt, ...))
end

-- the music the world plays: the login screen's theme goes on playing on the map
local function world_music()
    local theme = require('login').theme
    if theme and Res.AudioManager.Instance:IsPlaying(theme) then return { key = 'login_theme', id = theme } end
    return { key = 'none', id = -1 }
end

local function music_state(music)
    local playing = Res.AudioManager.Instance:IsPlaying(music.id)
    return string.format('%s (sound %d, %s)', music.key, music.id, playing and 'playing' or 'stopped')
end

local function register_loader(world)
    if npc.loader_ready then return end
    local loader = Res.ResourceManager.CreateLoader(npc.KEY, 'Character')
    loader:InitLoader(world.HERO_BUNDLE, Res.LoadConfig.ASSET_DEFAULT, 0)
    -- the character gets a capsule of this size when the model carries none: it is what clicks hit
    loader.colliderRadius = npc.COLLIDER.radius
    loader.colliderHeight = npc.COLLIDER.height
    Res.AssetSetting.InitAnimatorInfo(npc.KEY, ANIMATOR_MODE, world.HERO_BUNDLE, '')
    npc.loader_ready = true
end

function npc.start(world)
    npc.state = 'loading'
    local session = world.session
    register_loader(world)
    Res.ResourceManager.LoadGameObject(npc.KEY, function(elder)
        if LuaHelper.IsNull(elder) then
            Util.LogError('[npc] the elder did not load')
            return
        end
        if not world.keep(session, elder) then return end
        npc.elder = elder
        if not LuaHelper.IsNull(elder.animator) then elder.animator.CullingMode = CULL_UPDATE_TRANSFORMS end
        local x, z = npc.SPAWN[1], npc.SPAWN[2]
        local y = world.stand(elder, x, z)
        -- turned towards the hero's spawn point
        world.face(elder.GameObject.Transform, world.HERO_SPAWN[1] - x, world.HERO_SPAWN[2] - z)
        local collider = elder.mainCollider
        collider.GameObject.LayerName = 'LayerNPC'
        log('%s standing at %.1f %.1f %.1f, collider on %s', npc.NAME, x, y, z, collider.GameObject.LayerName)
        LuaHelper.LoadGameObject(npc.PLATE, function(plate)
            if LuaHelper.IsNull(plate) or world.keep(session, plate) then npc.show_plate(world, plate) end
        end)
    end, nil)
    GameModule.InputSystem.InputManager.Instance.onClickCollider = npc.on_click
end

function npc.show_plate(world, plate)
    if LuaHelper.IsNull(plate) or LuaHelper.IsNull(npc.elder) then
        Util.LogError('[npc] the head plate ' .. npc.PLATE .. ' did not load')
        return
    end
    npc.plate = plate
    LuaHelper.GetComponent(plate.Transform:Find('Canvas/Txt_Name').GameObject, 'Text').Value = npc.NAME
    local info = LuaHelper.AddComponent(npc.elder.GameObject, 'CharacterHeadInfo')
    info.height = npc.PLATE_HEIGHT
    info:AttachModule(0, plate.Transform)
    info:Layout(0)
    npc.state = 'idle'
    local camera = Engine.Camera.Main
    local p = plate.Transform.Position
    local feet = npc.elder.GameObject.Transform.Position
    local screen = camera:WorldToScreenPoint(Vector3(feet.X, feet.Y + 1, feet.Z))
    log('plate "%s" over the head at %.1f %.1f %.1f, the elder on screen at %.0f %.0f', npc.NAME, p.X, p.Y, p.Z, screen.X, screen.Y)
    world.census('the elder is up')
    npc.prepare_talk(world)
end

-- the talk's cutscene, loaded and bound ahead; a click that came before it did plays it on arrival
function npc.prepare_talk(world)
    local session = world.session
    Res.ResourceManager.LoadGameObject(npc.PLOT, function(loaded)
        if LuaHelper.IsNull(loaded) then
            Util.LogError('[npc] the cutscene ' .. npc.PLOT .. ' did not load')
            if npc.state == 'talking' then npc.state = 'idle' end
            return
        end
        if not world.keep(session, loaded) then return end
        npc.bind_talk(loaded)
        if npc.state == 'talking' then npc.play_talk() end
    end, nil)
end

function npc.on_click(collider)
    if npc.state ~= 'idle' or LuaHelper.IsNull(npc.elder) or collider.GameObject ~= npc.elder.GameObject then return end
    npc.state = 'talking'
    log('clicked: talking to %s', npc.NAME)
    if npc.plot then npc.play_talk() end
end

-- the cutscene's camera rig stands where the elder stands, turned as he is
function npc.bind_talk(loaded)
    local plot = Game.Plot.PlotManager.Instance:CreateDirector(loaded.GameObject)
    local elder = npc.elder.GameObject.Transform
    local rig = plot.Transform:Find('Rig')
    rig.Position = elder.Position
    rig.EulerAngles = elder.EulerAngles
    local camera = rig:Find('PlotCamera')
    plot:SetReferenceValue('CamStart', rig:Find('CamStart'))
    plot:SetReferenceValue('CamEnd', rig:Find('CamEnd'))
    plot:SetGenericBinding('CameraMove', camera, true)
    plot:SetGenericBinding('Talk', LuaHelper.GetComponent(plot.Transform:Find('PlotCanvas/TalkPanel').GameObject, 'TalkDialogPanel'), true)
    plot:SetGenericBinding('Fader', LuaHelper.GetComponent(plot.Transform:Find('PlotCanvas/Fader').GameObject, 'Image'), true)
    npc.content = LuaHelper.GetComponent(plot.Transform:Find('PlotCanvas/TalkPanel/Txt_Content').GameObject, 'Text')
    npc.talker = LuaHelper.GetComponent(plot.Transform:Find('PlotCanvas/TalkPanel/Txt_Talker').GameObject, 'Text')
    plot.reference:RegisterOnChangeBackgroundMusic(npc.change_music)
    plot.reference:RegisterOnPlayVoice(npc.on_line)
    plot:RegisterOnPlayed(function(p)
        npc.started = Engine.Time.TimeSinceStart
        log('cutscene start: %.1f s long, music %s, camera %s', p.director.Duration, music_state(npc.music), npc.map_camera.GameObject.Name)
    end)
    plot:RegisterOnStopped(npc.on_end)
    -- the music it switches to, held while the elder stands
    npc.music_keys = plot:MusicKeys()
    for i = 0, npc.music_keys.Length - 1 do Res.AudioManager.Instance:Prepare(npc.music_keys[i]) end
    plot:Prepare()
    plot.GameObject:SetActive(false)
    npc.plot = plot
end

function npc.play_talk()
    local plot = npc.plot
    npc.lines = 0
    npc.voice = nil
    npc.shown = nil
    npc.content.Value = ''
    npc.music_before = world_music()
    npc.music = npc.music_before
    npc.map_camera = Engine.Camera.Main
    -- the elder's plate would hang in front of the close-up, the HUD over the dialog
    npc.plate:SetActive(false)
    require('world').cutscene(true)
    plot.GameObject:SetActive(true)
    plot:Play(false)
end

-- each spoken line starts its voice: the line's number and voice key are kept until the panel shows the line
function npc.on_line(voice)
    npc.lines = npc.lines + 1
    npc.voice = voice
    return npc.lines
end

function npc.change_music(key)
    local audio = Res.AudioManager.Instance
    audio:StopAudio(npc.music.id)
    npc.music = { key = key, id = audio:PlayLoop(key, MUSIC, 0.8, nil, 0, true, 1) }
    log('music switched to %s', music_state(npc.music))
end

-- where the hero stands, which the map camera the cutscene gives back goes on following (none once it left)
local function world_hero()
    local hero = require('world').hero
    if LuaHelper.IsNull(hero) then return Vector3(0, 0, 0) end
    return hero.GameObject.Transform.Position
end

function npc.on_end(plot)
    -- hiding the cutscene stops its director again
    if npc.state ~= 'talking' then return end
    npc.state = 'ending'
    local time = Engine.Time.TimeSinceStart - (npc.started or Engine.Time.TimeSinceStart)
    -- kept, hidden, for his next talk
    plot.GameObject:SetActive(false)
    npc.voice = nil
    -- a plot cut short never reached its own switch back
    if npc.music.key ~= npc.music_before.key and npc.music_before.key ~= 'none' then npc.change_music(npc.music_before.key) end
    npc.plate:SetActive(true)
    require('world').cutscene(false)
    npc.state = 'idle'
    local camera = Engine.Camera.Main
    local p = camera.Transform.Position
    local hero = world_hero()
    log('cutscene end after %.1f s and %d lines: camera %s at %.2f %.2f %.2f, the hero at %.2f %.2f %.2f, music %s', time,
        npc.lines, camera.GameObject.Name, p.X, p.Y, p.Z, hero.X, hero.Y, hero.Z, music_state(npc.music))
end

-- what the dialog shows, once the panel has the line a voice started
function npc.update()
    if npc.state ~= 'talking' or not npc.voice then return end
    local line = npc.content.Value
    if line == '' or line == npc.shown then return end
    npc.shown = line
    log('line %d (%s): %s: %s', npc.lines, npc.voice, npc.talker.Value, line)
end

function npc.stop(world)
    local input = GameModule.InputSystem.InputManager.Instance
    if input then input.onClickCollider = nil end
    if npc.plot and not LuaHelper.IsNull(npc.plot) then npc.plot:DestroyInstance() end
    npc.plot = nil
    local audio = Res.AudioManager.Instance
    if npc.music_keys and audio then
        for i = 0, npc.music_keys.Length - 1 do audio:Unprepare(npc.music_keys[i]) end
    end
    npc.music_keys = nil
    world.destroy(npc.plate)
    world.destroy(npc.elder)
    npc.plate, npc.elder, npc.voice, npc.state = nil, nil, nil, nil
end

return npc
