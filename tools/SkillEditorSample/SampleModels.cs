namespace SkillEditorSample;

/// <summary>The names the sample's tables, action files and assets share.</summary>
public static class SampleModels
{
    /// <summary>A monster wearing a sword, a pack and a familiar on its left hand.</summary>
    public const string Knight = "sample_knight";

    /// <summary>The small companion that rides on the knight's hand and plays its actions with it.</summary>
    public const string Familiar = "sample_familiar";

    public const string Template = "sample_template";
    public const string Sword = "hero_sword";
    public const string SwordWeapon = "sample_sword";
    public const string Pack = "sample_pack";
    public const string FamiliarSeat = "sample_familiar_seat";
    public const string Ring = "fx_ring";
    public const string Spark = "fx_spark";
    public const string Swing = "sample_swing";
    public const string MonsterBase = "怪物基类";
    public const string ModelBase = "模型基类";

    /// <summary>
    /// The bones the editor hangs parts on, added to the sample character under its own bones at an offset: the
    /// familiar's seat lies beside the left hand, so that the familiar stands clear of the arm it rides on.
    /// </summary>
    public static readonly (string Bone, string Under, System.Numerics.Vector3 Offset)[] HangingBones =
    [
        ("weapon_R", "HandR", System.Numerics.Vector3.Zero),
        ("Bip001 L Hand", "HandL", new(0.35f, 0.1f, -0.1f)),
        ("backpack", "Chest", System.Numerics.Vector3.Zero),
    ];

    /// <summary>The sample character's clips.</summary>
    public static readonly string[] Clips = ["idle", "walk", "run", "attack", "hit"];
}
