using System.Xml;

namespace SkillEditor;

/// <summary>
/// A record file that declares a document type: the readers refuse every DTD (an authored file never needs one, and a
/// crafted one could abuse it), and the runtime's own sentence for that speaks of reader settings, not of the file.
/// </summary>
internal static class DocumentTypeDeclaration
{
    /// <summary>The editor's line for <paramref name="file"/> when a document type declaration is what kept it from reading, else null.</summary>
    public static string? Told(string file) => IsWhyUnread(file)
        ? $"{file}: the file declares a document type (<!DOCTYPE ...>), which action files never hold, so the editor does not read it; remove the declaration / 文件含有文档类型声明（<!DOCTYPE ...>），编辑器不读取这样的文件，请删除这一声明"
        : null;

    /// <summary>
    /// Whether the file's prolog reads once its declaration is skipped but not while any is refused: the one thing
    /// between the two is the declaration. Neither reader processes it, so nothing it names is fetched or expanded.
    /// </summary>
    private static bool IsWhyUnread(string file) => !ReadsToRoot(file, DtdProcessing.Prohibit) && ReadsToRoot(file, DtdProcessing.Ignore);

    private static bool ReadsToRoot(string file, DtdProcessing dtd)
    {
        try
        {
            using var stream = Engine.PlainFile.OpenRead(file);
            using XmlReader reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = dtd, XmlResolver = null });
            return reader.MoveToContent() == XmlNodeType.Element;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
