/*
 * Generates one data file for each entry of the table list, so that tables without sample rows
 * exist too. Write finds each table's record class through the field of CfgMgr that bears the
 * file's name, lets a new LineRows turn the rows into lines, and saves them under the listed path.
 * The rows come from the caller or, by default, from ResourceConfig.
 */
using System.Reflection;
using System.Text;
using cfg;

namespace SkillEditorSample;

/// <summary>
/// The config tables of the sample in the data-file form: every table of the list, empty but for the models and
/// their parts in the resource config (single tables hold one default record).
/// </summary>
public static class SampleTables
{
    /// <summary>
    /// The property names of these anonymous objects must equal the record's field names, since
    /// LineRows looks values up by name.
    /// </summary>
    private static Row Character(string index, int type, string path = "", string avatar = "", string left = "", string right = "") =>
        Row.Of<cfg.res.Character>(new
        {
            index, type, path, avatar, scale = 1f,
            editorweaponleft = left, editorweaponright = right,
            collider = Row.Of<cfg.res.ObjectCollider>(new { radius = 0.45f, radius_min = 0.3f, height = 1.8f }),
        });

    /// <summary>
    /// The rows are of different classes, so this table is written as polymorphic, with a class
    /// name before each record.
    /// </summary>
    public static readonly Row[] ResourceConfig =
    [
        Character(SampleModels.ModelBase, cfg.res.CharacterType.Base),
        Character(SampleModels.MonsterBase, cfg.res.CharacterType.Base),
        Character(SampleModels.Knight, cfg.res.CharacterType.Monster, SampleModels.Knight, SampleModels.Pack, SampleModels.FamiliarSeat, SampleModels.SwordWeapon),
        Character(SampleModels.Familiar, cfg.res.CharacterType.Other, SampleModels.Familiar),
        Character(SampleModels.Template, cfg.res.CharacterType.Template, SampleModels.Knight),
        Row.Of<cfg.res.Weapon>(new { index = SampleModels.SwordWeapon, path = SampleModels.Sword, avatartype = cfg.res.AvatarType.WEAPONMODELRIGHT }),
        Row.Of<cfg.res.Avatar>(new { index = SampleModels.Pack, avatartype = cfg.res.AvatarType.BACKPACK }),
        Row.Of<cfg.res.SubModel>(new { index = SampleModels.FamiliarSeat, modelindex = SampleModels.Familiar, avatartype = cfg.res.AvatarType.SUBMODEL_LH }),
    ];

    /// <summary>Writes every table of <paramref name="tablesList"/> below <paramref name="dir"/>, with <paramref name="rows"/> where given.</summary>
    public static void Write(string dir, string tablesList, IReadOnlyDictionary<string, (Row[] Rows, bool Polymorphic)>? rows = null)
    {
        rows ??= new Dictionary<string, (Row[], bool)> { ["resourceconfig"] = (ResourceConfig, true) };
        // An entry is a path, optionally followed by words split at single spaces; "/a/b.csv
        // single" gives table b, holding one record.
        foreach (string entry in File.ReadAllLines(tablesList).Where(l => l.Length > 0 && l[0] != '#'))
        {
            string[] words = entry.Split(' ');
            string path = words[0], name = Path.GetFileNameWithoutExtension(path);
            bool single = words.Contains("single");
            FieldInfo field = typeof(CfgMgr).GetField(name, BindingFlags.Public | BindingFlags.Static)
                ?? throw new InvalidOperationException($"no table {name}");
            // A single table's field is the record itself; otherwise the field is a generic type
            // whose second argument is the record class.
            Type record = single ? field.FieldType : field.FieldType.GetGenericArguments()[1];
            var lines = new LineRows();
            if (rows.TryGetValue(name, out (Row[] Rows, bool Polymorphic) table))
                lines.Table(table.Rows, table.Polymorphic);
            else
                lines.Table(single ? [new Row(record)] : [], record.IsAbstract);
            // Path.Combine drops dir when the second path is rooted, so the leading slash has to
            // go.
            string file = Path.Combine(dir, path.TrimStart('/'));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllLines(file, lines.Lines, new UTF8Encoding(false));
        }
    }
}
