/*
 * Builds a throwaway workspace on disk for one test and can point the editor at it. The
 * constructor makes a new root folder and fills its csv, data and project folders, either from the
 * fixture files and the rows below or, for Sample, wholly through the sample tool's writers. A
 * test then calls Use to set the editor's process-wide paths, or passes Options to a command line.
 * The helpers that damage or rename something edit the files directly, so they must run before the
 * editor loads them. Snapshot, taken before and after a command, shows what it touched.
 */
using cfg;
using SkillEditorSample;

namespace SkillEditor.Tests.Support;

/// <summary>
/// A fresh copy of the editor's fixture workspace: the csv folder of action files, a config data tree whose editor
/// tables hold the rows below (every other table empty, single tables one default record), and a project folder of
/// asset files. Each test gets its own copy, so it may change anything.
/// </summary>
internal sealed class FixtureTree
{
    /// <summary>
    /// Read from the test's output folder and only copied from, since the trees share it.
    /// </summary>
    private static readonly string s_fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>
    /// Set once per instance, before the constructor's body runs; as a computed property it would
    /// make another folder at each read.
    /// </summary>
    public string Root { get; } = TestRunFolder.NewFolder("trees");
    /// <summary>
    /// The slash at the end lets callers append a relative path by plain concatenation, as in Data
    /// + "config/csv"; the same holds for Data and Project.
    /// </summary>
    public string Csv => Path.Combine(Root, "csv") + "/";
    public string Data => Path.Combine(Root, "data") + "/";
    public string Project => Path.Combine(Root, "project") + "/";
    public string ActionFile(string model) => Path.Combine(Csv, "skill/modelactions", model + ".xml");

    public FixtureTree() : this(sample: false)
    {
    }

    private FixtureTree(bool sample)
    {
        // The sample gets none of the fixture csv files, rows or assets: the early return keeps
        // the two kinds of tree apart.
        if (sample)
        {
            SampleTables.Write(Path.Combine(Data, "config/csv"), Path.Combine(s_fixtures, "tables.list"));
            SampleActions.Write(Csv);
            SampleAssets.Write(Project, Path.Combine(s_fixtures, "effects"));
            return;
        }
        CopyFolder(Path.Combine(s_fixtures, "csv"), Csv);
        SampleTables.Write(Path.Combine(Data, "config/csv"), Path.Combine(s_fixtures, "tables.list"), s_rows);
        WriteAssets();
    }

    /// <summary>A fresh copy of the authoring sample, written by the sample tool.</summary>
    public static FixtureTree Sample() => new(sample: true);

    /// <summary>Points the editor at this tree.</summary>
    public FixtureTree Use()
    {
        // These are static, so the last tree used wins until another is used or EditorPaths.Reset
        // is called.
        EditorPaths.CsvPath = Csv;
        EditorPaths.EditorDataPath = Data;
        EditorPaths.ProjectPath = Project;
        return this;
    }

    public string[] Options => ["--csv", Csv, "--data", Data, "--assets", Project];

    /// <summary>Gives the model's first skill with hit zones its first hit zone twice: a repeated id no save accepts.</summary>
    public void RepeatFirstHitZone(string model)
    {
        string file = ActionFile(model), text = File.ReadAllText(file);
        // A search that finds nothing gives -1, so start would be 10, below the tag's length of
        // 11, and the assertion below stops the test before it writes. The search needs LF line
        // ends in the file.
        int start = text.IndexOf("<hitzones>\n", StringComparison.Ordinal) + "<hitzones>\n".Length;
        // The slice ends at the first closing item tag after start, newline included, so the copy
        // inserted at end stands on lines of its own. An item nested in a hit zone would cut it
        // short.
        int end = text.IndexOf("</item>\n", start, StringComparison.Ordinal) + "</item>\n".Length;
        Assert.True(start > "<hitzones>\n".Length && end > start);
        File.WriteAllText(file, text.Insert(end, text[start..end]));
    }

    /// <summary>Gives the model <paramref name="key"/> of the resource config the key <paramref name="newKey"/>.</summary>
    public void RenameModel(string key, string newKey)
    {
        string table = Path.Combine(Data, "config/csv/resource/resourceconfig.data");
        string[] lines = File.ReadAllLines(table);
        // A record's type name stands on the line just before its key, so matching the pair avoids
        // other lines that hold the same text, such as the path of monster_wolf. Single throws
        // when the model is missing or there twice. Only this table changes; rows elsewhere that
        // name the model keep the old key.
        int index = Enumerable.Range(1, lines.Length - 1).Single(i => lines[i - 1] == "cfg.res.Character" && lines[i] == key);
        lines[index] = newKey;
        File.WriteAllLines(table, lines);
    }

    /// <summary>Every file below the tree with its bytes, to show that a command wrote, created or moved nothing.</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(Root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Root, f), File.ReadAllBytes);

    /// <summary>
    /// The parameter names become the member names of the anonymous object given to Row.Of, so they
    /// have to stay the config's field names.
    /// </summary>
    private static Row Character(string index, int type, string path = "", float scale = 1f, string avatar = "", string editorweaponleft = "") =>
        Row.Of<cfg.res.Character>(new
        {
            index, type, path, scale, avatar, editorweaponleft,
            collider = Row.Of<cfg.res.ObjectCollider>(new { radius = 0.5f, radius_min = 0.3f, height = 1.8f }),
        });

    /// <summary>
    /// Rows by table name; the flag is true for the two tables that mix record types. The rows
    /// refer to one another, so change them together: profession 1 has weapon 100, whose resource
    /// weapon_sword is an Avatar row and a prefab below. The wolf template uses skill 1001, and
    /// 1001 and 1002 name each other as next, a cycle. Two pet rows share pet_fox, one with a
    /// weapon and one without. The second profession model, player_f, has no Character row.
    /// </summary>
    private static readonly Dictionary<string, (Row[] Rows, bool Polymorphic)> s_rows = new()
    {
        ["resourceconfig"] = (
        [
            Character("模型基类", cfg.res.CharacterType.Base),
            Character("怪物基类", cfg.res.CharacterType.Base),
            Character("玩家基类", cfg.res.CharacterType.Base),
            Character("monster_wolf", cfg.res.CharacterType.Monster, "monster_wolf", scale: 2f, editorweaponleft: "wolf_claw"),
            Character("monster_bat", cfg.res.CharacterType.Monster, "monster_bat"),
            Character("player_m", cfg.res.CharacterType.Player, "player_m"),
            Character("npc_guard", cfg.res.CharacterType.Npc, "npc_guard"),
            Character("tpl_humanoid", cfg.res.CharacterType.Template, "tpl_humanoid"),
            Character("cg_actor", cfg.res.CharacterType.Cg, "cg_actor"),
            Character("pet_fox", cfg.res.CharacterType.Pet, "pet_fox"),
            Row.Of<cfg.res.Avatar>(new { index = "weapon_sword" }),
            Row.Of<cfg.res.Avatar>(new { index = "dress_m" }),
        ], true),
        ["profession"] = ([Row.Of<cfg.role.Profession>(new { faction = 1, modelname = "player_m", modelname2 = "player_f", defaultweaponid = 100, defaultdressid = 101 })], false),
        ["appearance"] = (
        [
            Row.Of<cfg.appearance.TypeWeapon>(new { id = 100, rightresource = "weapon_sword" }),
            Row.Of<cfg.appearance.TypeDress>(new { id = 101, modeldetails = new Dictionary<int, Row> { [0] = Row.Of<cfg.appearance.Model>(new { modelpath = "dress_m" }) } }),
        ], true),
        ["petmodel"] = (
        [
            Row.Of<cfg.pet.petmodel>(new { modelid = 1, modelname = "pet_fox", weaponright = "" }),
            Row.Of<cfg.pet.petmodel>(new { modelid = 2, modelname = "pet_fox", weaponright = "weapon_sword" }),
        ], false),
        ["roletalent"] = ([Row.Of<cfg.talent.Roletalent>(new { profession = 1, normalskillid = new[] { 2001 } })], false),
        ["monstertemplate"] = ([Row.Of<cfg.monster.MonsterTemplate>(new { templatename = "wolf", modelname = "monster_wolf", skills = new Dictionary<int, float> { [1001] = 1f } })], false),
        ["skilldmg"] = (
        [
            Row.Of<cfg.skill.Skilldmg>(new { id = 1001, nextskillid = 1002 }),
            Row.Of<cfg.skill.Skilldmg>(new { id = 1002, nextskillid = 1001 }),
            Row.Of<cfg.skill.Skilldmg>(new { id = 2001 }),
        ], false),
        ["beattackconfig"] = ([Row.Of<cfg.skill.BeAttackConfig>(new
        {
            shake = Row.Of<cfg.skill.BeAttackShakeConfig>(new { shake = new Dictionary<int, Row> { [0] = Row.Of<cfg.skill.BeAttackShake>(new { cycle = 0.2f, amplitude = 0.3f }) } }),
        })], false),
        ["traceobjectcurves"] = ([Row.Of<cfg.skill.TraceObjectCurves>(new { traceobjecttype = "FlyWeapon", curves = new[] { "Line", "TraceToTarget" } })], false),
    };

    private void WriteAssets()
    {
        // Some names are uneven and tests may rest on that: weapon_sword occurs in three folders,
        // once in other casing, Run.glb is capitalised for the wolf but not for the player, and
        // loose_actor lies outside any prefab folder. The characters monster_bat, cg_actor and
        // pet_fox have no prefab here.
        string[] files =
        [
            "Assets/GameAssets/character/wolf/prefab/monster_wolf.prefab",
            "Assets/GameAssets/character/wolf/models/idle.glb",
            "Assets/GameAssets/character/wolf/models/Run.glb",
            "Assets/GameAssets/character/wolf/models/bite.glb",
            "Assets/GameAssets/character/wolf/monster_wolf.controller",
            "Assets/GameAssets/character/player/prefab/player_m.prefab",
            "Assets/GameAssets/character/player/models/idle.glb",
            "Assets/GameAssets/character/player/models/run.glb",
            "Assets/GameAssets/character/player/models/attack01.glb",
            "Assets/GameAssets/character/npc/prefab/npc_guard.prefab",
            "Assets/GameAssets/character/tpl/prefab/tpl_humanoid.prefab",
            "Assets/GameAssets/character/tpl/models/cheer_clip.glb",
            "Assets/GameAssets/character/loose_actor.prefab",
            "Assets/GameAssets/weapon/a/weapon_sword.prefab",
            "Assets/GameAssets/weapon/b/weapon_sword.prefab",
            "Assets/GameAssets/weapon/c/Weapon_Sword.prefab",
            "Assets/GameAssets/sfx/hit_spark.prefab",
        ];
        foreach (string file in files)
        {
            // The files are empty, so only their paths and names carry meaning.
            string onDisk = Path.Combine(Project, file);
            Directory.CreateDirectory(Path.GetDirectoryName(onDisk)!);
            File.WriteAllText(onDisk, "");
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // File.Copy refuses to overwrite, so this expects a target without these files, as a new
        // tree has.
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
