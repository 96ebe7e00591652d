using Engine;

namespace SkillEditor;

internal static class ActionFiles
{
    /// <summary>Reads <paramref name="file"/> into <paramref name="record"/>; returns why it could not, logged, or null.</summary>
    public static string? TryLoad(xml.cfg.XmlMarshaller record, string file)
    {
        try
        {
            record.LoadAConfig(file);
            return null;
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidDataException or FormatException or IOException)
        {
            string error = $"{file}: {e.Message}";
            Debug.LogError(error);
            return error;
        }
    }
}
