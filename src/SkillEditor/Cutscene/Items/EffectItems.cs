using System.Numerics;
using Engine;
using Engine.Audio;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// A visual effect of an effect group, edited as its record and previewed through an instance of its kind: the
/// instance is made when the item fires, given the item's times, faded or ended at the item's end, and removed
/// when the preview goes back before the item or the item goes.
/// </summary>
[ActionItem("特效")]
public sealed class PlayEffectItem : RecordItem<EffectBase>, IEffectGroupTrackItem, IKeepsRecordValues
{
    public int GroupEffectId => (GetActionGroup() as EffectTrackGroup)?.Id ?? 0;

    /// <summary>The record's character filter as its value; -1 when unset.</summary>
    public int characterfilter = -1;

    public int Id
    {
        get => Data.id;
        set => Data.id = value;
    }

    /// <summary>A new effect takes its group's next free id and is named after it; loaded ones keep their record's.</summary>
    public override void OnCreate()
    {
        if (GetActionGroup() is EffectTrackGroup group)
            SetName("特效" + (Id = group.effectinstances.Add(this)));
    }

    /// <summary>Where the effect sits and how large it is; an override's values while the item shows one.</summary>
    public Vector3 worldOffset;

    /// <summary>Degrees.</summary>
    public Vector3 worldEularAngles;

    public float scale = 1f;

    /// <summary>The trace object that carries this effect's group; none for the action's own effects.</summary>
    public ITraceObjectItem? traceObjectItem;

    /// <summary>The running preview of the item; none before it fires or for a kind the preview does not show.</summary>
    public EffectInstance? instance { get; private set; }

    private GameObject? _effectPrefab;
    private string? _prefabPath;

    /// <summary>The asset the record names, read when first asked for and again after the name changed.</summary>
    public GameObject? effectPrefab
    {
        get
        {
            string? path = (Data as ParticleEffectBase)?.path;
            if (path != _prefabPath)
            {
                _prefabPath = path;
                _effectPrefab = PreviewAssets.Effects.Load(path);
            }
            return _effectPrefab;
        }
    }

    private GameObject? _friendEffectPrefab;
    private string? _friendPath;

    /// <summary>The warning asset the allies see (a warning effect's <c>friendpath</c>); none for other kinds or without one.</summary>
    public GameObject? friendEffectPrefab
    {
        get
        {
            string? path = (Data as xml.cfg.skill.WarningEffect)?.friendpath;
            if (path != _friendPath)
            {
                _friendPath = path;
                _friendEffectPrefab = PreviewAssets.Effects.Load(path);
            }
            return _friendEffectPrefab;
        }
    }

    /// <summary>An asset dropped on the item: a scene object becomes its effect.</summary>
    public override void OnDragPerformed(object? asset) => OnEffectAssetChange(asset as GameObject);

    /// <summary>
    /// The author chose another effect asset: the item takes its name, and its duration becomes the record's life when
    /// the asset is the one the record names, else the effect's own length (at least 0.2 s). The item's read-only
    /// copies follow. No asset changes nothing.
    /// </summary>
    public void OnEffectAssetChange(GameObject? asset)
    {
        if (asset is null || Data is not ParticleEffectBase)
            return;
        string path = asset.Name;
        float length = loadedAction is ParticleEffectBase loaded && loaded.path == path
            ? loaded.life
            : Math.Max(0.2f, ActionHelper.GetEffectDuration(asset));
        foreach (PlayEffectItem item in SubItems.OfType<PlayEffectItem>().Prepend(this))
        {
            if (item.Data is not ParticleEffectBase target)
                continue;
            target.path = path;
            item._prefabPath = path;
            item._effectPrefab = asset;
            item.SetName(path);
            item.duration = length;
        }
        Modified();
    }

    public GameObject? Enemy => GetActionGroup()?.BeAttacker;

    /// <summary>
    /// A buff effect's tint, 0 to 1 a channel (white for other kinds). The record keeps the channels as 0 to 255,
    /// the alpha as the tint's start; setting rounds each to the nearest step, halves to even.
    /// </summary>
    public Color buffColor
    {
        get => Data is xml.cfg.skill.BuffEffect buff
            ? new Color(buff.buffcolor_r / 255f, buff.buffcolor_g / 255f, buff.buffcolor_b / 255f, buff.buffcolor_a_start / 255f)
            : Color.White;
        set
        {
            if (Data is not xml.cfg.skill.BuffEffect buff)
                return;
            (buff.buffcolor_r, buff.buffcolor_g, buff.buffcolor_b, buff.buffcolor_a_start) = (Channel(value.R), Channel(value.G), Channel(value.B), Channel(value.A));
            Modified();
        }
    }

    private static int Channel(float value) => (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.ToEven);

    public override void InitAction(xml.cfg.skill.Action record)
    {
        characterfilter = EnumNames.Value<cfg.character.CharacterFilterName>(((EffectBase)record).characterfilter);
        if (record is not ParticleEffectBase particle)
            return;
        Place(particle.worldOffset, particle.worldEularAngles, particle.worldScale);
        if (particle.isOverride)
            Override();
    }

    /// <summary>An overridden item goes on showing the override row's placement; the record's own is kept as typed.</summary>
    public void ReadRecordValues()
    {
        characterfilter = EnumNames.Value<cfg.character.CharacterFilterName>(Data.characterfilter);
        if (Data is ParticleEffectBase particle && !isOverride)
            Place(particle.worldOffset, particle.worldEularAngles, particle.worldScale);
    }

    /// <summary>Shows an override row's placement instead of the record's own.</summary>
    public void ShowOverride(OverrideEffectInstance instance)
    {
        if (Data is not ParticleEffectBase)
            return;
        Place(new Vector3(instance.worldoffsetx, instance.worldoffsety, instance.worldoffsetz),
            new Vector3(instance.worldrotx, instance.worldroty, instance.worldrotz), instance.scale);
        Override();
    }

    private void Place(Vector3 offset, Vector3 eulerAngles, float size)
    {
        worldOffset = offset;
        worldEularAngles = eulerAngles;
        scale = size;
        GameObject.Transform.LocalPosition = offset;
        GameObject.Transform.LocalEulerAngles = eulerAngles;
        GameObject.Transform.LocalScale = new Vector3(size);
    }

    /// <summary>
    /// An overridden item keeps the record's own placement: the shown values belong to the override row, and
    /// writing them into the shared record would move the effect for every model that does not override it.
    /// </summary>
    public override void OnSaveAction(xml.cfg.skill.Action record)
    {
        var effect = (EffectBase)record;
        effect.characterfilter = EnumNames.Name<cfg.character.CharacterFilterName>(effect.characterfilter, characterfilter);
        if (record is not ParticleEffectBase particle || isOverride)
            return;
        (particle.worldoffsetx, particle.worldoffsety, particle.worldoffsetz) = (worldOffset.X, worldOffset.Y, worldOffset.Z);
        (particle.worldrotx, particle.worldroty, particle.worldrotz) = (worldEularAngles.X, worldEularAngles.Y, worldEularAngles.Z);
        particle.scale = scale;
    }

    public OverrideEffectInstance SaveOverrideAction() => new()
    {
        worldoffsetx = worldOffset.X,
        worldoffsety = worldOffset.Y,
        worldoffsetz = worldOffset.Z,
        worldrotx = worldEularAngles.X,
        worldroty = worldEularAngles.Y,
        worldrotz = worldEularAngles.Z,
        scale = scale,
    };

    protected override void OnCancelOverride()
    {
        if (Data is ParticleEffectBase particle)
            Place(new Vector3(particle.worldoffsetx, particle.worldoffsety, particle.worldoffsetz),
                new Vector3(particle.worldrotx, particle.worldroty, particle.worldrotz), particle.scale);
    }

    protected override void OnPaste(Action Other)
    {
        base.OnPaste(Other);
        var source = (PlayEffectItem)Other;
        characterfilter = source.characterfilter;
        Place(source.worldOffset, source.worldEularAngles, source.scale);
    }

    protected override void XTrigger(GameObject? actor)
    {
        DestroyInstance();
        instance = EffectManager.Instance.GetInstanceHandler(this);
        instance?.Start();
    }

    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        if (instance is { isEnd: false } running)
            running.UpdateTime(time);
    }

    /// <summary>Without a fade-out the effect ends with the item; with one it fades and its own update ends it later.</summary>
    protected override void XEnd(GameObject? actor)
    {
        if (instance is null)
            return;
        if (Data.fadeouttime <= 0f)
            instance.End();
        else if (instance.IsRunning())
            instance.FadeOut();
    }

    /// <summary>Going back before the item's start takes its effect away; it comes again when the preview passes the start.</summary>
    protected override void XReverseTrigger(GameObject? actor) => DestroyInstance();

    protected override void OnDestroy() => DestroyInstance();

    /// <summary>The instance's own clock (its fade-out), then the track follows the effect's anchor so that the item's offset is relative to it.</summary>
    protected override void Update()
    {
        instance?.Tick();
        if (IsRun())
            RefreshParentTransform();
    }

    /// <summary>Moves the item's track onto the effect's anchor: the target's bind point for the target kinds, else the caster's.</summary>
    public void RefreshParentTransform()
    {
        GameObject? actor = Actor, enemy = Enemy;
        if (actor is null || enemy is null || Data is not ParticleEffectBase particle || Transform.Parent is not { } track)
            return;
        bool onTarget = Data.type is 6 or 7 or 8;
        GameObject owner = onTarget ? enemy : actor;
        int bind = onTarget ? particle.targetbindtype : particle.casterbindtype;
        string bone = onTarget ? particle.targetbonename : particle.bonename;
        track.Position = ActionHelper.GetBindPos(owner, bind, bone);
        track.Rotation = ActionHelper.GetBindBone(owner, bind, bone)?.Rotation ?? actor.Transform.Rotation;
    }

    /// <summary>The author moved, turned or scaled the item's object: its values follow, and so does the running effect.</summary>
    public void OnEffectTransformChange()
    {
        if (effectPrefab is null)
            return;
        ActionHelper.Log("OnEffectTransformChange()");
        worldOffset = Transform.LocalPosition;
        worldEularAngles = Transform.LocalEulerAngles;
        scale = Transform.LocalScale.X;
        instance?.OnEffectTransformChange();
        foreach (PlayEffectItem copy in SubItems.OfType<PlayEffectItem>())
        {
            (copy.worldOffset, copy.worldEularAngles, copy.scale) = (worldOffset, worldEularAngles, scale);
            copy.instance?.OnEffectTransformChange();
        }
    }

    private void DestroyInstance()
    {
        instance?.Destroy();
        instance = null;
    }

    /// <summary>Whether a hit's be-attack effect plays this item's group on the target.</summary>
    public bool IsBeAttackEffect => GetActionGroup() is EffectTrackGroup group
        && BaseTrackGroup.BeAttackEffects.Objects.Values.Any(b => b.Data.defencereffectid == group.Id);

    public override bool CheckActionValidate(ref string info)
    {
        // Only the kinds the preview plays as particles need an asset; type 14 saves as a particle record and has none.
        string? message = EffectInstanceUtil.IsParticleEffect(Data.type) && string.IsNullOrEmpty((Data as ParticleEffectBase)?.path) ? "特效资源路径不能为空"
            : IsBeAttackEffect && duration > 1f ? "被击特效不能超过1s"
            : TypeMessage();
        info = message ?? info;
        return message is null;
    }

    private string? TypeMessage()
    {
        bool late = Cutscene is { } cutscene && EndTime > cutscene.GetEndTime() + 1e-4f;
        return (Data.type, Data) switch
        {
            (1, ParticleEffectBase { casterbindtype: <= 1 }) or (7, ParticleEffectBase { targetbindtype: <= 1 }) => "跟随特效不能绑定虚拟骨骼！",
            (2, xml.cfg.skill.TraceEffect t) when t.startType == t.endType => "开始位置和目标位置不能相同！",
            (2, xml.cfg.skill.TraceEffect { tracespeed: <= 0f }) => "追踪速度必须大于0！",
            (21, CameraZoomIn z) when z.zoomintime > duration => "相机拉近时间大于总时长！",
            (21, CameraZoomIn) when late => "相机拉近不能超过结束时间点",
            (21, CameraZoomIn { zoomoffset: 0f }) => "拉近距离 == 0 ！",
            (21, CameraZoomIn { zoommin: < 0f }) => "极限距离（最近） < 0 ！",
            (21, CameraZoomIn z) when z.zoommin > z.zoommax => "极限距CameraLookAtTarget离（最近） > 极限距离（最远） ！",
            (15, xml.cfg.skill.JumpSkyEffect { cycle: > 0f } j) when j.startblurvalue == j.endblurvalue => "有震动时 目标参数1 = 目标参数2 ！",
            (15, xml.cfg.skill.JumpSkyEffect { cycle: > 0f } j) when j.blurintime > duration => "淡入时间大于总时长！",
            (15, xml.cfg.skill.JumpSkyEffect { cycle: > 0f }) when late => "不能超过结束时间点",
            (12, CameraMotionBlur m) when m.fadeintime + m.fadeouttime > duration => "淡入时间 + 淡出时间 超出总时间！",
            _ => null,
        };
    }
}

/// <summary>
/// A sound: one of its clips, picked at random, plays when the item fires, from the item's place at the actor. The
/// clip names are the record's path list, so a sound saves the paths it was loaded with; the preview finds the
/// clips by those names among the project's sounds.
/// </summary>
[ActionItem("声效")]
public sealed class PlayAudioItem : RecordItem<SoundEffect>, IEffectGroupTrackItem, IKeepsRecordValues
{
    public int GroupEffectId => (GetActionGroup() as EffectTrackGroup)?.Id ?? 0;

    /// <summary>The duration shown for a sound until it plays.</summary>
    public const float ShownLength = 0.3f;

    public List<string> Clips { get; } = [];

    /// <summary>The record's character filter as its value; -1 when unset.</summary>
    public int characterfilter = -1;

    public int Id
    {
        get => Data.id;
        set => Data.id = value;
    }

    /// <summary>A new sound takes its group's next free sound id and is named after it, as a new effect does.</summary>
    public override void OnCreate()
    {
        if (GetActionGroup() is EffectTrackGroup group)
            SetName("声效" + (Id = group.soundinstances.Add(this)));
    }

    public override void InitAction(xml.cfg.skill.Action record)
    {
        var sound = (SoundEffect)record;
        characterfilter = EnumNames.Value<cfg.character.CharacterFilterName>(sound.characterfilter);
        Clips.Clear();
        Clips.AddRange(sound.pathlist);
        duration = ShownLength;
    }

    public void ReadRecordValues() => characterfilter = EnumNames.Value<cfg.character.CharacterFilterName>(Data.characterfilter);

    public override void OnSaveAction(xml.cfg.skill.Action record)
    {
        var sound = (SoundEffect)record;
        sound.pathlist.Clear();
        sound.pathlist.AddRange(Clips.Where(c => !string.IsNullOrEmpty(c)));
        sound.characterfilter = EnumNames.Name<cfg.character.CharacterFilterName>(sound.characterfilter, characterfilter);
    }

    protected override void OnPaste(Action Other)
    {
        base.OnPaste(Other);
        var source = (PlayAudioItem)Other;
        Clips.Clear();
        Clips.AddRange(source.Clips);
        characterfilter = source.characterfilter;
    }

    public OverrideSoundInstance SaveOverrideAction()
    {
        var instance = new OverrideSoundInstance();
        instance.pathlist.AddRange(Clips.Where(c => !string.IsNullOrEmpty(c)));
        return instance;
    }

    private static readonly System.Random s_random = new();

    private bool m_wasPlaying;

    /// <summary>The item's own source: started by hand, heard the same at any distance.</summary>
    public AudioSource AudioSource
    {
        get
        {
            if (GameObject.GetComponent<AudioSource>() is { } source)
                return source;
            AudioSource added = GameObject.AddComponent<AudioSource>();
            added.PlayOnAwake = false;
            added.RolloffMode = AudioRolloffMode.Custom;
            return added;
        }
    }

    /// <summary>From the start, at a volume and pitch drawn from the item's ranges, one clip drawn from its list.</summary>
    public void PlayAudio()
    {
        AudioSource source = AudioSource;
        source.Time = 0f;
        source.Volume = Between(Data.volumemin, Data.volumemax);
        source.Pitch = Between(Data.pitchmin, Data.pitchmax);
        if (Clips.Count > 0)
        {
            string name = Clips[s_random.Next(Clips.Count)];
            AudioClip? clip = PreviewAssets.Sounds.Load(name);
            source.Clip = clip;
            SetName(name);
            duration = clip?.Length ?? ShownLength;
        }
        source.Play();
    }

    private static float Between(float a, float b) => a + (float)s_random.NextDouble() * (b - a);

    /// <summary>The item's track stands at the actor, so that the sound comes from it.</summary>
    public void RefreshParentTransform(GameObject? actor)
    {
        if (actor is not null && Transform.Parent is { } track)
        {
            track.Position = actor.Transform.Position;
            track.Rotation = actor.Transform.Rotation;
        }
    }

    protected override void XTrigger(GameObject? actor) => PlayAudio();

    /// <summary>A sound scrubbed into plays from the place scrubbed to.</summary>
    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        RefreshParentTransform(actor);
        AudioSource source = AudioSource;
        if (!source.IsPlaying && source.Clip is { } clip && time < clip.Length)
        {
            source.Time = time;
            source.Play();
        }
    }

    protected override void XPause()
    {
        AudioSource source = AudioSource;
        m_wasPlaying = source.IsPlaying;
        source.Pause();
    }

    protected override void XResume(float runningTime)
    {
        AudioSource source = AudioSource;
        source.Time = Math.Max(0f, runningTime - firetime);
        if (m_wasPlaying)
            source.UnPause();
    }

    protected override void XEnd(GameObject? actor) => AudioSource.Stop();

    protected override void XReverseTrigger(GameObject? actor) => AudioSource.Stop();

    /// <summary>Adds a dropped clip once; a read-only copy takes none.</summary>
    public void OnDragPerformed(string clip)
    {
        if (!IsReadonly && (!ActionSettings.IsOverrideAction || isOverride) && !Clips.Contains(clip))
            Clips.Add(clip);
    }

    public override bool CheckActionValidate(ref string info)
    {
        if (Clips.Count == 0)
        {
            info = "声效中不包含任何资源";
            return false;
        }
        int missing = Clips.FindIndex(string.IsNullOrEmpty);
        if (missing >= 0)
        {
            info = "音效资源路径" + missing + "不能为空";
            return false;
        }
        return true;
    }
}

/// <summary>Shakes the main camera along a damped sine, weaker with distance from the actor.</summary>
[ActionItem("震屏")]
public sealed class CameraShakeItem : RecordItem<ShakeScreen>, IEffectGroupTrackItem, IKeepsRecordValues
{
    public int GroupEffectId => (GetActionGroup() as EffectTrackGroup)?.Id ?? 0;

    public const float initCameraPosZ = -8f;

    /// <summary>0 none, 1 "M" (both axes), 2 "H", 3 "V", 4 "D" (depth).</summary>
    public int type;

    public void ReadRecordValues() => InitAction(Data);

    public override void InitAction(xml.cfg.skill.Action record) => type = ((ShakeScreen)record).type switch
    {
        "M" => 1,
        "H" => 2,
        "V" => 3,
        "D" => 4,
        _ => 0,
    };

    public override void OnSaveAction(xml.cfg.skill.Action record)
    {
        var shake = (ShakeScreen)record;
        // A letter the editor does not know is kept unless the kind was changed.
        if (type != 0 || shake.type is "M" or "H" or "V" or "D")
            shake.type = type switch { 1 => "M", 2 => "H", 3 => "V", 4 => "D", _ => "" };
    }

    protected override void OnPaste(Action Other)
    {
        base.OnPaste(Other);
        type = ((CameraShakeItem)Other).type;
    }

    /// <summary>The frequency shaken at: 3 Hz more when the set frequency is a multiple of 15, slowing after the keep time.</summary>
    public float Frequency(float t)
    {
        float f = (int)MathF.Ceiling(Data.frequency) % 15 == 0 ? Data.frequency + 3 : Data.frequency;
        float keep = Math.Max(Data.frequencykeepduration, 0f);
        if (Data.frequencyattenuation > 0f && t > keep)
        {
            float k2 = 1f / Data.frequencyattenuation;
            f = f * k2 / (t - keep + k2);
        }
        return f;
    }

    /// <summary>The camera's offset <paramref name="t"/> s into the shake with the actor <paramref name="distance"/> away.</summary>
    public Vector3 Offset(float t, float distance)
    {
        if (!(Data.minrange > 0f && Data.minrange <= Data.maxrange))
            return Vector3.Zero;
        float r = distance < Data.minrange ? 1f
            : distance > Data.minrange && distance < Data.maxrange ? (Data.maxrange - distance) / (Data.maxrange - Data.minrange)
            : 0f;
        float a = 1f;
        if (Data.amplitudeattenuation > 0f)
        {
            float k = 1f / Data.amplitudeattenuation;
            a = k / (k + t);
        }
        float s = r * a * Data.amplitude * MathF.Sin(2f * MathF.PI * Frequency(t) * t);
        return type switch
        {
            1 => new Vector3(s, s, 0f),
            2 => new Vector3(s, 0f, 0f),
            3 => new Vector3(0f, s, 0f),
            4 => new Vector3(0f, 0f, s),
            _ => Vector3.Zero,
        };
    }

    protected override void XUpdateTime(GameObject? actor, float time, float deltaTime)
    {
        if (actor is null || !(Data.minrange > 0f && Data.minrange <= Data.maxrange) || Camera.Main is not { } camera)
            return;
        float distance = Vector3.Distance(actor.Transform.Position, camera.Transform.Position);
        camera.Transform.LocalPosition = Offset(time, distance) + new Vector3(0f, 0f, initCameraPosZ);
    }

    protected override void XEnd(GameObject? actor)
    {
        if (Camera.Main is { } camera)
            camera.Transform.LocalPosition = camera.Transform.LocalPosition with { X = 0f, Y = 0f };
    }
}
