namespace SkillEditor;

public sealed partial class EditorSession
{
    /// <summary>
    /// Sets one value of the selected item by its text, as the inspector does. A new name for the open action is a
    /// rename, refused when another action of the model (its own, or one it inherits) holds that name: a save would
    /// keep only one of the two.
    /// </summary>
    public string? SetField(string name, string text)
    {
        if (Selected is PlayAnimationItem && name == nameof(xml.cfg.skill.ModelActionBase.actionname) && ActionNameRefusal(text) is { } refusal)
        {
            Message?.Invoke(refusal);
            return refusal;
        }
        return EditSelected(item => ItemEdits.SetField(item, name, text));
    }

    /// <summary>
    /// Why the open action cannot be named <paramref name="name"/>, or null; its own saved name is always free. A name
    /// is taken when the model holds it (its own actions, the ones it inherits, its override entries) or a model that
    /// inherits from it does (its own action would hide the renamed one); a name that differs from a taken one only by
    /// Unicode normalisation looks the same and is taken too.
    /// </summary>
    private string? ActionNameRefusal(string name)
    {
        if (Document is not { } document || Host is not { } host || name == document.Name)
            return null;
        if (string.IsNullOrWhiteSpace(name))
            return "动作名不能为空！";
        string compared = ModelKeys.Compared(name);
        string? Taken(IEnumerable<string> names) => names.FirstOrDefault(n => ModelKeys.Compared(n) == compared);
        var chain = new List<string>();
        host.ForEachHostInSelfAndParents(h => chain.AddRange(h.ActionNames));
        if (Taken(Rows.Where(r => r.Row != document.Row).Select(r => r.Name).Concat(chain.Where(n => n != document.Name)).Concat(host.OverrideActions.Keys)) is { } taken)
            return taken == name ? $"动作名【{name}】已被其他动作使用，不能重名！" : LookAlike(name, taken);
        foreach (ActionHost derived in ActionSettings.AllHosts.Where(h => h != host && h.InheritsFrom(host)))
        {
            if (Taken(derived.ActionNames.Concat(derived.OverrideActions.Keys)) is { } held)
                return held == name ? $"动作名【{name}】已被派生模型【{derived.ModelName}】的动作使用，不能重名！" : LookAlike(name, held) + $"（派生模型【{derived.ModelName}】）";
        }
        return null;
    }

    /// <summary>The bytes a file of a rename is to hold: its edit spliced into it, as a save writes.</summary>
    private static byte[] SetBytes(ActionHost host, string text)
    {
        string target = ActionFiles.WriteTarget(host.FileName);
        if (host.AsReadNow(out _) is not { } asRead)
            return new System.Text.UTF8Encoding(false).GetBytes(text);
        return SplicedFile.Bytes(target, asRead, text) ?? Engine.PlainFile.ReadAllBytes(target);
    }

    private static string LookAlike(string name, string taken) => $"动作名【{name}】与已有的动作名【{taken}】只在 Unicode 规范化上不同，不能重名！";

    /// <summary>
    /// Writes a save that renamed the open action as one step with the files of the models whose override entries
    /// follow it to the new name: a kill leaves the old files or the new ones. A model whose file cannot be written
    /// (it is read-only, or something else changed it) refuses the rename before anything is written, by name.
    /// </summary>
    private bool TryRename(ActionHost host, xml.cfg.skill.ModelActionBase renamed, string newName)
    {
        string oldName = renamed.actionname;
        List<ActionHost> followers = [.. ActionSettings.AllHosts.Where(h => h != host && h.FollowsRename(host.ModelName, oldName, newName))];
        // every file the rename writes, its own first, is checked before the journal says anything
        if (ActionFiles.WriteProtection(host.FileName) is { } protection)
        {
            Message?.Invoke($"保存失败：{host.FileName} 不能写入，没有改名：{protection}");
            return false;
        }
        foreach (ActionHost follower in followers)
        {
            string? why = follower.IsReadOnly ? follower.Fault : follower.LockedOnDisk ? LockedOnDiskText : follower.ChangedOnDisk ? ChangedOnDiskText : ActionFiles.WriteProtection(follower.FileName);
            if (why is not null)
            {
                Message?.Invoke($"保存失败：{follower.FileName} 的重写项【{oldName}】要随改名移到【{newName}】，但这个文件不能写入：{why}");
                return false;
            }
        }
        var records = new List<(ActionHost Host, xml.cfg.skill.ModelActions Record, string Text)>();
        try
        {
            xml.cfg.skill.ModelActions own = host.Compose(CommonRows, SkillRows, OtherRows, renamed);
            records.Add((host, own, ActionFiles.Text(own)));
            foreach (ActionHost follower in followers)
            {
                (GUIList<ShowAction> c, GUIList<ShowAction> s, GUIList<ShowAction> o) = ListsOf(follower);
                if (!CheckWholeFile(follower, c, s, o))
                    return false;
                xml.cfg.skill.ModelActions record = follower.Compose(c, s, o, renamed: null);
                record.overrideactions[newName] = record.overrideactions[oldName];
                record.overrideactions.Remove(oldName);
                records.Add((follower, record, ActionFiles.Text(record)));
            }
            ActionFileSet.Write([.. records.Select(r => (r.Host.FileName, SetBytes(r.Host, r.Text)))], i => Message?.Invoke("已保存 " + records[i].Host.FileName));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Debug.LogError($"{host.FileName}: the rename of {oldName} to {newName}: {e}");
            Message?.Invoke(ActionFileSet.Pending ? $"保存失败：改名没有写完：{e.Message}；重新载入后会写完" : $"保存失败：{host.FileName}：{e.Message}，没有写入任何文件");
            // a move that failed (not a kill) leaves the set for the author to end now, not only at the next start
            if (ActionFileSet.Pending && e is IOException or UnauthorizedAccessException)
                OfferRenameWayOut($"{ActionFileSet.Journal}: {e.Message}");
            return false;
        }
        foreach ((ActionHost written, xml.cfg.skill.ModelActions record, string text) in records)
            written.Saved(record, text, fileIsText: false);
        foreach (GUIListItem<ShowAction> item in new[] { CommonRows, OtherRows, SkillRows }.SelectMany(l => l.Items).Where(i => i.Value == Document?.Row))
            item.Label = newName;
        if (followers.Count > 0)
            Message?.Invoke($"已将【{string.Join("、", followers.Select(h => h.ModelName))}】的重写项随改名移到【{newName}】");
        return true;
    }
}
