namespace SkillEditor;

/// <summary>Enumeration fields: names on the records, values on the items.</summary>
internal static class EnumNames
{
    public static int Value<T>(string name) => global::CfgUtil.ToCfgEnum<T>(name);

    /// <summary>The name to write for <paramref name="value"/>; a name the enumeration does not know stays as written unless the value was changed.</summary>
    public static string Name<T>(string written, int value) =>
        global::CfgUtil.ToCfgEnum<T>(written) == value ? written : global::CfgUtil.ToXmlEnum<T>(value);
}
