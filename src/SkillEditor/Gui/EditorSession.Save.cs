namespace SkillEditor;

public sealed partial class EditorSession
{
    /// <summary>
    /// Checks the open action and writes its model's file, keeping the file it replaces as ".bak". A failed check
    /// saves nothing: it reports the message and selects the item it names.
    /// </summary>
    public bool Save()
    {
        if (Host is null)
            return true;
        if (Host.IsReadOnly)
        {
            Message?.Invoke($"{Host.FileName} 读取失败，不能保存：{Host.LoadError}");
            return false;
        }
        if (Document is { IsReadOnly: false } document)
        {
            if (document.Validate() is { } problem)
            {
                Message?.Invoke("保存失败：" + problem.Message);
                Select(problem.Item);
                return false;
            }
            document.CommitToRow();
        }
        Write(Host, CommonRows, SkillRows, OtherRows);
        _fileStamp = Stamp(Host.FileName);
        Changed?.Invoke();
        return true;
    }

    /// <summary>The open model as <see cref="Save"/> does, then every other model that holds unsaved changes.</summary>
    public bool SaveAll()
    {
        if (!Save())
            return false;
        foreach (ActionHost host in ActionSettings.AllHosts.Where(h => h != Host && h.HasUnsavedChanges && !h.IsReadOnly))
        {
            List<ShowAction> common = [], other = [], skills = [];
            host.InitShowCommonActions(ref common, ref other);
            host.InitShowSkillActions(ref skills);
            GUIList<ShowAction> c = new(), o = new(), s = new();
            Fill(c, common);
            Fill(o, other);
            Fill(s, skills);
            Write(host, c, s, o);
        }
        Changed?.Invoke();
        return true;
    }

    /// <summary>Offers to read the open model's file again when something else changed it since it was read or saved.</summary>
    public void CheckDisk()
    {
        if (Host is null || Stamp(Host.FileName) is var stamp && stamp == _fileStamp)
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
        if (File.Exists(host.FileName))
            File.Copy(host.FileName, host.FileName + ".bak", overwrite: true);
        host.Save(common, skills, other);
        Message?.Invoke("已保存 " + host.FileName);
    }
}
