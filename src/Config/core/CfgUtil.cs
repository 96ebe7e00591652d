using cfg;

/// <summary>Helpers of the editor tools around the config library.</summary>
public class CfgUtil
{
    /// <summary>True once a <see cref="LoadCfg"/> has run a load to its end.</summary>
    public static bool isLoaded;

    /// <summary>The application's data folder; the editor's table tree lies relative to it.</summary>
    public static string DataFolder { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>Loads the table registry once (or again when forced); returns "" or the failure's full text.</summary>
    public static string LoadCfg(bool reload)
    {
        if (!reload && isLoaded)
            return "";
        try
        {
            CfgMgr.DataDir.Dir = string.Format("{0}/../../GameWindows/EditorData/config/csv", DataFolder);
            CfgMgr.Load();
            isLoaded = true;
            return "";
        }
        catch (Exception e)
        {
            return e.ToString();
        }
    }

    /// <summary>A class of the config library by full name, else a core platform class, else none.</summary>
    public static Type? GetType(string name) =>
        typeof(CfgUtil).Assembly.GetType(name, throwOnError: false) ?? typeof(object).Assembly.GetType(name, throwOnError: false);

    /// <summary>
    /// The value of the constant whose XML name is <paramref name="name"/>; -1 when the list does not hold it.
    /// Maps by value, not by list position: positions and values differ in about half of the enumerations.
    /// </summary>
    public static int ToCfgEnum<T>(string name)
    {
        EnumInfo info = Find<T>();
        for (int p = 0; p < info.Names.Count; p++)
        {
            if (xml.cfg.XmlMarshaller.IsEnumName(info.Names[p], name))
                return info.Values[p];
        }
        return -1;
    }

    /// <summary>The XML name of the first constant with <paramref name="value"/>; "NULL" for a value no constant has.</summary>
    public static string ToXmlEnum<T>(int value)
    {
        EnumInfo info = Find<T>();
        for (int p = 0; p < info.Values.Count; p++)
        {
            if (info.Values[p] == value)
                return info.Names[p];
        }
        return info.Names[0];
    }

    private static EnumInfo Find<T>() =>
        EnumRegistry.TryGet(typeof(T), out EnumInfo info)
            ? info
            : throw new ArgumentException($"{typeof(T).Name} has no enumeration name list");
}
