/*
 * Reads optional service addresses from an XML file into the properties of one shared object. Load
 * walks the elements, lets IsKnown pick the names of interest and hands the first attribute's
 * value to Store, which fills the matching property. Until Load has met an element, its property
 * stays null.
 */
using System.Xml;
using Engine;
using Game.Platform;

namespace Game;

/// <summary>Service addresses from the optional "config/urlconfig.xml"; nothing in the client reads them.</summary>
public sealed class ServerUrlConfig : Singleton<ServerUrlConfig>
{
    private ServerUrlConfig()
    {
    }

    public string[]? UpdateServer { get; set; }
    public string? QueryRoleServer { get; set; }
    public string? BulletionUrl { get; set; }
    public string? ServerlistUrl { get; set; }
    public string? AndroidServerlistUrl { get; set; }
    public string? IosServerlistUrl { get; set; }
    public string? UpdateAppUrl { get; set; }
    public string? HasRoleServerUrl { get; set; }

    public void Load()
    {
        var path = ApplicationManager.GetPath("config/urlconfig.xml");
        // A missing file is no error: nothing is logged and the properties keep their values.
        if (!File.Exists(path)) return;
        // Values are stored as they are read, so when bad XML stops the loop, those from earlier
        // elements stay set.
        try
        {
            // No DTD processing: the file is data, not a way to reach other files.
            using var file = Engine.PlainFile.OpenRead(path);
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                var name = reader.Name;
                // Unknown elements, such as an enclosing root, are passed over before the
                // attribute check, so they may have none.
                if (!IsKnown(name)) continue;
                if (!reader.MoveToFirstAttribute()) throw new XmlException("The element " + name + " has no attribute.");
                // The attribute's position counts, not its name; a repeated element overwrites the
                // earlier value.
                Store(name, reader.Value);
                reader.MoveToElement();
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ServerUrlConfig.Load: " + e);
        }
    }

    /// <summary>
    /// Case-sensitive, and to be kept in step with the switch in Store: a name missing here never
    /// reaches it. The XML spells ServerListUrl where the property is ServerlistUrl.
    /// </summary>
    private static bool IsKnown(string name) => name is "UpdateServer" or "QueryRoleServer" or "BulletionUrl" or "ServerListUrl"
        or "AndroidServerListUrl" or "IosServerListUrl" or "UpdateAppUrl" or "HasRoleServerUrl";

    private void Store(string name, string value)
    {
        switch (name)
        {
            // "a|b" gives two entries; a value without a bar gives one.
            case "UpdateServer": UpdateServer = value.Split('|'); break;
            case "QueryRoleServer": QueryRoleServer = value; break;
            case "BulletionUrl": BulletionUrl = value; break;
            case "ServerListUrl": ServerlistUrl = value; break;
            case "AndroidServerListUrl": AndroidServerlistUrl = value; break;
            case "IosServerListUrl": IosServerlistUrl = value; break;
            case "UpdateAppUrl": UpdateAppUrl = value; break;
            case "HasRoleServerUrl": HasRoleServerUrl = value; break;
        }
    }
}
