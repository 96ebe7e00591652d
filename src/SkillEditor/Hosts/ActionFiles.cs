using System.Globalization;
using System.Xml;
using Engine;

namespace SkillEditor;

/// <summary>
/// Reading the editor's record files so that one faulty file costs only itself: every fault becomes a message that
/// names the file, the action (the map entry it sits in) and the element, and the caller keeps that file read-only.
/// </summary>
internal static class ActionFiles
{
    /// <summary>The map elements of a model action file whose entries are actions.</summary>
    private static readonly string[] s_actionMaps = ["actions", "skillactions", "overrideactions"];

    /// <summary>
    /// Reads <paramref name="file"/> into <paramref name="record"/>; returns why it could not, logged, or null. A
    /// record that reads but could not be written back (an enumeration name the editor does not know) is refused
    /// here too, so that no later save fails on it.
    /// </summary>
    public static string? TryLoad(xml.cfg.XmlMarshaller record, string file)
    {
        string? error;
        try
        {
            record.LoadAConfig(file);
            error = WriteBackFault(record, file);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = Describe(file, e);
            Debug.LogError($"{error}\n{e}");
            return error;
        }
        if (error != null)
            Debug.LogError(error);
        return error;
    }

    /// <summary>
    /// The fault of two entries of one map holding the same action name, naming both keys, or null. The editor knows
    /// an action by its name, so such a file would show two rows of one name and a save would keep only one of them.
    /// Names that differ only by Unicode normalisation look the same to the author and clash too.
    /// </summary>
    public static string? NameClash(xml.cfg.skill.ModelActions file, string fileName)
    {
        foreach ((string map, IEnumerable<KeyValuePair<string, xml.cfg.skill.ActionBase>> entries) in Entries(file).Where(e => e.Item1 != "overrideactions"))
        {
            var seen = new Dictionary<string, (string Key, string Name)>(StringComparer.Ordinal);
            foreach ((string key, xml.cfg.skill.ActionBase action) in entries)
            {
                string name = ((xml.cfg.skill.ModelActionBase)action).actionname;
                if (seen.TryAdd(ModelKeys.Compared(name), (key, name)))
                    continue;
                (string firstKey, string firstName) = seen[ModelKeys.Compared(name)];
                return firstName == name
                    ? $"{fileName}: {map} '{firstKey}' and '{key}' hold the same action name '{name}' / 动作名【{name}】重复：{firstKey}、{key}"
                    : $"{fileName}: {map} '{firstKey}' and '{key}' hold the action names '{firstName}' and '{name}', which differ only by Unicode normalisation / 动作名【{firstName}】【{name}】只在 Unicode 规范化上不同：{firstKey}、{key}";
            }
        }
        return null;
    }

    /// <summary>
    /// The file a write of <paramref name="file"/> goes to: the final target when it is a symbolic link, so that a save
    /// writes through the link the author set up instead of putting a plain file in its place.
    /// </summary>
    public static string WriteTarget(string file) => File.ResolveLinkTarget(file, returnFinalTarget: true)?.FullName ?? file;

    /// <summary>The copy a save keeps of the text it replaces in <paramref name="file"/>, beside the name it saves by (a link's beside the link).</summary>
    public static string BackupOf(string file) => file + ".bak";

    /// <summary>Keeps what <paramref name="file"/> holds as its <see cref="BackupOf"/>, before a save replaces it.</summary>
    public static void KeepBackup(string file)
    {
        if (File.Exists(file))
            FileWrite.Place(BackupOf(file)).CopyFrom(file);
    }

    /// <summary>Why <paramref name="file"/> cannot be opened for writing (it is write-protected), or null; nothing is written to it here.</summary>
    public static string? WriteProtection(string file) => File.Exists(file) ? FileWrite.Place(WriteTarget(file)).WriteRefusal() : null;

    /// <summary>The fault of a folder standing where <paramref name="file"/> should be, or null: such a file is neither read nor written.</summary>
    public static string? FolderInPlace(string file) => Directory.Exists(file) ? $"{file}: a folder stands where the file should be" : null;

    /// <summary>The text <paramref name="record"/> is written as in a file: the form a save gives it.</summary>
    public static string Text(xml.cfg.XmlMarshaller record)
    {
        var os = new StringWriter { NewLine = "\n" };
        xml.cfg.XmlMarshaller.Write(os, "root", record);
        return os.ToString();
    }

    /// <summary>
    /// The fault of a file holding what a save would not write back (elements or attributes no record reads,
    /// comments, processing instructions, a field given twice), naming the first losses, or null: a save writes what
    /// the records hold, so it would drop them without a word.
    /// </summary>
    public static string? WriteBackLoss(xml.cfg.XmlMarshaller record, string file) => WriteBackLoss(Text(record), file, out _);

    /// <inheritdoc cref="WriteBackLoss(xml.cfg.XmlMarshaller, string)"/>
    /// <param name="rewritten">The writer's text of the records read from the file.</param>
    /// <param name="writerForm">Whether the file's bytes are the writer's UTF-8 of <paramref name="rewritten"/>.</param>
    public static string? WriteBackLoss(string rewritten, string file, out bool writerForm)
    {
        List<WriteBackLoss> losses;
        writerForm = false;
        try
        {
            byte[] before = PlainFile.ReadAllBytes(file);
            if (writerForm = SameBytes(before, rewritten))
                return null;
            losses = WriteBackLosses.Of(before, rewritten);
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            // read a moment ago, changed or gone since: not written over unseen
            return $"{file}: could not be read again to compare with its rewrite: {e.Message} / 无法确认保存不会丢失内容，不能保存";
        }
        return losses.Count == 0 ? null
            : $"{file}: a save would not write back {FormChanges.Names([.. losses.Select(l => l.Text)])} / 保存会丢失文件中编辑器不认识的内容，不能保存";
    }

    /// <summary>Whether a file holding <paramref name="bytes"/> is what a save writes for <paramref name="text"/> (UTF-8 without a byte order mark).</summary>
    public static bool SameBytes(byte[] bytes, string text) => bytes.AsSpan().SequenceEqual(new System.Text.UTF8Encoding(false).GetBytes(text));

    private static string? WriteBackFault(xml.cfg.XmlMarshaller record, string file)
    {
        if (record is xml.cfg.skill.ModelActions actions)
        {
            foreach ((string map, IEnumerable<KeyValuePair<string, xml.cfg.skill.ActionBase>> entries) in Entries(actions))
            {
                foreach ((string key, xml.cfg.skill.ActionBase action) in entries)
                {
                    try
                    {
                        xml.cfg.XmlMarshaller.Write(TextWriter.Null, "value", action);
                    }
                    catch (InvalidDataException e)
                    {
                        return $"{file}: {map} '{key}': {e.Message}";
                    }
                }
            }
        }
        try
        {
            Text(record);
            return null;
        }
        catch (InvalidDataException e)
        {
            return $"{file}: {e.Message}";
        }
    }

    private static IEnumerable<(string, IEnumerable<KeyValuePair<string, xml.cfg.skill.ActionBase>>)> Entries(xml.cfg.skill.ModelActions file)
    {
        yield return ("actions", file.actions.Select(e => new KeyValuePair<string, xml.cfg.skill.ActionBase>(e.Key, e.Value)));
        yield return ("skillactions", file.skillactions.Select(e => new KeyValuePair<string, xml.cfg.skill.ActionBase>(e.Key, e.Value)));
        yield return ("overrideactions", file.overrideactions.Select(e => new KeyValuePair<string, xml.cfg.skill.ActionBase>(e.Key, e.Value)));
    }

    /// <summary>
    /// Why the file did not read, with where: the line of a malformed document, or the action entry and the element
    /// at fault (a missing or repeated key, a number that is not finite), else the reader's own words. A document type
    /// declaration gets a line of the editor's own after the reader's words.
    /// </summary>
    public static string Describe(string file, Exception e)
    {
        if (e is XmlException && DocumentTypeDeclaration.Told(file) is { } declared)
            return $"{file}: {e.Message}\n{declared}";
        if (e is XmlException { LineNumber: > 0 } xml)
            return $"{file}: line {xml.LineNumber}: {xml.Message}";
        if (e is IOException or UnauthorizedAccessException)
            return $"{file}: {e.Message}";
        if (!TryReadDocument(file, out XmlElement? root))
            return $"{file}: {e.Message}";
        if (root is not null && Locate(root) is { } where)
            return $"{file}: {where}";
        // The reader notes the element it failed on (a number or a bool that does not read, an unknown record type).
        return e.Data[global::xml.cfg.XmlMarshaller.FaultElementKey] is XmlNode element ? $"{file}: {Where(element)} {Reason(element, e)}" : $"{file}: {e.Message}";
    }

    /// <summary>Reads the file as a plain document (no DTD, nothing fetched); false when it is no document or cannot be read.</summary>
    public static bool TryReadDocument(string file, out XmlElement? root)
    {
        root = null;
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            using var stream = Engine.PlainFile.OpenRead(file);
            using XmlReader reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            document.Load(reader);
            root = document.DocumentElement;
            return true;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The action (its map and key) and the element path inside its value; the path from the root outside actions.</summary>
    private static string Where(XmlNode element)
    {
        var path = new List<string>();
        for (XmlNode? node = element; node is XmlElement current; node = current.ParentNode)
        {
            if (current.Name == "value" && current.ParentNode is XmlElement { Name: "item" } item
                && item.ParentNode is XmlElement map && s_actionMaps.Contains(map.Name) && map.ParentNode is XmlElement { ParentNode: XmlDocument })
            {
                string key = item.ChildNodes.OfType<XmlElement>().FirstOrDefault(c => c.Name == "key")?.InnerText ?? "";
                return $"{map.Name} '{key}': element '{string.Join("/", path.Prepend("value"))}'";
            }
            if (current.ParentNode is XmlDocument)
                break;
            path.Insert(0, current.Name);
        }
        return $"element '{string.Join("/", path)}'";
    }

    private static string Reason(XmlNode element, Exception e) => e switch
    {
        TypeLoadException or InvalidCastException => $"holds the record type '{(element as XmlElement)?.GetAttribute("type")}', which the editor does not know",
        OverflowException => $"holds '{element.InnerText.Trim()}', out of the number's range",
        FormatException when e.Message.Contains("bool", StringComparison.Ordinal) => $"holds '{element.InnerText.Trim()}', not true or false",
        FormatException => $"holds '{element.InnerText.Trim()}', not a number",
        _ => $"holds '{element.InnerText.Trim()}': {e.Message}",
    };

    private static string? Locate(XmlElement root)
    {
        foreach (XmlElement map in root.ChildNodes.OfType<XmlElement>().Where(m => s_actionMaps.Contains(m.Name)))
        {
            var keys = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (XmlElement item in map.ChildNodes.OfType<XmlElement>())
            {
                index++;
                XmlElement[] keyElements = item.ChildNodes.OfType<XmlElement>().Where(c => c.Name == "key").ToArray();
                if (keyElements.Length == 0)
                    return $"{map.Name} item {index}: missing element 'key'";
                string key = keyElements[0].InnerText;
                if (keyElements.Length > 1)
                    return $"{map.Name} '{key}': element 'key' appears {keyElements.Length} times";
                if (!keys.Add(key))
                    return $"{map.Name} '{key}': the key appears twice";
                if (item.ChildNodes.OfType<XmlElement>().FirstOrDefault(c => c.Name == "value") is not { } value)
                    return $"{map.Name} '{key}': missing element 'value'";
                if (NotFinite(value, "value") is { } number)
                    return $"{map.Name} '{key}': element '{number.Path}' holds '{number.Text}', not a finite number";
            }
        }
        return NotFinite(root, "") is { } other ? $"element '{other.Path}' holds '{other.Text}', not a finite number" : null;
    }

    /// <summary>The first leaf element below <paramref name="node"/> whose text is a number out of the float range or NaN.</summary>
    private static (string Path, string Text)? NotFinite(XmlElement node, string path)
    {
        XmlElement[] children = node.ChildNodes.OfType<XmlElement>().ToArray();
        if (children.Length == 0)
        {
            string text = node.InnerText.Trim();
            bool number = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value);
            return number && !float.IsFinite((float)value) ? (path, text) : null;
        }
        foreach (XmlElement child in children)
        {
            if (NotFinite(child, path.Length == 0 ? child.Name : path + "/" + child.Name) is { } found)
                return found;
        }
        return null;
    }
}
