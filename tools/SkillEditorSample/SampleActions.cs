using xml.cfg.skill;

namespace SkillEditorSample;

/// <summary>
/// The sample's action files, written by the records' own writer (so in the editor's own form): the monsters'
/// base model, the knight with a slash that throws a bullet which drops a trigger bomb, the familiar, and the
/// template the knight takes its cheer from (with the empty action file the editor gives it as a model).
/// </summary>
public static class SampleActions
{
    public static void Write(string csv)
    {
        string actions = Path.Combine(csv, "skill", "modelactions");
        Directory.CreateDirectory(actions);
        Directory.CreateDirectory(Path.Combine(csv, "skill", "modelactiontemplates"));
        MonsterBase().SaveAConfig(Path.Combine(actions, SampleModels.MonsterBase + ".xml"));
        Knight().SaveAConfig(Path.Combine(actions, SampleModels.Knight + ".xml"));
        Familiar().SaveAConfig(Path.Combine(actions, SampleModels.Familiar + ".xml"));
        // The template is a model of the resource config too: its action file is the empty one the editor's reload creates.
        new ModelActions { modelname = SampleModels.Template, basemodelname = SampleModels.ModelBase }.SaveAConfig(Path.Combine(actions, SampleModels.Template + ".xml"));
        var template = new ModelActionTemplate { modelname = SampleModels.Template };
        template.actions["cheer"] = "idle";
        template.SaveAConfig(Path.Combine(csv, "skill", "modelactiontemplates", SampleModels.Template + ".xml"));
        var groups = new CustomModelType();
        var knights = new ModelGroup();
        knights.modelnames.AddRange([SampleModels.Knight, SampleModels.Familiar]);
        groups.modeltypes["示例"] = knights;
        xml.cfg.XmlMarshaller.SaveSingleConfig(groups, Path.Combine(csv, "skill", "custommodeltype.xml"));
    }

    private static T Clip<T>(string name, string clip, string source = "SelfModel") where T : ModelActionBase, new() => new()
    {
        actionname = name,
        actionsourcetype = source,
        actionfile = clip,
        actionspeed = 1f,
        foreactionspeed = 1f,
        succactionspeed = 1f,
        loopplay = 1,
        animselecttype = cfg.skill.AnimTypeSelectType.Combat,
        animstatetype = "Normal",
    };

    private static ModelActions MonsterBase()
    {
        var file = new ModelActions { modelname = SampleModels.MonsterBase };
        foreach (string clip in new[] { "idle", "run", "hit" })
            file.actions[clip] = Clip<ModelAction>(clip, clip);
        return file;
    }

    private static ModelActions Familiar()
    {
        var file = new ModelActions { modelname = SampleModels.Familiar, basemodelname = SampleModels.ModelBase };
        file.actions["idle"] = Clip<ModelAction>("idle", "idle");
        file.actions["slash"] = Clip<ModelAction>("slash", "attack");
        return file;
    }

    private static ModelActions Knight()
    {
        var file = new ModelActions
        {
            modelname = SampleModels.Knight,
            basemodelname = SampleModels.MonsterBase,
            templatemodelname = SampleModels.Template,
        };
        file.actions["cheer"] = Clip<ModelAction>("cheer", "cheer", source: "Template");
        file.skillactions["slash"] = Slash();
        return file;
    }

    /// <summary>
    /// The knight's slash: the attack clip, a ring on the knight with a swing sound, a hit at 0.35 s in a box
    /// ahead that sparks on the target, and a bullet whose end drops a trigger bomb hitting around it.
    /// </summary>
    private static SkillAction Slash()
    {
        SkillAction skill = Clip<SkillAction>("slash", "attack");
        skill.attackrange = 3f;
        skill.endattackingtime = 0.8f;
        skill.nextskillexpiretime = SkillAction.DEFAULT_NEXTSKILLEXPIRETIME;
        skill.hitzones.Add(new HitZone { id = 1, shape = HitZone.RECT, xlength = 1.6f, zlength = 2.4f, topheight = 2f });
        skill.beattackeffects.Add(new BeAttackEffect
        {
            id = 1, defencereffectid = 2, freezeframerate = 0.2f, freezeframetime = 0.15f, shaketype = "Low", centertype = "HitPoint",
        });
        skill.attacklists.Add(new AttackList { id = 1, name = "炸弹打击", attacks = { new Attack { id = 1, timeline = 0f, hitzoneid = 1, beattackeffectid = 1 } } });
        skill.actions.Add(new Attack { id = 1, timeline = 0.35f, hitzoneid = 1, beattackeffectid = 1 });
        skill.actions.Add(new TriggerBomb { id = 2, timeline = 0f, life = 0.4f, attacklistid = 1, tracetype = TraceObject.TRACETYPE_FIXED, tracecurve = new NoneCurve() });
        skill.actions.Add(new FlyWeapon
        {
            id = 1, timeline = 0.3f, life = 0.4f, bulletradius = 0.3f, beattackeffectid = 1, casterbindtype = cfg.skill.BindType.Body,
            tracecurve = new Line { velocity = 8f }, objecttriggers = { new ObjectTrigger { triggertype = "OnEnd", objectid = 2 } },
        });
        skill.effects.Add(Group(1, new ParticleEffect { id = 1, timeline = 0.1f, life = 0.5f, fadeouttime = 0.2f, path = SampleModels.Ring, scale = 1f, characterfilter = "NULL" },
            new SoundEffect { id = 1, timeline = 0.3f, probability = 1f, volumemin = 1f, volumemax = 1f, pitchmin = 1f, pitchmax = 1f, characterfilter = "NULL", pathlist = { SampleModels.Swing } }));
        skill.effects.Add(Group(2, new ParticleEffect
        {
            id = 1, timeline = 0f, life = 0.4f, type = 6, path = SampleModels.Spark, scale = 1f, characterfilter = "NULL",
        }));
        skill.effectid = 1;
        return skill;
    }

    private static Effect Group(int id, params xml.cfg.skill.Action[] items)
    {
        var group = new Effect { id = id, name = "特效组" + id };
        group.actions.AddRange(items);
        return group;
    }
}
