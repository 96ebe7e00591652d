/*
 * Works out which clip of an action plays at a given time on the timeline, how fast, and how far
 * into the clip. OnRefresh reads the clips and speed changes from the animation item, Refresh
 * stores them, and RefreshAllClipInfos cuts the source clips into AllClipInfos. The layout moves a
 * cursor held in fields: AddClipInfo advances it through the clips, SetCurrentTime through time
 * and the changes. The query methods add up piece lengths from 0, so they answer for the last
 * layout and need a new refresh after an edit.
 */
namespace SkillEditor;

public enum AnimationType
{
    /// <summary>
    /// Stands for no clip: GetCurrentAnimationType returns it when nothing is laid out, and
    /// GetAllAnimationItems starts from it so that the first piece counts as a new type.
    /// </summary>
    None = -1,
    ForeAction = 0,
    Action = 1,
    SuccAction = 2,
    Max = 3,
}

/// <summary>One piece of a clip: which clip, its own length, how long it lasts on the timeline, at which speed, over which stretch.</summary>
public sealed class ClipInfo(AnimationType animationType, float clipLength, float speed)
{
    public AnimationType animationType = animationType;
    public float clipLength = clipLength;
    /// <summary>
    /// Seconds on the timeline, while clipLength is seconds at speed 1: a 2 s clip at speed 2 lasts
    /// 1 s. It is computed once, so code that changes speed later must set length too, as
    /// AddClipInfo does.
    /// </summary>
    public float length = clipLength / speed;
    public float speed = speed;
    /// <summary>
    /// Fractions of the clip, from 0 at its start to 1 at its end; a piece that holds still has the
    /// same value in both.
    /// </summary>
    public float startNormalizedTime;
    public float endNormalizedTime = 1f;

    public ClipInfo Copy() => (ClipInfo)MemberwiseClone();

    public string ShortText => animationType switch
    {
        AnimationType.ForeAction => "【F】",
        AnimationType.Action => "【A】",
        AnimationType.SuccAction => "【S】",
        _ => "",
    } + speed;
}

/// <summary>
/// Lays the action's fore, main and after clips out as pieces on the timeline, cutting them where a speed change
/// starts or ends, so the animation can tell for any time which clip plays, how fast and where in it.
/// </summary>
public sealed class ClipInfoManager
{
    public ActionSpeedChangeItem[]? ActionSpeedChangeItems;
    public PlayAnimationItem? Item;
    public List<ClipInfo> SourceClipInfos = [];
    public List<ClipInfo> AllClipInfos = [];
    /// <summary>
    /// From here down, the layout's cursor: the source clip being cut, the change that is active or
    /// next, the time reached, and the fraction of the clip already laid out.
    /// </summary>
    public int SourceClipIndex;
    public int ChangeItemIndex;
    /// <summary>
    /// True while CurrentTime lies inside the change at ChangeItemIndex; false while that change is
    /// still ahead or none is left.
    /// </summary>
    public bool IsChange;
    public float CurrentTime;
    public float CurNormalizedTime;

    public void OnRefresh(PlayAnimationItem item)
    {
        Item = item;
        ActionCutscene? cutscene = item.Cutscene;
        ActionSpeedChangeItems = cutscene?.GetActionGroup<ActionTrackGroup>()?.GetSortedActions<ActionSpeedChangeItem>();
        // Without a cutscene the empty table gives 0 for each clip, so Sources yields nothing and
        // no piece is laid out.
        IClipLengths lengths = cutscene?.ClipLengths ?? ClipLengthTable.Empty;
        xml.cfg.skill.ModelActionBase data = item.Data;
        ActionHost? host = item.showaction?.host;
        // Array order is play order. The main clip is repeated loopplay times, each repeat a
        // source of its own.
        ClipInfo[] sources =
        [
            .. Sources(lengths, AnimationType.ForeAction, ActionSettings.GetPreviewClipName(host, data, data.foreactionfile), 1, data.foreactionspeed),
            .. Sources(lengths, AnimationType.Action, ActionSettings.GetPreviewClipName(host, data, data.actionfile), data.loopplay, data.actionspeed),
            .. Sources(lengths, AnimationType.SuccAction, ActionSettings.GetPreviewClipName(host, data, data.succactionfile), 1, data.succactionspeed),
        ];
        Refresh(sources, ActionSpeedChangeItems);
        ShowDebugItems();
    }

    /// <summary>Lays out whole clips, in play order, under the speed-change items sorted by start.</summary>
    public void Refresh(IEnumerable<ClipInfo> sources, ActionSpeedChangeItem[]? changes)
    {
        SourceClipInfos = [.. sources];
        ActionSpeedChangeItems = changes;
        RefreshAllClipInfos();
    }

    private static IEnumerable<ClipInfo> Sources(IClipLengths lengths, AnimationType type, string clip, int count, float speed)
    {
        float length = string.IsNullOrEmpty(clip) ? 0f : lengths.GetClipLength(clip);
        // A clip the player does not know, or one set to play at 0 or less, gets no piece; the item keeps its speed for the check to report.
        if (length <= 0f || speed <= 0f)
            yield break;
        for (int i = 0; i < count; i++)
            yield return new ClipInfo(type, length, speed);
    }

    public void RefreshAllClipInfos()
    {
        AllClipInfos.Clear();
        if (SourceClipInfos.Count == 0)
        {
            // Base and template models hold actions for others to play with their own clips: none of their own is expected.
            if (Item?.showaction is { } row && row.host.Model.type is not (cfg.res.CharacterType.Base or cfg.res.CharacterType.Template))
                Engine.Debug.LogError($"{row.host.ModelName}: {row.action.actionname}: 没有动作！");
            return;
        }
        if (ActionSpeedChangeItems is not { Length: > 0 } changes)
        {
            // With no changes each clip is one whole piece, copied so that AllClipInfos never
            // shares objects with SourceClipInfos.
            AllClipInfos.AddRange(SourceClipInfos.Select(c => c.Copy()));
            return;
        }
        // The cursor must be back at the start before SetCurrentTime(0), which only moves
        // ChangeItemIndex forward and sets IsChange if a change begins at 0.
        SourceClipIndex = 0;
        ChangeItemIndex = 0;
        CurNormalizedTime = 0f;
        IsChange = false;
        SetCurrentTime(0f);
        // Each pass adds one piece, up to the clip's end or the next change boundary. A 2 s clip
        // at speed 1 with factor 2 from 0.5 s to 1 s gives 0 to 0.25 in 0.5 s, 0.25 to 0.75 in 0.5
        // s, then 0.75 to 1 in 0.5 s: 1.5 s in all.
        while (SourceClipIndex < SourceClipInfos.Count)
        {
            ClipInfo src = SourceClipInfos[SourceClipIndex];
            ActionSpeedChangeItem? change = ChangeItemIndex < changes.Length ? changes[ChangeItemIndex] : null;
            float v = src.speed * (IsChange && change is not null ? change.speed : 1f);
            // Only a change of factor 0 or less stops a clip: it holds its place until the change ends.
            float end = v > 0f ? CurrentTime + src.clipLength * (1f - CurNormalizedTime) / v : change!.EndTime;
            // The next boundary is the active change's end or the coming change's start; with none
            // left, float.MaxValue lets the clip run out.
            float next = change is null ? float.MaxValue : IsChange ? change.EndTime : change.firetime;
            if (next <= end)
            {
                float endNormalized = v > 0f ? CurNormalizedTime + v * (next - CurrentTime) / src.clipLength : CurNormalizedTime;
                // The piece's length is measured from the old CurrentTime, so the piece is added
                // before the time moves on.
                AddClipInfo(src, CurNormalizedTime, endNormalized, v, next - CurrentTime);
                SetCurrentTime(next);
            }
            else
            {
                AddClipInfo(src, CurNormalizedTime, 1f, v, end - CurrentTime);
                SetCurrentTime(end);
            }
        }
    }

    private void AddClipInfo(ClipInfo src, float start, float end, float speed, float length)
    {
        ActionHelper.Log(string.Format("AddClipInfo sourceClip:{0},startNormalizedTime:{1},endNormalizedTime:{2},speed:{3},length:{4}", src.animationType, start, end, speed, length));
        ClipInfo piece = src.Copy();
        piece.startNormalizedTime = start;
        piece.endNormalizedTime = end;
        piece.speed = speed;
        piece.length = length;
        AllClipInfos.Add(piece);
        // A finished clip hands over to the next source at fraction 0; an unfinished one stays
        // current, and its next piece starts where this one ended.
        if (end >= 1f)
        {
            CurNormalizedTime = 0f;
            SourceClipIndex++;
        }
        else
        {
            CurNormalizedTime = end;
        }
    }

    private void SetCurrentTime(float t)
    {
        ActionHelper.Log("SetCurrentTime:" + t);
        ActionSpeedChangeItem[] changes = ActionSpeedChangeItems ?? [];
        // Skips the changes that are over by t. Changes are taken one at a time in start order, so
        // one that overlaps an earlier change takes effect only when that one ends, and one that
        // lies wholly inside it is passed over.
        while (ChangeItemIndex < changes.Length)
        {
            ActionSpeedChangeItem change = changes[ChangeItemIndex];
            if (t < change.firetime)
            {
                IsChange = false;
                break;
            }
            if (t < change.EndTime)
            {
                IsChange = true;
                break;
            }
            IsChange = false;
            ChangeItemIndex++;
        }
        CurrentTime = t;
    }

    public float GetTotalDuration() => AllClipInfos.Sum(c => c.length);

    /// <summary>
    /// The start time of each clip type that has pieces; a type without any has no entry.
    /// Neighbouring pieces of one type count as one run: a 0.5 s fore clip, a 1 s main clip played
    /// twice and an after clip give 0, 0.5 and 2.5.
    /// </summary>
    public Dictionary<AnimationType, float> GetAllAnimationItems()
    {
        var starts = new Dictionary<AnimationType, float>();
        float start = 0f;
        AnimationType previous = AnimationType.None;
        foreach (ClipInfo piece in AllClipInfos)
        {
            if (piece.animationType != previous)
                starts[piece.animationType] = start;
            previous = piece.animationType;
            start += piece.length;
        }
        return starts;
    }

    /// <summary>
    /// A time on a border belongs to the later piece, since a piece must end after t. Past the end
    /// the last piece is returned, and null only when there are no pieces.
    /// </summary>
    public ClipInfo? GetCurrentClip(float t)
    {
        float end = 0f;
        foreach (ClipInfo piece in AllClipInfos)
        {
            end += piece.length;
            if (end > t)
                return piece;
        }
        return AllClipInfos.LastOrDefault();
    }

    public AnimationType GetCurrentAnimationType(float t) => GetCurrentClip(t)?.animationType ?? AnimationType.None;

    public float GetCurrentAnimSpeed(float t) => GetCurrentClip(t)?.speed ?? 1f;

    /// <summary>
    /// Interpolates between the piece's two fractions: in a piece of 0.5 s from 0.25 to 0.75, 0.25
    /// s after its start gives 0.5. Past the end, or with no pieces, the result is 1.
    /// </summary>
    public float GetCurrentClipNormalizedTime(float t)
    {
        float start = 0f;
        for (int i = 0; i < AllClipInfos.Count; i++)
        {
            ClipInfo piece = AllClipInfos[i];
            if (start + piece.length > t)
            {
                // For t of 0 or more a piece of length 0 never gets here, because its end is not
                // beyond a t that the earlier pieces did not cover; so there is no division by
                // zero.
                float factor = (t - start) / piece.length;
                float normalized = piece.startNormalizedTime + (piece.endNormalizedTime - piece.startNormalizedTime) * factor;
                ActionHelper.Log(string.Format("GetCurrentClipNormalizedTime Index:{0} RunningTime:{1} normalizedTime:{2} startNormalizedTime:{3} endNormalizeTime:{4} t:{5} ",
                    i, t, normalized, piece.startNormalizedTime, piece.endNormalizedTime, factor));
                return normalized;
            }
            start += piece.length;
        }
        return 1f;
    }

    /// <summary>While the editor log is on, a debug track under the base group marks where each piece starts.</summary>
    public void ShowDebugItems()
    {
        if (BaseTrackGroup.Instance is not { } baseGroup)
            return;
        // Old markers go before the log setting is tested, so a refresh with the log off also
        // clears them.
        foreach (Engine.Transform child in baseGroup.Transform.Children.Where(c => c.GameObject.Name == "DebugClipInfo"))
            Engine.Object.DestroyImmediate(child.GameObject);
        if (!ActionSettings.EnableLog)
            return;
        ActionItemTrack track = baseGroup.CreateActionItemTrack("DebugClipInfo");
        float start = 0f;
        foreach (ClipInfo piece in AllClipInfos)
        {
            track.CreateActionEvent<AnimationItem>(piece.ShortText, start);
            start += piece.length;
        }
    }
}
