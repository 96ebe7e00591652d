using xml.cfg.skill;

namespace SkillEditor;

/// <summary>
/// A pasted spawned object keeps the ids of the objects its triggers start, which are not copied along: in the target
/// action such an id may name no object (the trigger is dropped when the action loads) or another one.
/// </summary>
public static class PastedTriggers
{
    /// <summary>What the author should know of the triggers of <paramref name="pasted"/>'s objects in <paramref name="target"/>, copied from <paramref name="source"/>.</summary>
    public static List<string> Notes(ModelActionBase source, ModelActionBase pasted, ModelActionBase target)
    {
        var notes = new List<string>();
        if (source is not SkillAction from || target is not SkillAction into)
            return notes;
        foreach (TraceObject traceObject in pasted.actions.OfType<TraceObject>())
        {
            foreach (ObjectTrigger trigger in traceObject.objecttriggers)
            {
                SpawnObject? meant = from.GetSpawnObjectById(trigger.objectid), named = into.GetSpawnObjectById(trigger.objectid);
                string what = $"粘贴的【{traceObject.GetType().Name} {traceObject.id}】触发的召唤物ID {trigger.objectid}";
                if (named is null)
                    notes.Add($"{what} 在目标动作中没有对应的召唤物，这个触发会在载入时丢失");
                else if (meant is null || Text(meant) != Text(named))
                    notes.Add($"{what} 在目标动作中是另一个召唤物【{named.GetType().Name}】，与复制来源的不同，请检查");
            }
        }
        return notes;
    }

    private static string Text(ActionBase record)
    {
        var text = new StringWriter();
        xml.cfg.XmlMarshaller.Write(text, "value", record);
        return text.ToString();
    }
}
