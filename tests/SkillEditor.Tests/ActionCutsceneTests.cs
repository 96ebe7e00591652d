/*
 * Checks that a model or skill action opened as a cutscene is laid out in groups and tracks,
 * validated and saved back without loss. Tests take a host from a freshly loaded fixture
 * workspace, build a record in memory or use the fixture's own, and pass both in a ShowAction to
 * Open. From there they look at group and track names, at the message CheckValidate leaves in its
 * ref argument, and at the record Save returns. Loss is judged by comparing the record's XML from
 * before the opening with that of the saved one.
 */
using Engine;
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests;

/// <summary>
/// The tests work through static state (ActionSettings, CutsceneRunTimeObjects,
/// EffectTrackGroup.instances); xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(EditorCollection.Name)]
public class ActionCutsceneTests
{
    /// <summary>
    /// Comparing this text compares two records by content, as far as the marshaller writes it, so
    /// a test need not name the fields.
    /// </summary>
    internal static string Xml(ActionBase record)
    {
        var text = new StringWriter();
        xml.cfg.XmlMarshaller.Write(text, "value", record);
        return text.ToString();
    }

    /// <summary>
    /// A lazy iterator: the workspace loads when enumeration starts, and again on a second
    /// enumeration, so callers should collect the result once.
    /// </summary>
    internal static IEnumerable<ShowAction> FixtureActions()
    {
        new FixtureTree().Use();
        Assert.Equal("", ActionSettings.ReLoadAll());
        foreach (ActionHost host in ActionSettings.AllHosts)
            foreach (ModelActionBase action in host.ModelActions.Cast<ModelActionBase>().Concat(host.SkillActions))
                yield return new ShowAction(host, action, host.GetOverrideAction(action.actionname));
    }

    /// <summary>The wolf's host of a freshly loaded fixture workspace.</summary>
    internal static ActionHost Host
    {
        // Each read loads the workspace again, so a test needing the same host twice has to keep
        // the value.
        get
        {
            new FixtureTree().Use();
            Assert.Equal("", ActionSettings.ReLoadAll());
            return ActionSettings.GetActionHost("monster_wolf")!;
        }
    }

    internal static ActionCutscene Open(ShowAction show, IClipLengths? clips = null)
    {
        // The shared run-time objects are set up anew before the instance is created.
        CutsceneRunTimeObjects.Init();
        return ActionCutscene.CreateInstance(show, new GameObject("actor"), clips);
    }

    [Fact]
    public void Every_fixture_action_opens_checks_and_saves_back_equal_to_its_record()
    {
        List<ShowAction> actions = [.. FixtureActions()];
        // Both kinds of action must be in the fixture, or the loop below could pass without having
        // tried one of them.
        Assert.Contains(actions, a => a.IsSkill && a.SkillAction!.actions.Count > 0);
        Assert.Contains(actions, a => !a.IsSkill);
        foreach (ShowAction show in actions)
        {
            // Taken before the opening, so a change made by opening, checking or saving shows up
            // in the comparisons below.
            string before = Xml(show.action);
            ActionCutscene cutscene = Open(show);
            string info = "";
            bool valid = cutscene.CheckValidate(ref info);
            // A fixture action may fail the check, but then it has to give a reason.
            Assert.True(valid || info.Length > 0, show.Indentification);
            Assert.Equal(before, Xml(cutscene.Save()));
            Assert.Equal(before, Xml(show.action));
        }
    }

    [Fact]
    public void A_model_action_gets_the_base_effect_and_run_time_groups_only_and_groups_are_ordered()
    {
        var model = new ModelAction { actionname = "idle", actionfile = "idle" };
        // The ids are added out of order, and the second effect has no name, so it must be shown
        // as 特效组1, from its id.
        model.effects.Add(new Effect { id = 3, name = "特效组3" });
        model.effects.Add(new Effect { id = 1 });
        ActionCutscene cutscene = Open(new ShowAction(Host, model, null));

        // Scene groups list the effects in the record's order, 3 before 1; the track groups below
        // put the base group first and sort the effects by id.
        Assert.Equal(["特效组3", "特效组1", "技能基础配置", "运行时（不可编辑）"], cutscene.SceneGroups.Select(g => g.Name));
        Assert.Equal(["动画"], cutscene.GetActionGroup<BaseTrackGroup>()!.ActionItems.Select(t => t.Name));
        Assert.Equal(["技能基础配置", "特效组1", "特效组3", "运行时（不可编辑）"], cutscene.TrackGroups.Select(g => g.Name));
        // With no timed record the half-second minimum holds, plus the tenth: 0.5 + 0.1 = 0.6.
        Assert.Equal(0.6f, cutscene.Duration, 4);
        string info = "";
        Assert.False(cutscene.CheckValidate(ref info));
        // Both effects are empty, yet the message names just group 3, which stands first in the
        // record.
        Assert.Equal("特效组中不包含任何特效 特效组ID ：3", info);
    }

    internal static SkillAction Skill(params xml.cfg.skill.Action[] actions)
    {
        var skill = new SkillAction { actionname = "cast", actionfile = "cast", actionspeed = 1, loopplay = 1, attackrange = 2 };
        skill.actions.AddRange(actions);
        return skill;
    }

    /// <summary>
    /// First row: 0.1 + 0.3 = 0.4 is under the minimum, so 0.5 + 0.1 = 0.6. Second row: 1.0 + 1.5 =
    /// 2.5, and 2.5 + 0.1 = 2.6.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f, 0.6f)]
    [InlineData(1.0f, 1.5f, 2.6f)]
    public void The_duration_is_the_latest_end_of_at_least_half_a_second_plus_a_tenth(float start, float life, float expected)
    {
        ActionCutscene cutscene = Open(new ShowAction(Host, Skill(new Movement { timeline = start, life = life }), null));
        Assert.Equal(expected, cutscene.Duration, 4);
    }

    [Fact]
    public void Attacks_get_tracks_named_by_id_plus_one_and_kinds_no_group_edits_are_written_back_unchanged()
    {
        var chain = new Chain { timeline = 0.3f, life = 2f, id = 9 };
        var uiSound = new UISoundEffect { timeline = 0.2f, id = 3 };
        // The attack with id 2 stands first on purpose, so that sorting the tracks can be told
        // from reordering the record.
        SkillAction skill = Skill(new Attack { id = 2, timeline = 0.4f }, new Attack { id = 1, timeline = 0.1f }, chain, uiSound,
            new Drive { life = 1f, speed = 2f, rotatespeed = 90f });
        var effect = new Effect { id = 1 };
        effect.actions.AddRange([new RoleTalk { timeline = 0.1f, life = 1f, text = "嗷" }, new LoopSoundEffect { timeline = 0.5f, life = 2f, id = 4 }]);
        skill.effects.Add(effect);
        string before = Xml(skill);
        ActionCutscene cutscene = Open(new ShowAction(Host, skill, null));

        ActionTrackGroup group = cutscene.GetActionGroup<ActionTrackGroup>()!;
        // Attack ids 1 and 2 give 打击点2 and 打击点3, while the two kinds without an editor of their
        // own get tracks named after their type.
        Assert.Equal(["打击点2", "打击点3", "开车（没有刹车）", "Chain", "UISoundEffect"], group.ActionItems.Select(t => t.Name));
        Assert.All(cutscene.AllItems().OfType<KeptRecordItem>(), k => Assert.False(k.IsRun()));
        var saved = (SkillAction)cutscene.Save();
        // numbered by id where they stand: the list keeps its order, every record as it was
        Assert.Equal([2, 1], saved.actions.OfType<Attack>().Select(a => a.id));
        Assert.Equal(before, Xml(saved));
    }

    [Fact]
    public void Repeated_ids_and_triggers_of_missing_objects_fail_the_check_and_nothing_is_lost()
    {
        SkillAction skill = Skill();
        skill.hitzones.Add(new HitZone { id = 1, xlength = 1 });
        skill.hitzones.Add(new HitZone { id = 1, xlength = 2 });
        ActionCutscene cutscene = Open(new ShowAction(Host, skill, null));
        string info = "";
        Assert.False(cutscene.CheckValidate(ref info));
        Assert.Equal("打击区域ID重复：1", info);
        // The duplicates share an id, so their lengths tell them apart and show that saving drops
        // neither.
        Assert.Equal([1f, 2f], ((SkillAction)cutscene.Save()).hitzones.Select(h => h.xlength));
        // The callback gets the check's message and decides: false gives up the save and yields
        // null, true saves in spite of the failure.
        Assert.Null(cutscene.SaveChecked(_ => false));
        Assert.NotNull(cutscene.SaveChecked(message => message == info));

        var bullet = new FlyWeapon { id = 1, life = 1, bulletradius = 0.5f, tracecurve = new xml.cfg.skill.Line { velocity = 10 } };
        bullet.objecttriggers.Add(new ObjectTrigger { objectid = 7 });
        ActionCutscene triggering = Open(new ShowAction(Host, Skill(bullet), null));
        // The message is passed by ref, so it is emptied to keep the first cutscene's text out of
        // this check.
        info = "";
        Assert.False(triggering.CheckValidate(ref info));
        Assert.Equal("【子弹】\n触发的对象不存在：7", info);
    }

    /// <summary>
    /// As spans: 0–1 and 1.5–2 lie apart, 0–1 and 1–3 merely touch, and two equal spans have no end
    /// strictly inside each other. In 0–1 and 0.5–1.2 the end at 1 lies inside the second; in
    /// 0.2–1.2 and 0–0.5 the start at 0.2 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1.5f, 0.5f, false)]
    [InlineData(0f, 1f, 1f, 2f, false)]
    [InlineData(0f, 1f, 0f, 1f, false)]
    [InlineData(0f, 1f, 0.5f, 0.7f, true)]
    [InlineData(0.2f, 1f, 0f, 0.5f, true)]
    public void Items_cross_only_when_an_end_lies_strictly_inside_the_other(float s1, float l1, float s2, float l2, bool crossing)
    {
        ActionCutscene cutscene = Open(new ShowAction(Host,
            Skill(new Movement { timeline = s1, life = l1 }, new Drive { timeline = s2, life = l2 }), null));
        ActionTrackGroup group = cutscene.GetActionGroup<ActionTrackGroup>()!;
        MoveItem move = group.GetActions<MoveItem>().Single();
        Assert.Equal(crossing, move.IsCross(group.GetActions<DriveItem>().Single()));
        string info = "";
        move.CheckActionValidate(ref info);
        Assert.Equal(crossing, info == "【技能位移】与【开车（没有刹车）】 有交叉！");
    }

    [Fact]
    public void New_hit_zones_and_be_attack_effects_take_the_next_id_and_converted_names_are_written_back()
    {
        SkillAction skill = Skill();
        skill.hitzones.Add(new HitZone { id = 1 });
        skill.beattackeffects.Add(new BeAttackEffect { id = 1, shaketype = "Low", centertype = "NULL" });
        ActionCutscene cutscene = Open(new ShowAction(Host, skill, null));
        BaseTrackGroup baseGroup = cutscene.GetActionGroup<BaseTrackGroup>()!;

        HitZoneItem zone = baseGroup.NewHitZone();
        Assert.Equal(("打击区域2", 0.2f), (zone.Name, zone.firetime));
        BeAttackEffectItem hit = baseGroup.GetActions<BeAttackEffectItem>().Single();
        // The record holds names and the item holds numbers: "Low" becomes the enum value and
        // "NULL" becomes -1, and saving turns them back into names.
        Assert.Equal((cfg.skill.BeAttackShakeType.Low, -1), (hit.shaketype, hit.centertype));
        hit.shaketype = cfg.skill.BeAttackShakeType.High;

        var saved = (SkillAction)cutscene.Save();
        Assert.Equal([1, 2], saved.hitzones.Select(h => h.id));
        Assert.Equal(("High", "NULL"), (saved.beattackeffects[0].shaketype, saved.beattackeffects[0].centertype));
        // Tuple elements are evaluated left to right, so the new effect is already the last in the
        // list when its time is read.
        Assert.Equal(("被击效果2", 0.2f), (baseGroup.NewBeAttackEffect().Name, baseGroup.GetActions<BeAttackEffectItem>()[^1].firetime));
    }

    [Fact]
    public void A_new_effect_or_attack_group_takes_the_next_id_and_is_named_after_it()
    {
        SkillAction skill = Skill();
        skill.effects.Add(new Effect { id = 2 });
        ActionCutscene cutscene = Open(new ShowAction(Host, skill, null));
        EffectTrackGroup effect = cutscene.CreateActionGroup<EffectTrackGroup>("new");
        // OnCreate replaces the name "new" and sets the id: one past the highest effect id, 2 + 1
        // = 3, and 1 for attacks, as there are none yet.
        effect.OnCreate();
        AttackTrackGroup attack = cutscene.CreateActionGroup<AttackTrackGroup>("new");
        attack.OnCreate();
        Assert.Equal(("特效组_3", 3, "打击点组_1", 1), (effect.Name, effect.Id, attack.Name, attack.Id));
        Assert.Same(effect, EffectTrackGroup.instances.Get(3));
    }

    [Fact]
    public void A_timed_item_made_with_no_length_lasts_a_fifth_of_a_second()
    {
        var track = new GameObject("track").AddComponent<ActionItemTrack>();
        // The item starts at 1 and is given the length 0, which CreateAction replaces with 0.2.
        Assert.Equal(0.2f, track.CreateAction<MoveItem>("move", 1f, 0f).duration);
    }
}
