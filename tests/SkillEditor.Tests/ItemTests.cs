/*
 * Checks the timeline items of a skill one at a time, without opening the editor window. Item and
 * Event turn a configuration record into an item on a fresh track, and the tests then ask it for a
 * value at a given time, run it on an actor, validate it or save it. Numeric cases pin down the
 * motion, freeze and shake formulas, while the tables pair a faulty record with the exact message
 * its check must give. Saved records are compared with the loaded ones as XML, so a field lost on
 * the way shows up. Validation of hits and bombs reads static lists, which have to be emptied
 * first.
 */
using System.Numerics;
using Engine;
using xml.cfg.skill;

namespace SkillEditor.Tests;

[Collection(EditorCollection.Name)]
public class ItemTests
{
    /// <summary>
    /// Gives the item a new game object and track on each call, so items made in one test share no
    /// track. The record is passed in at creation, and the item is named after its class.
    /// </summary>
    private static T Item<T>(xml.cfg.skill.Action record) where T : ActionTimeline, new() =>
        new GameObject("track").AddComponent<ActionItemTrack>().CreateActionTimeline<T>(record, typeof(T).Name);

    /// <summary>
    /// Compares by distance, since turned and integrated positions carry float rounding that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The jump rises during 0 to 0.5, hovers until 1.0 and falls until 1.5. Halfway up (0.25) and
    /// halfway down (1.25) the actor is at half of the height 1, and at 1.5 it is back on the
    /// ground.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1.25f, 0.5f)]
    [InlineData(1.5f, 0f)]
    public void A_jumping_move_rises_hovers_and_falls_along_its_arcs(float t, float height)
    {
        MoveItem move = Item<MoveItem>(new Movement { life = 1.5f, height = 1f, flytime = 0.5f, staytime = 0.5f, upparam = 0.5f, downparam = 0.5f });
        Assert.Equal(height, move.Height(t), 4);
    }

    [Fact]
    public void A_move_whose_air_time_exceeds_it_stays_on_the_ground_and_fails_the_check()
    {
        // 0.8 in flight plus 0.5 hovering makes 1.3, more than the life of 1. The height is then 0
        // even at 0.5, where a valid jump would be in the air.
        MoveItem move = Item<MoveItem>(new Movement { life = 1f, height = 2f, flytime = 0.8f, staytime = 0.5f });
        Assert.Equal(0f, move.Height(0.5f));
        string info = "";
        Assert.False(move.CheckActionValidate(ref info));
        Assert.Equal("起飞时间+ 停滞时间 > 总时长 !", info);
    }

    [Fact]
    public void Moves_travel_ahead_turned_by_their_angle_and_a_reverse_puts_the_actor_back()
    {
        var actor = new GameObject("actor");
        actor.Transform.Position = new Vector3(1, 0, 0);
        // The distance after one second is 2 * 1 + 0.5 * 2 * 1 = 3. A yaw of 90 degrees turns
        // forward (+Z) into +X, so the actor goes from x = 1 to x = 4.
        MoveItem move = Item<MoveItem>(new Movement { life = 1f, speed = 2f, acceleration = 2f, yrotationangle = 90f });
        move.Trigger(actor);
        move.UpdateTime(actor, 1f, 1f);
        Near(new Vector3(4, 0, 0), actor.Transform.Position);
        // The reverse must return to the place held at Trigger, (1, 0, 0), not to the origin,
        // which is why the actor starts off it.
        move.ReverseTrigger(actor);
        Near(new Vector3(1, 0, 0), actor.Transform.Position);
    }

    [Fact]
    public void A_rotation_of_no_duration_turns_fully_at_its_first_update_and_scale_returns_to_the_models()
    {
        var actor = new GameObject("actor");
        SkillRotationItem rotation = Item<SkillRotationItem>(new Rotation { life = 0f, angle = 90f });
        rotation.Trigger(actor);
        // With a life of 0 there is no fraction of elapsed time to turn by, so the first update
        // has to apply the whole 90 degrees.
        rotation.UpdateTime(actor, 0f, 0f);
        Assert.Equal(90f, actor.Transform.LocalEulerAngles.Y, 3);

        ModelScaleItem scale = Item<ModelScaleItem>(new ModelScale { life = 1f, scale = 3f });
        // The scale of 3 is there at the trigger, with no update in between, and End restores the
        // model's own scale of 1.
        scale.Trigger(actor);
        Near(new Vector3(3), actor.Transform.LocalScale);
        scale.End(actor);
        Near(Vector3.One, actor.Transform.LocalScale);
    }

    /// <summary>
    /// The freeze lasts 1 s at rate 0.1, with 0.2 s to ease in and 0.3 s to ease out. At 0.1 it is
    /// halfway in: 1 - 0.5 * 0.9 = 0.55. Easing out begins at 1 - 0.3 = 0.7, so 0.85 is halfway out
    /// and gives 0.55 again. Past 1 s the rate is back to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.55f)]
    [InlineData(0.2f, 0.1f)]
    [InlineData(0.7f, 0.1f)]
    [InlineData(0.85f, 0.55f)]
    [InlineData(1.01f, 1f)]
    public void A_freeze_frame_eases_into_its_rate_and_back(float elapsed, float rate)
    {
        var effect = new BeAttackEffect { freezeframetime = 1f, freezefadeintime = 0.2f, freezefadeoutime = 0.3f, freezeframerate = 0.1f };
        Assert.Equal(rate, PlayAnimationItem.FreezeRate(effect, elapsed), 4);
        // Both fade times are 0 here, so the rate must come out as a plain 1 and not be upset by a
        // fade of no length.
        Assert.Equal(1f, PlayAnimationItem.FreezeRate(new BeAttackEffect { freezeframetime = 1f, freezeframerate = 1f }, 0.5f));
    }

    /// <summary>
    /// Height follows 0.3 * sin(pi * elapsed / 0.2). The peak of 0.3 is at 0.1, and 0.05 gives 0.3
    /// * sin(45°) = 0.2121. From 0.2 on the height stays 0 rather than going negative or starting a
    /// second lift.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.05f, 0.2121f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.5f, 0f)]
    public void A_hit_shake_lifts_the_target_over_one_half_sine_of_its_cycle(float elapsed, float height)
    {
        Assert.Equal(height, PlayAnimationItem.ShakeHeight(0.3f, 0.2f, elapsed), 4);
        // A cycle of 0 would be a division by zero in the formula, so it must mean no shake at
        // all.
        Assert.Equal(0f, PlayAnimationItem.ShakeHeight(0.3f, 0f, elapsed));
    }

    [Fact]
    public void An_m_shake_moves_the_camera_on_both_axes_by_the_distance_band()
    {
        CameraShakeItem shake = Item<CameraShakeItem>(new ShakeScreen { life = 1f, type = "M", minrange = 2, maxrange = 10, amplitude = 1, frequency = 1 });
        // Distance 6 is midway between 2 and 10, which halves the amplitude of 1. At frequency 1,
        // 0.25 s is a quarter cycle, the peak of a sine, so both axes move by 0.5.
        Near(new Vector3(0.5f, 0.5f, 0f), shake.Offset(0.25f, 6f));
        Assert.Equal("M", ((ShakeScreen)shake.SaveAction()).type);
        // A minimum range of 0 gives no shake, even though distance 1 lies inside the band from 0
        // to 10.
        CameraShakeItem never = Item<CameraShakeItem>(new ShakeScreen { life = 1f, type = "M", minrange = 0, maxrange = 10, amplitude = 1, frequency = 1 });
        Assert.Equal(Vector3.Zero, never.Offset(0.25f, 1f));
    }

    /// <summary>
    /// Zero counts as a multiple of fifteen, so 0 becomes 3 just as 15 becomes 18, while 14 is left
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(15, 18f)]
    [InlineData(14, 14f)]
    public void Shake_frequencies_that_are_multiples_of_fifteen_go_three_higher(int frequency, float shaken)
    {
        CameraShakeItem shake = Item<CameraShakeItem>(new ShakeScreen { frequency = frequency });
        Assert.Equal(shaken, shake.Frequency(0.1f));
    }

    [Fact]
    public void A_sound_keeps_its_paths_through_a_save_and_names_the_first_missing_clip()
    {
        var record = new SoundEffect { id = 4, timeline = 0.5f, characterfilter = "NULL", volumemax = 1 };
        record.pathlist.AddRange(["hit_a", "hit_b"]);
        PlayAudioItem sound = Item<PlayAudioItem>(record);
        // The record sets no life, so the item takes a fixed length for display. The XML
        // comparison that follows shows that this length does not leak into the saved record.
        Assert.Equal(PlayAudioItem.ShownLength, sound.duration);
        Assert.Equal(ActionCutsceneTests.Xml(record), ActionCutsceneTests.Xml(sound.SaveAction()));

        // Dropping a clip that is already listed changes nothing, while a new one goes to the end
        // of the list.
        sound.OnDragPerformed("hit_a");
        sound.OnDragPerformed("hit_c");
        Assert.Equal(["hit_a", "hit_b", "hit_c"], sound.Clips);
        Assert.Equal(["hit_a", "hit_b", "hit_c"], sound.SaveOverrideAction().pathlist);
        string info = "";
        Assert.True(sound.CheckActionValidate(ref info));

        // The message counts from zero: emptying the second clip is reported as path 1. A list
        // with no clips at all gets a message of its own.
        sound.Clips[1] = "";
        Assert.False(sound.CheckActionValidate(ref info));
        Assert.Equal("音效资源路径1不能为空", info);
        sound.Clips.Clear();
        Assert.False(sound.CheckActionValidate(ref info));
        Assert.Equal("声效中不包含任何资源", info);
    }

    /// <summary>
    /// The records fill in what other rules ask for, such as life, radius or velocity, so that the
    /// rule in the message is the first to fail. In the freeze case, 0.3 + 0.3 = 0.6 exceeds the
    /// 0.5 s of the freeze.
    /// </summary>
    public static TheoryData<xml.cfg.skill.ActionBase, string> Checks => new()
    {
        { new AttackDuration { life = 0.1f, radius = 0 }, "打击点没有设置打击效果" },
        { new BeAttackEffect { freezeframetime = 0.5f, freezefadeintime = 0.3f, freezefadeoutime = 0.3f }, "冻结帧 淡入时间 + 淡出时间 超出总时间！" },
        { new FlyWeapon { life = 1, bulletradius = 1, tracecurve = new xml.cfg.skill.Line { velocity = 1 } }, "子弹没有设置【被击效果】！" },
        { new Missile { life = 1, tracecurve = new xml.cfg.skill.Line { velocity = 1 } }, "没有设置被击效果" },
        { new Landmine { life = 1, tracecurve = new xml.cfg.skill.Line { velocity = 1 } }, "没有设置被击效果" },
        { new SurroundMissile { life = 1, count = 3, tracecurve = new xml.cfg.skill.Line { velocity = 1 } }, "环绕法球没有设置【被击效果】！" },
        { new FlyWeaponPlus { life = 1, tracecurve = new xml.cfg.skill.Line { velocity = 1 } }, "子弹没有设置【被击效果】！" },
        { new Bomb { life = 1, tracetype = TraceObject.TRACETYPE_FIXED, attacklistid = 4 }, "炸弹没有设置打击点组" },
        { new TriggerBomb { life = 1, tracetype = TraceObject.TRACETYPE_FIXED }, "炸弹没有设置打击点组" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Items_name_their_first_failed_rule(xml.cfg.skill.ActionBase record, string message)
    {
        // This list is static and outlives a test, so hit effects left by another test could
        // satisfy the very rule that should fail here.
        BaseTrackGroup.BeAttackEffects.Clear();
        // the attack lists an earlier test opened would give the bomb its list
        AttackTrackGroup.instances.Clear();
        string info = "";
        // The record's class chooses the item class to check. The last arm returns true, so a
        // record added to the table without an arm of its own fails the assertion below instead of
        // passing unnoticed.
        bool valid = record switch
        {
            BeAttackEffect effect => Event(effect).CheckActionValidate(ref info),
            AttackDuration segment => Item<AttackDurationItem>(segment).CheckActionValidate(ref info),
            FlyWeapon bullet => Item<FlyWeaponItem>(bullet).CheckActionValidate(ref info),
            Missile missile => Item<MissileItem>(missile).CheckActionValidate(ref info),
            Landmine mine => Item<LandmineItem>(mine).CheckActionValidate(ref info),
            SurroundMissile orbit => Item<SurroundMissileItem>(orbit).CheckActionValidate(ref info),
            FlyWeaponPlus bullet => Item<FlyWeaponPlusItem>(bullet).CheckActionValidate(ref info),
            TriggerBomb bomb => Item<TriggerBombItem>(bomb).CheckActionValidate(ref info),
            Bomb bomb => Item<BombItem>(bomb).CheckActionValidate(ref info),
            _ => true,
        };
        Assert.False(valid);
        Assert.Equal(message, info);
    }

    [Fact]
    public void Pasting_takes_an_item_of_the_same_class_and_refuses_others_with_their_captions()
    {
        MoveItem target = Item<MoveItem>(new Movement { life = 1f, speed = 1f });
        string info = "";
        Assert.False(target.Paste(null, ref info));
        Assert.Equal("请先复制Action！", info);
        Assert.False(target.Paste(Item<DriveItem>(new Drive { life = 1f }), ref info));
        Assert.Equal("目标类型与已复制的类型不一致！源类型【开车（没有刹车）】 目标类型【技能位移】", info);

        MoveItem source = Item<MoveItem>(new Movement { life = 1f, speed = 7f, targetpostype = "Normal" });
        // The field is changed on the item after loading, while its record still says Normal.
        // Finding BehindTarget in the pasted item's save shows that Paste takes the source's
        // present state, not the record it came from.
        source.targetpostype = cfg.skill.MoveToTargetPosType.BehindTarget;
        source.Transform.LocalPosition = new Vector3(0, 0, 3);
        Assert.True(target.Paste(source, ref info));
        Assert.Equal((7f, new Vector3(0, 0, 3)), (target.speed, target.Transform.LocalPosition));
        Assert.Equal("BehindTarget", ((Movement)target.SaveAction()).targetpostype);
    }

    /// <summary>
    /// A null message marks a record that must pass. Several rows come in pairs to show which field
    /// decides: an empty path fails for type 17 but passes for type 14, and equal blur values fail
    /// only when cycle is 1. The motion blur row fails because 0.6 + 0.6 = 1.2 is longer than its
    /// life of 1.
    /// </summary>
    public static TheoryData<EffectBase, string?> EffectChecks => new()
    {
        { new ParticleEffect { life = 1, path = "" }, "特效资源路径不能为空" },
        { new ParticleEffect { life = 1, type = 17, path = "" }, "特效资源路径不能为空" },
        { new ParticleEffect { life = 1, type = 14, path = "" }, null },
        { new CameraZoomIn { life = 1, type = 21, zoomintime = 0.5f, zoomoffset = 1, zoommin = 1, zoommax = 2 }, null },
        { new ParticleEffect { life = 1, path = "fx", type = 1, casterbindtype = 1 }, "跟随特效不能绑定虚拟骨骼！" },
        { new ParticleEffect { life = 1, path = "fx", type = 7, casterbindtype = 0, targetbindtype = 2 }, null },
        { new xml.cfg.skill.TraceEffect { life = 1, path = "fx", type = 2, startType = 1, endType = 1, tracespeed = 1 }, "开始位置和目标位置不能相同！" },
        { new xml.cfg.skill.TraceEffect { life = 1, path = "fx", type = 2, startType = 0, endType = 1 }, "追踪速度必须大于0！" },
        { new CameraZoomIn { life = 1, type = 21, zoomintime = 2 }, "相机拉近时间大于总时长！" },
        { new CameraZoomIn { life = 1, type = 21, zoomintime = 0.5f, zoomoffset = 1, zoommin = 3, zoommax = 2 }, "极限距CameraLookAtTarget离（最近） > 极限距离（最远） ！" },
        { new xml.cfg.skill.JumpSkyEffect { life = 1, type = 15, cycle = 1, startblurvalue = 1, endblurvalue = 1 }, "有震动时 目标参数1 = 目标参数2 ！" },
        { new xml.cfg.skill.JumpSkyEffect { life = 1, type = 15, cycle = 0, startblurvalue = 1, endblurvalue = 1 }, null },
        { new CameraMotionBlur { life = 1, type = 12, fadeintime = 0.6f, fadeouttime = 0.6f }, "淡入时间 + 淡出时间 超出总时间！" },
    };

    [Theory]
    [MemberData(nameof(EffectChecks))]
    public void Effects_check_their_asset_and_the_rules_of_their_type(EffectBase record, string? message)
    {
        record.characterfilter = "NULL";
        PlayEffectItem effect = Item<PlayEffectItem>(record);
        string info = "";
        Assert.Equal(message is null, effect.CheckActionValidate(ref info));
        // A check that passes must leave the text empty.
        Assert.Equal(message ?? "", info);
        // The save is compared for the invalid rows too: a failed check must not alter or drop
        // what the record holds.
        Assert.Equal(ActionCutsceneTests.Xml(record), ActionCutsceneTests.Xml(effect.SaveAction()));
    }

    [Fact]
    public void Curve_parameters_have_their_captions_and_value_records()
    {
        // The expected value is a new object, so this comparison relies on CurveTypeInfo being
        // equal by content.
        Assert.Equal(new CurveTypeInfo("加速度", typeof(CurveFloatParam)), CurveParamHelper.GetCurveTypeInfo("Acceleration"));
        Assert.Equal("速度", CurveParamHelper.GetCurveTypeInfo("Velocity").name);
        Assert.Equal(2.5f, CurveParamHelper.FloatValue(new CurveFloatParam { value = 2.5f }));
    }

    /// <summary>
    /// A hit effect is an event at a point in time, here 0, not a span like the items made by Item.
    /// It is created empty under a name, and Load must follow to give it the record.
    /// </summary>
    private static BeAttackEffectItem Event(BeAttackEffect effect)
    {
        BeAttackEffectItem item = new GameObject("track").AddComponent<ActionItemTrack>().CreateActionEvent<BeAttackEffectItem>("被击效果1", 0f);
        item.Load(effect);
        return item;
    }
}
