using System.Collections.Generic;
using Microsoft.CodeAnalysis.Text;

namespace Generators.Config;

/// <summary>Reads enums.list: the short name of every enumeration, one per line, in the declaration order of xml.cfg.Enums.</summary>
internal static class NameListOrderParser
{
    public static NameListOrder Parse(SourceText text)
    {
        var names = new List<string>();
        foreach (TextLine line in text.Lines)
        {
            string content = text.ToString(line.Span).Trim();
            if (content.Length > 0 && content[0] != '#')
                names.Add(content);
        }
        return new NameListOrder(true, new EquatableArray<string>(names));
    }
}
