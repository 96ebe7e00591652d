namespace SkillEditor;

/// <summary>
/// An item that keeps some of its record's values beside the record, converted (an enumeration as its value, a
/// placement on its transform), and writes them back at a save. When the inspector changes such a value in the
/// record, the item reads it again, so that the save writes what was typed.
/// </summary>
public interface IKeepsRecordValues
{
    void ReadRecordValues();
}
