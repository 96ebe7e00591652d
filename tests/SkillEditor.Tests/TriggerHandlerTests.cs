/*
 * Checks the path a flying object's triggers take: from the skill's data into handlers when a
 * cutscene opens, through validation, and back to data on Save. Each test builds a small skill
 * with Bullet and WithHit, opens it, and finds the single FlyWeaponItem whose handlers it
 * examines. Handlers refer to trigger objects in the action's own track group, while separate
 * running copies sit in the runtime group.
 */
using xml.cfg.skill;
using static SkillEditor.Tests.ActionCutsceneTests;

namespace SkillEditor.Tests;

/// <summary>A flying object's triggers, edited as handlers of the trigger objects they start.</summary>
[Collection(EditorCollection.Name)]
public class TriggerHandlerTests
{
    /// <summary>
    /// Its beattackeffectid of 1 names the effect that WithHit adds, so a skill holding this bullet
    /// should pass through WithHit as well.
    /// </summary>
    private static FlyWeapon Bullet(params ObjectTrigger[] triggers)
    {
        var bullet = new FlyWeapon { id = 1, life = 1, bulletradius = 0.5f, beattackeffectid = 1, tracecurve = new xml.cfg.skill.Line { velocity = 10 } };
        bullet.objecttriggers.AddRange(triggers);
        return bullet;
    }

    /// <summary>
    /// Changes the skill it is given and returns that same one. The id 1 on each entry is what the
    /// bomb's attacklistid and the mine's and bullet's beattackeffectid refer to.
    /// </summary>
    private static SkillAction WithHit(SkillAction skill)
    {
        skill.hitzones.Add(new HitZone { id = 1, xlength = 1, zlength = 1, topheight = 1 });
        skill.beattackeffects.Add(new BeAttackEffect { id = 1, shaketype = "NULL", centertype = "NULL" });
        skill.attacklists.Add(new AttackList { id = 1 });
        return skill;
    }

    [Fact]
    public void Triggers_load_as_handlers_of_their_objects_and_save_back_as_they_were()
    {
        var bomb = new TriggerBomb { id = 5, life = 0.5f, tracetype = TraceObject.TRACETYPE_FIXED, attacklistid = 1 };
        var mine = new TriggerLandmine { id = 6, life = 0.5f, tracetype = TraceObject.TRACETYPE_FIXED, beattackeffectid = 1 };
        SkillAction skill = WithHit(Skill(bomb, mine, Bullet(new ObjectTrigger { triggertype = "OnEnd", objectid = 5 }, new ObjectTrigger { triggertype = "OnHit", objectid = 6 })));
        // Taken before the cutscene opens, so the final comparison also catches a change that
        // loading itself makes to the skill.
        string before = Xml(skill);

        ActionCutscene cutscene = Open(new ShowAction(Host, skill, null));

        FlyWeaponItem item = cutscene.AllItems().OfType<FlyWeaponItem>().Single();
        // Assert.Collection checks count and order too: the handlers must follow the bullet's
        // triggers, OnEnd for object 5 and then OnHit for object 6.
        Assert.Collection(item.objectTriggerHandlers,
            h => Assert.Equal(("触发炸弹", cfg.skill.TriggerType.OnEnd, 5), (Assert.IsType<TriggerBombHandler>(h).GetObjectTypeName(), h.triggertype, h.GetItem()!.id)),
            h => Assert.Equal(("触发地雷", cfg.skill.TriggerType.OnHit, 6), (Assert.IsType<TriggerLandmineHandler>(h).GetObjectTypeName(), h.triggertype, h.GetItem()!.id)));
        // The action's own trigger objects are edited, not run: they run as the copies their trigger lays out.
        Assert.All(cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<TriggerBombItem>(), b => Assert.False(b.IsRun()));
        Assert.Contains(cutscene.GetActionGroup<RunTimeTrackGroup>()!.GetActions<TriggerBombItem>(), b => b.IsRun());
        string info = "";
        Assert.True(cutscene.CheckValidate(ref info), info);
        Assert.Equal(before, Xml(cutscene.Save()));
    }

    [Fact]
    public void A_handler_without_its_object_fails_the_check_and_a_trigger_naming_none_is_kept()
    {
        var bomb = new TriggerBomb { id = 5, life = 0.5f, tracetype = TraceObject.TRACETYPE_FIXED };
        // The only trigger object has id 5, so objectid 9 finds nothing. No handler can be made,
        // yet the trigger must stay in Triggers instead of being dropped.
        ActionCutscene cutscene = Open(new ShowAction(Host, WithHit(Skill(bomb, Bullet(new ObjectTrigger { triggertype = "OnDead", objectid = 9 }))), null));
        FlyWeaponItem item = cutscene.AllItems().OfType<FlyWeaponItem>().Single();
        Assert.Empty(item.objectTriggerHandlers);
        Assert.Equal([9], item.Triggers.Select(t => t.objectid));

        TriggerObjectHandler empty = TriggerObjectHandler.GetHandler(0);
        Assert.False(empty.Validate(out string message));
        Assert.Equal(TriggerObjectHandler.NoObject, message);
        // Neither handler in this list has been given an object, so the check of the whole list
        // must fail too.
        Assert.False(TriggerObjectHandler.Validate([TriggerObjectHandler.GetHandler(1), empty], out message));
        Assert.Equal("触发召唤物为空！", message);
    }

    [Fact]
    public void New_handlers_take_only_objects_of_their_kind_and_trigger_on_death()
    {
        var bomb = new TriggerBomb { id = 5, life = 0.5f, tracetype = TraceObject.TRACETYPE_FIXED };
        ActionCutscene cutscene = Open(new ShowAction(Host, WithHit(Skill(bomb, Bullet())), null));
        FlyWeaponItem bullet = cutscene.AllItems().OfType<FlyWeaponItem>().Single();
        // Taken from the action's own group, because the runtime group can hold bombs of the same
        // type.
        TriggerBombItem target = cutscene.GetActionGroup<ActionTrackGroup>()!.GetActions<TriggerBombItem>().Single();

        Assert.Equal(["触发炸弹", "触发地雷"], TriggerObjectHandler.ObjectTypeLables);
        // The number is a place in the label list above: 1 is the landmine, so a bomb is refused,
        // and 0 is the bomb. The Assert.Single below also shows that the refused call left no
        // handler behind.
        Assert.False(bullet.AddTrigger(1, target));
        Assert.True(bullet.AddTrigger(0, target));
        TriggerObjectHandler handler = Assert.Single(bullet.objectTriggerHandlers);
        Assert.Equal(cfg.skill.TriggerType.OnDead, handler.triggertype);
        Assert.True(TriggerObjectHandler.IsTriggerObject(typeof(TriggerLandmineItem)));
        Assert.False(TriggerObjectHandler.IsTriggerObject(typeof(FlyWeaponItem)));
        Assert.True(target.IsTriggerObject);
        // A clone points at the same trigger object; it does not copy it.
        Assert.Same(target, ((TriggerObjectHandler)handler.Clone()).GetItem());

        var saved = (SkillAction)cutscene.Save();
        ObjectTrigger trigger = Assert.Single(saved.actions.OfType<FlyWeapon>().Single().objecttriggers);
        // On saving, the handler becomes plain data again: the trigger type by its name and the
        // target by its id, 5.
        Assert.Equal(("OnDead", 5), (trigger.triggertype, trigger.objectid));
    }
}
