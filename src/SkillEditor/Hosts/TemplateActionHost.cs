namespace SkillEditor;

/// <summary>An action template: a table from action names to clip names that several models share.</summary>
public sealed class TemplateActionHost : IComparable<TemplateActionHost>
{
    public readonly string hostname;
    public readonly xml.cfg.skill.ModelActionTemplate ModelActionTemplate = new();

    /// <summary>
    /// Loads the template file. A missing one reads as an empty template and is not written: the designer makes it,
    /// and until then it is named. A file that cannot be read is never written over.
    /// </summary>
    public TemplateActionHost(string hostname)
    {
        this.hostname = hostname;
        ModelActionTemplate.modelname = hostname;
        if (ActionFiles.FolderInPlace(FileName) is { } folder)
        {
            LoadError = folder;
            Engine.Debug.LogError(folder);
            return;
        }
        if (File.Exists(FileName))
        {
            LoadError = ActionFiles.TryLoad(ModelActionTemplate, FileName);
            _readText = LoadError is null ? ActionFiles.Text(ModelActionTemplate) : null;
        }
        else
            FileMissing = true;
    }

    /// <summary>The writer's text of the template as read or last written: a save puts only what changed from it in the file.</summary>
    private string? _readText;

    /// <summary>Whether there was no template file: the template maps no clip.</summary>
    public bool FileMissing { get; }

    /// <summary>What the editor says of a missing template file.</summary>
    public string MissingText => $"{FileName}: the template file is missing; its models find no clip through it until it is made / 模板文件不存在";

    public string FileName => ModelKeys.FileIn(ActionSettings.ModelActionTemplateConfigDir, hostname);

    public ActionHost? ActionHost => ActionSettings.GetActionHost(hostname);

    /// <summary>Why the template file could not be read, or null; such a template is read-only.</summary>
    public string? LoadError { get; }

    public bool IsReadOnly => LoadError is not null;

    public bool Contains(string animname) => ModelActionTemplate.actions.ContainsKey(animname);

    public string GetClipName(string animname) => ModelActionTemplate.actions.GetValueOrDefault(animname) ?? "";

    /// <exception cref="InvalidOperationException">The template file could not be read when it was loaded.</exception>
    public void Save(IDictionary<string, string> Anims)
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"{FileName} is read-only: it could not be read ({LoadError}).");
        ModelActionTemplate.actions.Clear();
        foreach (KeyValuePair<string, string> entry in Anims)
            ModelActionTemplate.actions[entry.Key] = entry.Value;
        string text = ActionFiles.Text(ModelActionTemplate);
        SplicedFile.Write(FileName, _readText ?? text, text);
        _readText = text;
    }

    public int CompareTo(TemplateActionHost? other) =>
        string.Compare(ActionHost?.Identification, other?.ActionHost?.Identification, StringComparison.CurrentCulture);
}
