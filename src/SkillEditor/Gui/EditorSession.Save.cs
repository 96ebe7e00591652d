using Engine;

namespace SkillEditor;

public sealed partial class EditorSession
{
    /// <summary>
    /// Checks the open action and every other action of its model's file, and writes the file, keeping the file it
    /// replaces as ".bak". A failed check saves nothing: it reports the message and selects the item it names. A
    /// failed write keeps every unsaved mark and says which file and why.
    /// </summary>
    public bool Save() => Save(overwriteChangedFile: false);

    /// <summary>
    /// <see cref="Save"/>; a file that something else wrote since it was read (another window's save) is not
    /// overwritten unasked: the author chooses to overwrite it, to read it again, or to cancel.
    /// </summary>
    private bool Save(bool overwriteChangedFile)
    {
        if (Host is null)
            return true;
        if (Host.IsReadOnly)
        {
            Message?.Invoke(Host.LoadError is null ? $"{Host.FileName} 不能保存：{Host.Fault}" : $"{Host.FileName} 读取失败，不能保存：{Host.Fault}");
            return false;
        }
        if (Host.LockedOnDisk)
        {
            Message?.Invoke($"保存失败：{Host.FileName} {LockedOnDiskText}");
            return false;
        }
        if (!overwriteChangedFile && Host.ChangedOnDisk)
        {
            _fileStamp = FileStamp.Of(Host.FileName);
            Message?.Invoke($"保存失败：{Host.FileName} {ChangedOnDiskText}");
            Prompted?.Invoke(new EditorPrompt("文件已修改", $"{Host.FileName}\n{ChangedOnDiskText}，保存会覆盖那些修改。",
            [
                (OverwriteChoice, () => Save(overwriteChangedFile: true)),
                (ReloadChoice, ReloadHost),
                (CancelChoice, () => { }),
            ]));
            return false;
        }
        System.Action? uncommit = null;
        xml.cfg.skill.ModelActionBase? renamed = null;
        if (Document is { IsReadOnly: false } document)
        {
            if (document.Validate() is { } problem)
            {
                Message?.Invoke("保存失败：" + problem.Message);
                Select(problem.Item);
                return false;
            }
            string savedName = document.Name;
            if (document.CurrentName != savedName && ActionNameRefusal(document.CurrentName) is { } clash)
            {
                Message?.Invoke("保存失败：" + clash);
                return false;
            }
            xml.cfg.skill.ModelActionBase before = document.Row.action;
            uncommit = document.CommitToRow();
            if (document.Name != savedName)
                renamed = before;
        }
        bool saved = CheckWholeFile(Host, CommonRows, SkillRows, OtherRows)
            && (renamed is null ? TryWrite(Host, CommonRows, SkillRows, OtherRows) : TryRename(Host, renamed, Document!.Name));
        if (!saved)
            uncommit?.Invoke();
        else
            _fileStamp = Host.ReadStamp;
        Changed?.Invoke();
        return saved;
    }

    /// <summary>The open model as <see cref="Save"/> does, then every other model that holds unsaved changes; each failure is reported.</summary>
    public bool SaveAll()
    {
        if (!Save())
            return false;
        bool all = SaveOtherHosts(ActionSettings.AllHosts.Where(h => h != Host && h.HasUnsavedChanges && !h.IsReadOnly));
        Changed?.Invoke();
        return all;
    }

    /// <summary>Writes models that are not open from their rows as they stand; each failure is reported.</summary>
    private bool SaveOtherHosts(IEnumerable<ActionHost> hosts)
    {
        bool all = true;
        foreach (ActionHost host in hosts.ToList())
        {
            if (host.LockedOnDisk || host.ChangedOnDisk)
            {
                Message?.Invoke($"保存失败：{host.FileName} " + (host.LockedOnDisk ? LockedOnDiskText : $"{ChangedOnDiskText}，请打开该模型后保存"));
                all = false;
                continue;
            }
            (GUIList<ShowAction> c, GUIList<ShowAction> s, GUIList<ShowAction> o) = ListsOf(host);
            all &= CheckWholeFile(host, c, s, o) && TryWrite(host, c, s, o);
        }
        return all;
    }

    /// <summary>The lists of a model that is not open, built from its actions as they stand.</summary>
    private static (GUIList<ShowAction> Common, GUIList<ShowAction> Skills, GUIList<ShowAction> Other) ListsOf(ActionHost host)
    {
        List<ShowAction> common = [], other = [], skills = [];
        host.InitShowCommonActions(ref common, ref other);
        host.InitShowSkillActions(ref skills);
        GUIList<ShowAction> c = new(), o = new(), s = new();
        Fill(c, common);
        Fill(o, other);
        Fill(s, skills);
        return (c, s, o);
    }

    /// <summary>
    /// Runs the save rules on every action the file will hold, so that a fault in one action is not carried along by
    /// the save of another. Checking opens each action beside the open one, which is then built again.
    /// </summary>
    private bool CheckWholeFile(ActionHost host, params GUIList<ShowAction>[] lists)
    {
        string? path = Selected is null ? null : ItemPath.Of(Selected);
        List<ActionFault> faults = ActionChecks.Check(lists.SelectMany(l => l.Items.Select(i => i.Value)), ModelAssetClipLengths.Of(host));
        if (Document is { } document)
        {
            document.Rebuild();
            Reselect(path);
        }
        if (faults.Count == 0)
            return true;
        Message?.Invoke($"保存失败：{host.FileName} 动作【{faults[0].Action}】{faults[0].Message}");
        return false;
    }

    private bool TryWrite(ActionHost host, GUIList<ShowAction> common, GUIList<ShowAction> skills, GUIList<ShowAction> other)
    {
        try
        {
            Write(host, common, skills, other);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"{host.FileName}: {e}");
            Message?.Invoke($"保存失败：{host.FileName}：{e.Message}");
            return false;
        }
    }

    /// <summary>Offers to read the open model's file again when something else changed it since it was read or saved.</summary>
    public void CheckDisk()
    {
        if (Host is null || FileStamp.Of(Host.FileName) is var stamp && stamp == _fileStamp)
            return;
        _fileStamp = stamp;
        Prompted?.Invoke(new EditorPrompt("文件已修改", $"{Host.FileName}\n已在磁盘上被修改，重新载入吗？" + (IsDirty ? "\n（未保存的修改会丢失）" : ""),
        [
            (ReloadChoice, ReloadHost),
            (KeepChoice, () => { }),
        ]));
    }

    private void Write(ActionHost host, GUIList<ShowAction> common, GUIList<ShowAction> skills, GUIList<ShowAction> other)
    {
        ActionFiles.KeepBackup(host.FileName);
        host.Save(common, skills, other);
        Message?.Invoke("已保存 " + host.FileName);
    }
}
