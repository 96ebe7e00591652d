using System.Globalization;

namespace SkillEditor.Tests.Support;

/// <summary>
/// Fixture changes that give the wolf's pounce the repository's sample effects: a ring on the wolf from 0.1 s to
/// 0.7 s that fades for 0.2 s (its own group 3), and a spark on the target in the group its hit plays (group 2).
/// </summary>
internal static class SampleEffects
{
    public const float RingStart = 0.1f, RingLife = 0.6f, RingFade = 0.2f, SparkLife = 0.4f;

    public static void Wolf(FixtureTree tree)
    {
        string sfx = Path.Combine(tree.Project, "Assets/GameAssets/sfx/sample");
        Directory.CreateDirectory(sfx);
        foreach (string name in new[] { "fx_ring", "fx_spark" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "sfx", name + ".prefab"), Path.Combine(sfx, name + ".prefab"));
        string file = tree.ActionFile("monster_wolf");
        string text = File.ReadAllText(file);
        const string soundOfGroup2 = "<item type=\"SoundEffect\">\n<timeline>0.6</timeline>";
        const string endOfPounceEffects = "</item>\n</actions>\n</item>\n</effects>\n<nextskillexpiretime>1</nextskillexpiretime>";
        Assert.Contains(soundOfGroup2, text);
        Assert.Contains(endOfPounceEffects, text);
        text = text.Replace(soundOfGroup2, Particle(2, 0f, SparkLife, 0f, "fx_spark", type: 6) + soundOfGroup2)
            .Replace(endOfPounceEffects, "</item>\n</actions>\n</item>\n<item type=\"Effect\">\n<id>3</id>\n<name>特效组3</name>\n<actions>\n"
                + Particle(1, RingStart, RingLife, RingFade, "fx_ring", type: 0) + "</actions>\n</item>\n</effects>\n<nextskillexpiretime>1</nextskillexpiretime>");
        File.WriteAllText(file, text);
    }

    private static string Particle(int id, float timeline, float life, float fade, string path, int type) => string.Create(CultureInfo.InvariantCulture, $"""
        <item type="ParticleEffect">
        <timeline>{timeline}</timeline>
        <life>{life}</life>
        <id>{id}</id>
        <characterfilter>NULL</characterfilter>
        <type>{type}</type>
        <fadeouttime>{fade}</fadeouttime>
        <path>{path}</path>
        <casterbindtype>0</casterbindtype>
        <targetbindtype>0</targetbindtype>
        <scale>1</scale>
        </item>

        """);

    /// <summary>An after-image template: one entry of the wolf's bite copied at once, held 0.3 s and faded over 0.1 s.</summary>
    public static void Ghosts(FixtureTree tree)
    {
        string sfx = Path.Combine(tree.Project, "Assets/GameAssets/sfx/test");
        Directory.CreateDirectory(sfx);
        File.WriteAllText(Path.Combine(sfx, "fx_ghost.prefab"), """
            { "objects": [ { "name": "fx_ghost",
              "components": [ { "type": "ParticleSystem" }, { "type": "ParticleSystemRenderer" },
                { "type": "ShadowAvatarController", "fields": { "samplepose": false,
                  "shadowavatars": [ { "actionname": "bite", "delaytime": 0, "life": 0.3, "fadeouttime": 0.1, "go": { "ref": 2 } } ] } } ],
              "children": [ { "id": 2, "name": "ghost0" } ] } ] }
            """);
    }

    /// <summary>The ring item (0.1 s to 0.7 s, its own group 3) turned into <paramref name="record"/>.</summary>
    public static PlayEffectItem ReplaceRing(EditorHarness editor, xml.cfg.skill.EffectBase record)
    {
        EffectTrackGroup group = editor.Session.Document!.Cutscene.GetActionGroups<EffectTrackGroup>().Single(g => g.Id == 3);
        PlayEffectItem ring = group.GetActions<PlayEffectItem>().Single();
        record.id = 1;
        record.timeline = ring.firetime;
        record.life = ring.duration;
        record.characterfilter = "NULL";
        ring.LoadAction(record);
        return ring;
    }
}
