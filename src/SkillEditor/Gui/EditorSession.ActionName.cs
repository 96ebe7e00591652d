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

    private static string LookAlike(string name, string taken) => $"动作名【{name}】与已有的动作名【{taken}】只在 Unicode 规范化上不同，不能重名！";

    /// <summary>
    /// After a save that renamed the open action: the models that inherit it keep their override entries under the
    /// new name, and their files are written at once, so no file is left naming an action that is gone.
    /// </summary>
    private void CarryRename(ActionHost host, string oldName, string newName)
    {
        foreach (GUIListItem<ShowAction> item in new[] { CommonRows, OtherRows, SkillRows }.SelectMany(l => l.Items).Where(i => i.Value == Document?.Row))
            item.Label = newName;
        List<ActionHost> moved = [];
        foreach (ActionHost other in ActionSettings.AllHosts.Where(h => h != host && !h.IsReadOnly))
        {
            bool before = other.HasUnsavedChanges;
            other.OnActionReName(host.ModelName, oldName, newName);
            if (other.HasUnsavedChanges && !before)
                moved.Add(other);
        }
        if (moved.Count > 0 && SaveOtherHosts(moved))
            Message?.Invoke($"已将【{string.Join("、", moved.Select(h => h.ModelName))}】的重写项随改名移到【{newName}】");
    }
}
