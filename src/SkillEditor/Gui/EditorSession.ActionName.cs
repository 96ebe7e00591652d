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

    /// <summary>Why the open action cannot be named <paramref name="name"/>, or null; its own saved name is always free.</summary>
    private string? ActionNameRefusal(string name)
    {
        if (Document is not { } document || Host is not { } host || name == document.Name)
            return null;
        if (string.IsNullOrWhiteSpace(name))
            return "动作名不能为空！";
        bool taken = Rows.Any(r => r.Row != document.Row && r.Name == name) || host.GetActionRecursively(name) is not null || host.OverrideActions.ContainsKey(name);
        return taken ? $"动作名【{name}】已被其他动作使用，不能重名！" : null;
    }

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
