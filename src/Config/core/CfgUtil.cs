using cfg;

/// <summary>Helpers of the editor tools around the config library.</summary>
public class CfgUtil
{
    /// <summary>True once a <see cref="LoadCfg"/> has run a load to its end.</summary>
    public static bool isLoaded;

    /// <summary>The application's data folder; the editor's table tree lies relative to it.</summary>
    public static string DataFolder { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>
    /// Loads the table registry once (or again when forced); returns "" or the failure's full text, led by the
    /// table and line it names.
    /// </summary>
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
            return e.Data[CfgMgr.FaultTableKey] is string table
                ? $"{table}{(e.Data[CfgMgr.FaultLineKey] is int line and > 0 ? $" line {line}" : "")}: {e}"
                : e.ToString();
        }
    }

    /// <summary>A class of the config library by full name, else a core platform class, else none.</summary>
    public static Type? GetType(string name) =>
        typeof(CfgUtil).Assembly.GetType(name, throwOnError: false) ?? typeof(object).Assembly.GetType(name, throwOnError: false);

    /// <summary>
    /// The value of the constant whose XML name is exactly <paramref name="name"/>; -1 when the list does not hold it.
    /// Maps by value, not by list position: positions and values differ in about half of the enumerations.
    /// </summary>
    public static int ToCfgEnum<T>(string name)
    {
        EnumInfo info = Find<T>();
        for (int p = 0; p < info.Names.Count; p++)
        {
            if (string.Equals(info.Names[p], name, StringComparison.Ordinal))
                return info.Values[p];
        }
        return -1;
    }

    /// <summary>
    /// The XML name of the first constant with <paramref name="value"/>; "NULL" for a larger value no constant has.
    /// A value below -1 that no constant has is no value of the enumeration and fails, rather than passing for "NULL".
    /// </summary>
    public static string ToXmlEnum<T>(int value)
    {
        EnumInfo info = Find<T>();
        for (int p = 0; p < info.Values.Count; p++)
        {
            if (info.Values[p] == value)
                return info.Names[p];
        }
        if (value < -1)
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{info.Name} has no constant {value}");
        return info.Names[0];
    }

    private static EnumInfo Find<T>() =>
        EnumRegistry.TryGet(typeof(T), out EnumInfo info)
            ? info
            : throw new ArgumentException($"{typeof(T).Name} has no enumeration name list");
}
