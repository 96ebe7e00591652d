using Engine;

namespace SkillEditor;

/// <summary>A question the editor asks, with its answers; an answer's action runs when the user picks it.</summary>
public sealed record EditorPrompt(string Title, string Message, IReadOnlyList<(string Caption, System.Action Run)> Choices);

/// <summary>
/// What the editor window shows and does, without the widgets: the model list with its filters, the open model's
/// action rows, the open action, selection, clipboard, play state, saving and the questions asked before unsaved
/// edits would be lost. The window asks its questions through <see cref="Prompted"/>.
/// </summary>
public sealed partial class EditorSession(PreviewStage stage)
{
    public const string AllLabel = "全部";
    public const float FrameTime = 1f / 30f;
    public const string SaveChoice = "保存", DiscardChoice = "不保存", CancelChoice = "取消";
    public const string ReloadChoice = "重新载入", KeepChoice = "保留当前", OverwriteChoice = "覆盖保存";
    private const string ChangedOnDiskText = "在读取后已在磁盘上被修改";

    private const string LockedOnDiskText = "被其他程序锁定，现在不能写入，请关闭那个程序后再保存";
    public const string FinishRenameChoice = "完成改名", TakeBackRenameChoice = "撤销改名";
    public const string RestoreChoice = "恢复", FreshChoice = "新建空文件", KeepFreshChoice = "保留新建的文件";

    private readonly CopyedAction _clipboard = new();
    private ShowAction? _copySource;
    private FileStamp _fileStamp;

    public string Search { get; set; } = "";
    public int TypeFilter { get; set; }
    public int GroupFilter { get; set; }

    public PreviewStage Stage { get; } = stage;

    public ActionHost? Host { get; private set; }
    public GUIList<ShowAction> CommonRows { get; } = new();
    public GUIList<ShowAction> OtherRows { get; } = new();
    public GUIList<ShowAction> SkillRows { get; } = new();
    public ActionDocument? Document { get; private set; }
    public TimelineItem? Selected { get; private set; }
    public bool Playing => Document?.Cutscene.State == CutsceneState.Playing;

    /// <summary>A closing window waits for this; set once the user has let it go.</summary>
    public bool CloseAllowed { get; private set; }

    public event Action<EditorPrompt>? Prompted;
    public event Action<string>? Message;
    public event System.Action? Changed;

    public static IReadOnlyList<string> TypeOptions => [AllLabel, .. ActionSettings.CharacterTypeLabels];

    public static IReadOnlyList<string> GroupOptions => [AllLabel, .. ActionSettings.CustomModelType.modeltypes.Keys];

    public IEnumerable<ActionRow> Rows => new[] { CommonRows, OtherRows, SkillRows }.SelectMany(l => l.Items.Select(i => i.Value)).Select(r => new ActionRow(r));

    /// <summary>The hosts the filters let through, in the registry's order.</summary>
    public IEnumerable<ActionHost> FilteredHosts()
    {
        IEnumerable<ActionHost> hosts = ActionSettings.AllHosts;
        if (Search.Trim() is { Length: > 0 } text)
            hosts = hosts.Where(h => h.ModelName.Contains(text, StringComparison.OrdinalIgnoreCase) || h.Model.path.Contains(text, StringComparison.OrdinalIgnoreCase));
        if (TypeFilter > 0 && TypeFilter <= ActionSettings.CharacterTypeValues.Count)
        {
            int type = ActionSettings.CharacterTypeValues[TypeFilter - 1];
            hosts = hosts.Where(h => h.Model.type == type);
        }
        if (GroupFilter > 0 && ActionSettings.CustomModelType.modeltypes.Values.ElementAtOrDefault(GroupFilter - 1) is { } group)
            hosts = hosts.Where(h => group.modelnames.Contains(h.ModelName));
        return hosts;
    }

    public bool IsDirty => Document?.IsDirty == true || Host?.HasUnsavedChanges == true;

    public string Title => Host is null ? "SkillEditor" :
        $"SkillEditor - {Host.ModelName}{(Host.HasUnsavedChanges || Document?.IsDirty == true ? "*" : "")}" +
        (Document is null ? "" : $" / {Document.Name}{(Document.IsDirty ? "*" : "")}");

    public void OpenHost(ActionHost host) => AfterAsking($"切换模型到【{host.ModelName}】", () => LoadHost(host));

    public void OpenAction(ShowAction row) => AfterAsking($"切换动作到【{row.action.actionname}】", () => LoadAction(row));

    /// <summary>Reads the model's file again from disk, dropping edits after asking.</summary>
    public void Reload() => AfterAsking("重新载入", ReloadHost);

    /// <summary>The window's close request: granted at once without edits, else after the user chose.</summary>
    public void RequestClose() => AfterAsking("关闭编辑器", () => CloseAllowed = true);

    public void Select(TimelineItem? item)
    {
        Selected = item;
        Changed?.Invoke();
    }

    /// <summary>Runs an edit as one undo step; a refusal is reported and returned.</summary>
    public string? Edit(Func<ActionCutscene, string?> change)
    {
        if (Document is null)
            return "没有打开的动作！";
        string? path = Selected is null ? null : ItemPath.Of(Selected);
        string? refusal = Document.Edit(change);
        Reselect(path);
        if (refusal != null)
            Message?.Invoke(refusal);
        Changed?.Invoke();
        return refusal;
    }

    public string? EditSelected(Func<TimelineItem, string?> change) => Selected is { } item ? Edit(_ => change(item)) : "没有选中的对象！";

    public void Undo() => History(d => d.Undo());

    public void Redo() => History(d => d.Redo());

    public void Delete()
    {
        if (Selected is { } item && Edit(_ => ItemEdits.Delete(item)) is null)
            Select(null);
    }

    /// <summary>Copies the selected item, with what it refers to (its hit zone, effect group, spawned object), as the action has it now.</summary>
    public void Copy()
    {
        if (Selected is not { } item || Document is not { } document)
            return;
        var current = new ShowAction(document.Row.host, document.Cutscene.Save(), document.Row.overrideaction) { actionType = document.Row.actionType };
        _clipboard.CopySelected(current, [item.GameObject]);
        _copySource = current;
        Message?.Invoke($"已复制【{item.GameObject.Name}】");
        if (_clipboard.IsEmpty)
            Message?.Invoke($"【{item.GameObject.Name}】没有可以复制的内容，粘贴不会添加任何东西！");
    }

    /// <summary>
    /// Pastes what was copied into the open action with fresh ids, rescaled by the ratio of this model's scale to the
    /// copied one's when it comes from another model; one undo step.
    /// </summary>
    public void Paste()
    {
        if (_clipboard.CopyedDataAction is null || _copySource is null)
        {
            Message?.Invoke("请先复制Action！");
            return;
        }
        if (Document is not { } document)
            return;
        if (_clipboard.IsEmpty)
        {
            Message?.Invoke("复制的内容为空，没有添加任何东西！");
            return;
        }
        ShowAction source = _copySource;
        List<string> notes = [];
        string? refusal = document.EditRecord(record =>
        {
            var target = new ShowAction(document.Row.host, record, document.Row.overrideaction);
            if (_clipboard.Prase(target) is null)
                return "复制的内容与目标动作的类型不一致！";
            ActionScaleModifyHelper.OnPraseSkillAction(source, document.Row.host, _clipboard.LastPasted!);
            notes = PastedTriggers.Notes(source.action, _clipboard.LastPasted!, record);
            return null;
        });
        Selected = null;
        if (refusal != null)
            Message?.Invoke(refusal);
        foreach (string note in notes)
            Message?.Invoke(note);
        Changed?.Invoke();
    }

    /// <summary>A new hit zone of the open skill under the next free id, selected; one undo step.</summary>
    public void NewHitZone() => NewInBaseGroup(g => g.NewHitZone());

    /// <summary>A new be-attack effect of the open skill under the next free id, selected; one undo step.</summary>
    public void NewBeAttackEffect() => NewInBaseGroup(g => g.NewBeAttackEffect());

    private void NewInBaseGroup(Func<BaseTrackGroup, TimelineItem> create)
    {
        if (Document is not { Row.IsSkill: true })
            return;
        string? path = null;
        if (Edit(c =>
            {
                TimelineItem item = create(c.GetActionGroup<BaseTrackGroup>()!);
                path = ItemPath.Of(item);
                return null;
            }) is null && path != null)
            Select(ItemPath.Find(Document.Cutscene, path));
    }

    public void Duplicate()
    {
        if (Selected is ActionTimeline { Track: { } track } item)
            Edit(_ => ItemEdits.Add(track, item.GetType(), item.SaveAction(), item.EndTime, item.duration));
    }

    public void TogglePlay()
    {
        if (Document?.Cutscene is not { } cutscene)
            return;
        if (cutscene.State == CutsceneState.Playing)
            cutscene.Pause();
        else
        {
            if (cutscene.RunningTime >= cutscene.Duration)
                cutscene.Stop();
            cutscene.Play();
        }
        Changed?.Invoke();
    }

    public void Step(int frames)
    {
        if (Document?.Cutscene is not { } cutscene)
            return;
        cutscene.ScrubToTime(cutscene.RunningTime + frames * FrameTime);
        Changed?.Invoke();
    }

    public void Scrub(float time)
    {
        Document?.Cutscene.ScrubToTime(time);
        Changed?.Invoke();
    }

    private void History(Func<ActionDocument, bool> step)
    {
        if (Document is null)
            return;
        string? path = Selected is null ? null : ItemPath.Of(Selected);
        if (step(Document))
            Reselect(path);
        Changed?.Invoke();
    }

    private void Reselect(string? path) => Selected = path is null || Document is null ? null : ItemPath.Find(Document.Cutscene, path);

    /// <summary>Runs <paramref name="then"/> now when nothing would be lost, else after the user saved or dropped the edits.</summary>
    private void AfterAsking(string what, System.Action then)
    {
        if (!IsDirty)
        {
            then();
            return;
        }
        string name = Document is { IsDirty: true } d ? $"动作【{d.Name}】" : $"模型【{Host!.ModelName}】";
        Prompted?.Invoke(new EditorPrompt(what, $"{name}有未保存的修改。\n保存后继续吗？",
        [
            (SaveChoice, () =>
            {
                if (Save())
                    then();
            }),
            (DiscardChoice, () =>
            {
                DiscardEdits();
                then();
            }),
            (CancelChoice, () => { }),
        ]));
    }

    private void DiscardEdits()
    {
        Document?.Close();
        Document = null;
        Selected = null;
        if (Host?.HasUnsavedChanges == true)
            ReloadHost();
    }

    private void LoadHost(ActionHost host)
    {
        Document?.Close();
        Document = null;
        Selected = null;
        Host = host;
        Stage.Show(host);
        FillRows();
        _fileStamp = host.ReadStamp;
        Changed?.Invoke();
        if (host.Fault is { } fault)
            Message?.Invoke($"模型【{host.ModelName}】只读：{fault}");
        OfferTrashedCopy(host);
        OfferRenameWayOut();
    }

    /// <summary>
    /// A cut-off rename the reload could not end on its own (its journal or a copy deleted, cut short or changed by
    /// hand) blocks every save: the author finishes it or takes it back, and every model is read again.
    /// </summary>
    private void OfferRenameWayOut()
    {
        if (ActionFileSet.Damage is { } damage)
            OfferRenameWayOut(damage);
    }

    /// <summary>Asks the author to finish or take back the rename left unfinished for <paramref name="damage"/>.</summary>
    private void OfferRenameWayOut(string damage)
    {
        Prompted?.Invoke(new EditorPrompt("改名没有写完", $"{damage}\n完成改名，还是撤销改名？",
        [
            (FinishRenameChoice, () => EndRename(ActionFileSet.Finish)),
            (TakeBackRenameChoice, () => EndRename(ActionFileSet.TakeBack)),
            (CancelChoice, () => { }),
        ]));
    }

    private void EndRename(Func<List<string>> end)
    {
        try
        {
            foreach (string change in end())
                Message?.Invoke(change);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError(e.Message);
            Message?.Invoke(e.Message);
            return;
        }
        string? open = Host?.ModelName;
        Message?.Invoke(ActionSettings.ReLoadAll(changeFiles: false) is { Length: > 0 } failed ? failed : "改名已结束，已重新载入");
        if (open is not null && ActionSettings.GetActionHost(open) is { } host)
            LoadHost(host);
    }

    /// <summary>
    /// A model that came back to the resource config after its file went to the trash has no file: the reload wrote
    /// none, so that the author can take the old one back instead of starting empty. A model renamed in the resource
    /// config got a fresh file while its old one went to the trash in the same reload: that one is offered in its place.
    /// </summary>
    private void OfferTrashedCopy(ActionHost host)
    {
        if (!File.Exists(host.FileName) && ActionTrash.CopiesOf(host.ModelName) is [var latest, ..])
        {
            Prompted?.Invoke(new EditorPrompt("恢复动作文件", $"模型【{host.ModelName}】的动作文件在回收站中：\n{latest}\n恢复它吗？",
            [
                (RestoreChoice, () => ChangeFile(host, () => ActionTrash.Restore(latest, host.FileName), "已恢复 " + host.FileName)),
                (FreshChoice, () => ChangeFile(host, () => ActionSettings.WriteFreshFile(host), "已新建 " + host.FileName)),
            ]));
            return;
        }
        if (host.LeftCopies.Where(HoldsActions).ToList() is not { Count: > 0 } copies)
            return;
        Prompted?.Invoke(new EditorPrompt("恢复动作文件",
            $"模型【{host.ModelName}】的动作文件是载入时新建的。同时移到回收站的这些文件的模型已不在资源配置中，其中可能有它改名前的文件：\n{string.Join("\n", copies)}\n用哪一个代替新建的文件？",
        [
            .. copies.Select(copy => ($"{RestoreChoice}【{ActionTrash.KeyOf(copy)}】", (System.Action)(() => ChangeFile(host, () => TradeFreshFile(host, copy), "已恢复 " + host.FileName)))),
            (KeepFreshChoice, () => host.LeftCopies = []),
        ]));
    }

    /// <summary>Whether a trashed copy is there and holds anything to take back; one that does not read is offered all the same.</summary>
    private static bool HoldsActions(string copy)
    {
        if (!File.Exists(copy))
            return false;
        var file = new xml.cfg.skill.ModelActions();
        return ActionFiles.TryLoad(file, copy) is not null || file.actions.Count + file.skillactions.Count + file.overrideactions.Count > 0;
    }

    /// <summary>Puts <paramref name="copy"/> in the place of the file the reload made for the model, which holds nothing of the author's.</summary>
    private static void TradeFreshFile(ActionHost host, string copy)
    {
        if (host.HasUnsavedChanges || host.LeftCopies.Count == 0 || host.ChangedOnDisk)
            throw new InvalidOperationException($"{host.FileName} is no longer the fresh file; it is kept");
        FileWrite.Place(host.FileName).DeleteFile();
        ActionTrash.Restore(copy, host.FileName);
        host.LeftCopies = [];
    }

    private void ChangeFile(ActionHost host, System.Action change, string done)
    {
        try
        {
            change();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"{host.FileName}: {e}");
            Message?.Invoke($"{host.FileName}：{e.Message}");
            return;
        }
        if (Host == host)
            ReloadHost();
        Message?.Invoke(done);
    }

    private void LoadAction(ShowAction row)
    {
        Document?.Close();
        Selected = null;
        Document = ActionDocument.Open(row, Stage.ClipLengths);
        if (Document.Validate() is { } problem)
            Message?.Invoke(problem.Message);
        Changed?.Invoke();
    }

    private void ReloadHost()
    {
        if (Host is null)
            return;
        string? open = Document?.Name;
        Document?.Close();
        Document = null;
        Selected = null;
        Host.Init();
        FillRows();
        _fileStamp = Host.ReadStamp;
        if (open != null && Rows.FirstOrDefault(r => r.Row.action.actionname == open) is { } row)
            Document = ActionDocument.Open(row.Row, Stage.ClipLengths);
        Changed?.Invoke();
    }

    private void FillRows()
    {
        List<ShowAction> common = [], other = [], skills = [];
        Host!.InitShowCommonActions(ref common, ref other);
        Host.InitShowSkillActions(ref skills);
        Fill(CommonRows, common);
        Fill(OtherRows, other);
        Fill(SkillRows, skills);
    }

    private static void Fill(GUIList<ShowAction> list, List<ShowAction> rows) =>
        list.Items = rows.Select(r => new GUIListItem<ShowAction> { Value = r, Label = r.action.actionname }).ToList();
}

/// <summary>An action row as the list shows it: its name, its kind and the colour of the kind.</summary>
public readonly record struct ActionRow(ShowAction Row)
{
    public string Name => Row.action.actionname;
    public string Kind => Row.ActionTypeName;
    public Color KindColor => Row.ActionTypeGUIStyle.TextColor;
}
