using System.Globalization;
using System.Xml;
using Engine;

/// <summary>Typed values read from the nodes of an XML document.</summary>
public static class XmlUtil
{
    public const string XmlConfigNameSpace = "Cfg.Xml";

    public static string GetAttribute(XmlNode? node, string attribute)
    {
        if (node == null) return string.Empty;
        try
        {
            return node.Attributes?[attribute]?.Value ?? string.Empty;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            Debug.LogError(string.Format("node {0} does not have attribute {1} !", node.Name, attribute));
            return string.Empty;
        }
    }

    public static byte GetByte(XmlNode node) => Parse(node, static s => byte.Parse(s, CultureInfo.InvariantCulture));

    public static int GetInt(XmlNode node) => Parse(node, static s => int.Parse(s, CultureInfo.InvariantCulture));

    public static long GetLong(XmlNode node) => Parse(node, static s => long.Parse(s, CultureInfo.InvariantCulture));

    public static float GetFloat(XmlNode node) => Parse(node, static s => float.Parse(s, CultureInfo.InvariantCulture));

    public static double GetDouble(XmlNode node) => Parse(node, static s => double.Parse(s, CultureInfo.InvariantCulture));

    public static string GetString(XmlNode node) => node.InnerText;

    public static bool GetBool(XmlNode node) => node.InnerText.Length != 0 && node.InnerText.ToLowerInvariant() == "true";

    /// <summary>
    /// A new instance of the class named by the node's "type" attribute (prefixed with <paramref name="ns"/>
    /// when it has no dot), or null. Only classes of this program are made, never other assemblies' types.
    /// </summary>
    public static object? GetEntity(XmlNode? node, string ns)
    {
        if (node == null) return null;
        var name = GetAttribute(node, "type");
        if (name.Length == 0) return null;
        if (!name.Contains('.') && !string.IsNullOrEmpty(ns)) name = ns + "." + name;
        var type = FindProgramType(name);
        if (type == null || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) return null;
        return Activator.CreateInstance(type);
    }

    private static readonly HashSet<string> ProgramAssemblies = ["Game", "Engine", "Config", "Player", "SkillEditor"];

    // Data files name the class; only the program's own assemblies are searched, so a crafted file cannot
    // make the runtime build an arbitrary framework type.
    private static Type? FindProgramType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!ProgramAssemblies.Contains(assembly.GetName().Name ?? "")) continue;
            if (assembly.GetType(fullName) is { } found) return found;
        }
        return null;
    }

    private static T Parse<T>(XmlNode node, Func<string, T> parse) where T : struct =>
        node.InnerText.Length == 0 ? default : parse(node.InnerText);
}
