namespace cfg;

/// <summary>Root of every line-format record. Records define no equality: two records are equal only when identical.</summary>
public abstract class CfgObject
{
    protected CfgObject()
    {
    }

    public abstract int GetTypeId();
}
