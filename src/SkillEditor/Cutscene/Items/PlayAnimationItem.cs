namespace SkillEditor;

/// <summary>The action's clips in a row on the timeline, sized by their lengths and the speed changes over them.</summary>
[ActionItem("动画")]
public sealed class PlayAnimationItem : Action
{
    public xml.cfg.skill.ModelActionBase Data { get; private set; } = new xml.cfg.skill.ModelAction();

    public ClipInfoManager ClipInfos { get; } = new();

    public void Load(xml.cfg.skill.ModelActionBase action) => Data = (xml.cfg.skill.ModelActionBase)action.Clone();

    /// <summary>The row the action was opened from: its host resolves where the clips come from.</summary>
    public ShowAction? showaction { get; set; }

    /// <summary>Whether the main clip may loop: false for a clip known not to repeat, which a loop count cannot make loop.</summary>
    public bool canLoop { get; set; } = true;

    /// <summary>The attack range around the attacker, yellow, shown while the attack-range switch is on.</summary>
    public GizmosCircle? AttackRangeCircle { get; private set; }

    /// <summary>
    /// The clip asset a bind-effect action plays: its main clip on the model its source names (the host's, the
    /// template's under the template's clip name, or another model's); the empty string when that does not resolve.
    /// </summary>
    public string BindEffectActionFile
    {
        get
        {
            if (showaction is not { } row || string.IsNullOrEmpty(row.action.actionfile))
                return "";
            string clip = row.action.actionfile;
            cfg.res.Character? model;
            switch (ActionSettings.GetSourceTypeIndex(row.action.actionsourcetype))
            {
                case 0:
                    model = row.host.Model;
                    break;
                case 1:
                    if (ActionSettings.GetTemplateActionHost(row.host.TemplateModelName) is not { } template || !template.Contains(clip))
                        return "";
                    clip = template.GetClipName(clip);
                    model = template.ActionHost?.Model;
                    break;
                case 2:
                    model = ActionSettings.GetActionHost(row.action.othermodelname)?.Model;
                    break;
                default:
                    return "";
            }
            return model is null ? "" : AssetLoader.GetCharacterAnimPath(model.path, clip);
        }
    }

    /// <summary>A bind-effect action whose clip does not resolve has nothing to preview.</summary>
    private bool PreviewsNothing => IsBindEffectAction && BindEffectActionFile.Length == 0;

    /// <summary>The clips are laid out now and again whenever the item's own values are edited.</summary>
    public override void OnInited()
    {
        AddModifyListener(OnRefresh);
        OnRefresh();
    }

    /// <summary>Lays the clips out again: the item lasts as long as they do, and its track marks where each clip starts, by name.</summary>
    public override void OnRefresh()
    {
        currentAnimType = AnimationType.None;
        ClipInfos.OnRefresh(this);
        duration = ClipInfos.GetTotalDuration();
        if (Track is not ActionItemTrack track)
            return;
        foreach (AnimationItem marker in track.Items.OfType<AnimationItem>().Reverse())
            Engine.Object.DestroyImmediate(marker.GameObject);
        foreach ((AnimationType type, float start) in ClipInfos.GetAllAnimationItems())
            track.CreateActionEvent<AnimationItem>(ClipName(type), start);
    }

    public bool IsBindEffectAction => Data.actionname == "绑定特效";

    /// <summary>The be-attack effect of the last hit, and the engine time it landed at.</summary>
    public BeAttackEffectItem? beAttackEffectItem { get; private set; }

    public float beAttackTime { get; private set; }

    public AnimationType currentAnimType { get; private set; } = AnimationType.None;

    private float currentFreezeRate = 1f;

    /// <summary>The play rate a hit's freeze frame leaves the clips at; a change is logged.</summary>
    public float CurrentFreezeRate
    {
        get => currentFreezeRate;
        set
        {
            if (value == currentFreezeRate)
                return;
            currentFreezeRate = value;
            ActionHelper.Log("currentFreezeRate:" + value);
        }
    }

    /// <summary>A hit landed: its freeze frame and its shake of the target run from now.</summary>
    public void OnAttack(BeAttackEffectItem hit)
    {
        beAttackEffectItem = hit;
        beAttackTime = Engine.Time.TimeSinceStart;
    }

    /// <summary>
    /// The clip the layout has at the item's time: sampling, the attacker takes its pose at the layout's point in
    /// it; playing live, the attacker's clip player plays it at its speed slowed by a hit's freeze frame.
    /// </summary>
    public override void UpdateTime(Engine.GameObject? actor, float time, float deltaTime)
    {
        if (PreviewsNothing)
            return;
        ShowAttackRange(actor);
        AnimationType type = ClipInfos.GetCurrentAnimationType(time);
        if (ActionSettings.SampleAnimation)
        {
            currentAnimType = type;
            float normalized = ClipInfos.GetCurrentClipNormalizedTime(time);
            PreviewAnimation.SampleNormalized(GetActionGroup()?.Attacker, PlayedClipName(type), normalized);
            if (type != AnimationType.None)
                GetActionGroup()?.AttackerHost?.PlaySubModelAction(Data.actionname, type, normalized);
            return;
        }
        if (LivePlayer is not { } player)
            return;
        Listen(player);
        // The player's end and loop events may have gone on to the next clip a frame before the layout does.
        bool playerAhead = chainedAnimType != AnimationType.None && chainedAnimType == currentAnimType && type < currentAnimType;
        if (type == currentAnimType || !playerAhead)
            chainedAnimType = AnimationType.None;
        if (type != currentAnimType && !playerAhead)
        {
            // the first clip starts at once; the next ones blend in over their cross-fade times
            float crossfade = currentAnimType == AnimationType.None ? 0f : CrossFadeTime(type);
            currentAnimType = type;
            if (!PlayAnimation(player, PlayedClipName(type), crossfade))
                player.Stop();
        }
        foreach (Engine.AnimationState state in player.States.Where(s => s.Enabled))
            state.Speed = ClipInfos.GetCurrentAnimSpeed(time) * CurrentFreezeRate;
    }

    /// <summary>Plays the clip, blended in over <paramref name="crossfade"/> s when that is above 0; false without such a clip.</summary>
    private static bool PlayAnimation(Engine.Animation player, string file, float crossfade)
    {
        ActionHelper.Log("PlayAnimation [" + file + "] crossfade:" + crossfade);
        if (string.IsNullOrEmpty(file) || PreviewAnimation.Find(player, file) is not { } clip)
            return false;
        if (crossfade > 0f)
            player.CrossFade(clip.Name, crossfade);
        else
            player.Play(clip.Name);
        return true;
    }

    private float CrossFadeTime(AnimationType type) => type switch
    {
        AnimationType.ForeAction => Data.foreactioncrossfadetime,
        AnimationType.Action => Data.actioncrossfadetime,
        AnimationType.SuccAction => Data.succactioncrossfadetime,
        _ => 0f,
    };

    /// <summary>A skill's range around the attacker, drawn while the attack-range switch is on.</summary>
    private void ShowAttackRange(Engine.GameObject? actor)
    {
        if (Data is not xml.cfg.skill.SkillAction skill || (actor ?? GetActionGroup()?.Attacker) is not { } attacker)
            return;
        AttackRangeCircle = PreviewCircles.Follow(AttackRangeCircle, Transform, "AttackRange", Engine.Color.Yellow, attacker.Transform, skill.attackrange, ActionSettings.ShowAttackRange);
    }

    /// <summary>
    /// The clip player's end callback while playing live: the fore swing goes on into the main clip, the main
    /// clip into the after swing, each with its speed and cross-fade.
    /// </summary>
    public void OnAnimationEnd(int clipHash)
    {
        string name = GetHashClipName(clipHash);
        ActionHelper.Log("OnAnimationEnd:" + name);
        if (LivePlayer is not { } player || PreviewsNothing || ActionSettings.SampleAnimation)
            return;
        AnimationType ended = EndedType(clipHash);
        if (ended == AnimationType.ForeAction)
            PlayNext(player, AnimationType.Action);
        else if (ended == AnimationType.Action)
            PlayNext(player, AnimationType.SuccAction);
    }

    /// <summary>The clip player's loop callback: after the main clip's last loop the after swing plays.</summary>
    public void OnAnimationLoop(int clipHash, int loopCount)
    {
        string name = GetHashClipName(clipHash);
        if (loopCount <= Data.loopplay)
            ActionHelper.Log("OnAnimationLoop:" + name + " loop:" + loopCount);
        if (LivePlayer is { } player && !PreviewsNothing && !ActionSettings.SampleAnimation && EndedType(clipHash) == AnimationType.Action
            && loopCount == Data.loopplay)
            PlayNext(player, AnimationType.SuccAction);
    }

    /// <summary>
    /// Which of the action's clips the hash names: the one playing now when it bears that name (a fore swing and a
    /// main clip may be the same clip, which must not start over and over), else the first in play order.
    /// </summary>
    private AnimationType EndedType(int clipHash)
    {
        if (currentAnimType is AnimationType.ForeAction or AnimationType.Action && clipHash == Hash(ClipName(currentAnimType)))
            return currentAnimType;
        foreach (AnimationType type in new[] { AnimationType.ForeAction, AnimationType.Action })
        {
            if (ClipName(type) is { Length: > 0 } clip && clipHash == Hash(clip))
                return type;
        }
        return AnimationType.None;
    }

    /// <summary>The clip player whose end and loop events this item follows, while it plays live.</summary>
    private Engine.Animation? listened;

    /// <summary>The clip the player's events went on to ahead of the layout; None once the layout is there too.</summary>
    private AnimationType chainedAnimType = AnimationType.None;

    private void Listen(Engine.Animation player)
    {
        if (ReferenceEquals(listened, player))
            return;
        StopListening();
        listened = player;
        player.ClipEnded += OnClipEnded;
        player.ClipLooped += OnClipLooped;
    }

    private void StopListening()
    {
        if (listened is null)
            return;
        listened.ClipEnded -= OnClipEnded;
        listened.ClipLooped -= OnClipLooped;
        listened = null;
    }

    private void OnClipEnded(Engine.AnimationState state) => OnAnimationEnd(ActionClipHash(state));

    private void OnClipLooped(Engine.AnimationState state, int loops) => OnAnimationLoop(ActionClipHash(state), loops);

    /// <summary>The hash of the action's clip name the player holds that state under (names may differ in case), else of the state's name.</summary>
    private int ActionClipHash(Engine.AnimationState state)
    {
        foreach (AnimationType type in new[] { currentAnimType, AnimationType.ForeAction, AnimationType.Action, AnimationType.SuccAction })
        {
            if (PlayedClipName(type) is { Length: > 0 } clip && listened is { } player && PreviewAnimation.Find(player, clip) == state)
                return Hash(ClipName(type));
        }
        return Hash(state.Name);
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    /// <summary>The name of the action's clip with that hash: the fore swing, the main clip or the after swing.</summary>
    public string GetHashClipName(int clipHash)
    {
        foreach (AnimationType type in new[] { AnimationType.ForeAction, AnimationType.Action, AnimationType.SuccAction })
        {
            if (ClipName(type) is { Length: > 0 } name && Hash(name) == clipHash)
                return name;
        }
        return string.Format("unknow hashClip:[{0}]", clipHash);
    }

    private static int Hash(string name) => Engine.Animator.StringToHash(name);

    private void PlayNext(Engine.Animation player, AnimationType type)
    {
        currentAnimType = type;
        chainedAnimType = type;
        if (!PlayAnimation(player, PlayedClipName(type), CrossFadeTime(type)))
            return;
        float speed = type == AnimationType.Action ? Data.actionspeed : (Data as xml.cfg.skill.SkillAction)?.succactionspeed ?? 1f;
        foreach (Engine.AnimationState state in player.States.Where(s => s.Enabled))
            state.Speed = speed * CurrentFreezeRate;
    }

    public override void ReverseTrigger(Engine.GameObject? actor)
    {
        beAttackEffectItem = null;
        currentAnimType = AnimationType.None;
        chainedAnimType = AnimationType.None;
        CurrentFreezeRate = 1f;
        UpdateTime(actor, 0f, 0f);
    }

    /// <summary>A live clip holds its pose while the cutscene is paused; its next time update sets its speed again.</summary>
    public override void Pause()
    {
        if (!ActionSettings.SampleAnimation && LivePlayer is { } player)
            foreach (Engine.AnimationState state in player.States)
                state.Speed = 0f;
    }

    public override void End(Engine.GameObject? actor)
    {
        StopListening();
        PreviewCircles.Hide(AttackRangeCircle);
        if (!ActionSettings.SampleAnimation)
            LivePlayer?.Stop();
        currentAnimType = AnimationType.None;
        chainedAnimType = AnimationType.None;
    }

    private Engine.Animation? LivePlayer => GetActionGroup()?.Attacker?.GetComponentInChildren<Engine.Animation>(true);

    /// <summary>The name the preview's clip player holds the clip of that type under (a template's clip by its table).</summary>
    public string PlayedClipName(AnimationType type) => ActionSettings.GetPreviewClipName(showaction?.host, Data, ClipName(type));

    public string ClipName(AnimationType type) => type switch
    {
        AnimationType.ForeAction => (Data as xml.cfg.skill.SkillAction)?.foreactionfile ?? "",
        AnimationType.Action => Data.actionfile,
        AnimationType.SuccAction => (Data as xml.cfg.skill.SkillAction)?.succactionfile ?? "",
        _ => "",
    };

    /// <summary>After a hit: the freeze frame while playing live, and the target's hop of the hit's shake kind.</summary>
    protected override void Update()
    {
        if (beAttackEffectItem is not { } hit)
            return;
        float elapsed = Engine.Time.TimeSinceStart - beAttackTime;
        if (!ActionSettings.SampleAnimation && hit.Data.freezeframetime > 0f && hit.Data.freezeframerate is >= 0f and < 1f)
        {
            CurrentFreezeRate = FreezeRate(hit.Data, elapsed);
            if (elapsed > hit.Data.freezeframetime)
                beAttackEffectItem = null;
        }
        if (hit.shaketype != -1 && cfg.CfgMgr.beattackconfig?.shake?.shake.GetValueOrDefault(hit.shaketype) is { } shake
            && GetActionGroup()?.BeAttacker is { } target)
        {
            Engine.Transform t = target.Transform;
            t.LocalPosition = t.LocalPosition with { Y = ShakeHeight(shake.amplitude, shake.cycle, elapsed) };
        }
    }

    /// <summary>The target's height <paramref name="elapsed"/> s after a hit: one half sine of the amplitude over the cycle, then the ground.</summary>
    public static float ShakeHeight(float amplitude, float cycle, float elapsed)
    {
        float p = cycle > 0f ? Math.Clamp(elapsed / cycle, 0f, 1f) : 1f;
        return p >= 1f ? 0f : amplitude * MathF.Sin(p * MathF.PI);
    }

    /// <summary>The first bad clip setting of a skill; a bind-effect action always passes.</summary>
    public bool CheckActionValidate(ref string info)
    {
        if (IsBindEffectAction)
            return true;
        string? message = Data is xml.cfg.skill.SkillAction skill ? SkillMessage(skill) ?? LoopMessage(skill) : null;
        message ??= !string.IsNullOrEmpty(Data.actionfile) && Data.actionspeed == 0f ? "动作速率为 0!" : null;
        info = message ?? info;
        return message is null;
    }

    private static string? SkillMessage(xml.cfg.skill.SkillAction skill) =>
        skill.attackrange <= 0f ? "攻击距离 <= 0!"
        : !string.IsNullOrEmpty(skill.foreactionfile) && skill.foreactionspeed == 0f ? "前摇动作速率为 0!"
        : !string.IsNullOrEmpty(skill.succactionfile) && skill.succactionspeed == 0f ? "后摇动作速率为 0!"
        : null;

    private string? LoopMessage(xml.cfg.skill.SkillAction skill) => !canLoop && skill.loopplay > 1 ? "非循环动作设置了循环!" : null;

    /// <summary>
    /// The play rate <paramref name="elapsed"/> s after a hit with <paramref name="effect"/>'s freeze frame: its rate
    /// over the freeze time, eased in from 1 and out back to 1; 1 when the effect freezes nothing.
    /// </summary>
    public static float FreezeRate(xml.cfg.skill.BeAttackEffect effect, float elapsed)
    {
        float total = effect.freezeframetime, rate = effect.freezeframerate;
        float fadeIn = effect.freezefadeintime, fadeOut = effect.freezefadeoutime;
        if (total <= 0f || rate < 0f || rate >= 1f || elapsed > total)
            return 1f;
        if (fadeIn > 0f && elapsed < fadeIn)
            return 1f + (rate - 1f) * elapsed / fadeIn;
        if (fadeOut > 0f && elapsed > total - fadeOut && elapsed < total)
            return rate + (1f - rate) * (elapsed - (total - fadeOut)) / fadeOut;
        return rate;
    }
}
