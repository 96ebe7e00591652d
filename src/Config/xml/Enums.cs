namespace xml.cfg;

/// <summary>
/// The XML name list of every enumeration, one static field per enumeration named by its short name: "NULL" first,
/// then the constants in declaration order. The fields are generated in the order of records/enums.list.
/// </summary>
public sealed partial class Enums
{
    private Enums()
    {
    }
}
