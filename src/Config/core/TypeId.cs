using System.Text;

namespace cfg;

/// <summary>The TYPEID rule: 32-bit FNV-1a over the UTF-8 bytes of the full class name, read as a signed int.</summary>
public static class TypeId
{
    public static int Of(string fullClassName)
    {
        uint hash = 0x811C9DC5;
        foreach (byte b in Encoding.UTF8.GetBytes(fullClassName))
        {
            hash ^= b;
            hash = unchecked(hash * 0x01000193);
        }
        return unchecked((int)hash);
    }
}
