using System.Xml;
using xml.cfg;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// What a model action file that does not read as a whole still holds: its model names and every action entry that
/// reads and writes back on its own. The editor shows these read-only, so a fault in one action hides none of the
/// others; nothing of it is ever saved.
/// </summary>
internal static class ReadableActions
{
    /// <summary>The readable part of the file; an empty set when the document itself does not parse.</summary>
    public static ModelActions Of(string file)
    {
        var actions = new ModelActions();
        if (!ActionFiles.TryReadDocument(file, out XmlElement? root) || root is null)
            return actions;
        actions.modelname = Text(root, "modelname");
        actions.basemodelname = Text(root, "basemodelname");
        actions.templatemodelname = Text(root, "templatemodelname");
        Fill<ModelAction>(root, "actions", actions.actions);
        Fill<SkillAction>(root, "skillactions", actions.skillactions);
        Fill<OverrideAction>(root, "overrideactions", actions.overrideactions);
        return actions;
    }

    private static string Text(XmlElement root, string name) =>
        root.ChildNodes.OfType<XmlElement>().FirstOrDefault(c => c.Name == name)?.InnerText ?? "";

    private static void Fill<T>(XmlElement root, string mapName, IDictionary<string, T> map) where T : XmlMarshaller
    {
        if (root.ChildNodes.OfType<XmlElement>().FirstOrDefault(c => c.Name == mapName) is not { } element)
            return;
        foreach (XmlElement item in element.ChildNodes.OfType<XmlElement>())
        {
            XmlElement[] keys = item.ChildNodes.OfType<XmlElement>().Where(c => c.Name == "key").ToArray();
            XmlElement? value = item.ChildNodes.OfType<XmlElement>().FirstOrDefault(c => c.Name == "value");
            if (keys.Length != 1 || value is null || map.ContainsKey(keys[0].InnerText))
                continue;
            try
            {
                T action = XmlMarshaller.ReadObject<T>(value, typeof(T).FullName!);
                XmlMarshaller.Write(TextWriter.Null, "value", action);
                map[keys[0].InnerText] = action;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // This entry is the fault the host's load error names; the others still show.
            }
        }
    }
}
