/*
 * Opens the sample knight, whose dress consists of a sword, a pack and a familiar, the last being
 * a sub-model with its own animator. The tests check where the parts hang, that scrubbing the
 * knight also moves the familiar, and what is logged when an action or an asset is missing.
 * GetAvatarParent turns an avatar type into the transform a part belongs on, and the host's
 * SubModel list gives access to the familiar. The last test leaves the dress aside and edits a
 * bullet's trigger through the inspector, up to the saved file.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

/// <summary>The authoring sample in the editor: the knight dressed with its parts, and its familiar playing along.</summary>
[Collection(EditorCollection.Name)]
public class DressedModelTests
{
    [Fact]
    public void The_knight_wears_its_sword_pack_and_familiar_on_their_bones()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample());
        GameObject knight = editor.Session.Stage.Attacker!;
        ActionHostBehaviour host = knight.GetComponent<ActionHostBehaviour>()!;

        Transform right = ActionHostBehaviour.GetAvatarParent(knight.Transform, cfg.res.AvatarType.WEAPONMODELRIGHT);
        Transform back = ActionHostBehaviour.GetAvatarParent(knight.Transform, cfg.res.AvatarType.BACKPACK);
        Transform left = ActionHostBehaviour.GetAvatarParent(knight.Transform, cfg.res.AvatarType.SUBMODEL_LH);
        Assert.Equal(("weapon_R", "HandR", "backpack", "Bip001 L Hand"), (right.GameObject.Name, right.Parent!.GameObject.Name, back.GameObject.Name, left.GameObject.Name));
        // An avatar type for which this model yields no bone falls back to the model's root; hair
        // is such a case here.
        Assert.Same(knight.Transform, ActionHostBehaviour.GetAvatarParent(knight.Transform, cfg.res.AvatarType.HAIR));
        // The weapon's renderers sit on the bone in its place; the weapon's own object stays beside them.
        Assert.Contains(right.Children, c => c.GameObject.Name == "hero_sword");
        Assert.Contains(right.Children, c => c.GameObject.GetComponent<Renderer>() is { } r && c.LocalPosition == Vector3.Zero);
        Assert.Contains(back.Children, c => c.GameObject.GetComponent<Renderer>() is not null);
        // Unlike the sword, the pack leaves no object of its own name under the knight, only
        // renderers on the bone.
        Assert.Null(knight.Transform.FindDeep("sample_pack"));
        // The familiar's bones bear the same names: the knight's parts never go onto them.
        Assert.Empty(host.SubModel[0].Transform.FindDeep("weapon_R")!.Children);
        SubModelBehaviour familiar = Assert.Single(host.SubModel);
        // The familiar hangs directly on the left-hand bone found above, not on a holder in
        // between.
        Assert.Same(left, familiar.Transform.Parent);
        Assert.Equal("sample_familiar", familiar.Host!.ModelName);
        Assert.NotNull(familiar.Animator!.RuntimeAnimatorController);
        Assert.Equal(0.8f, host.AddClip("slash")!.Length, 3);
        // A clone must carry its own familiar, parented under the copy; sharing the instance would
        // leave the copy tied to the first knight's.
        ActionHostBehaviour copy = host.Clone();
        SubModelBehaviour copied = Assert.Single(copy.SubModel);
        Assert.NotSame(familiar, copied);
        Assert.True(copied.Transform.IsChildOf(copy.Transform));
        // An unknown clip name gives null and does not throw.
        Assert.Null(host.AddClip("nothing"));
        // The stage's clip lengths and the timeline item must agree with the 0.8 s of the clip
        // itself.
        Assert.Equal(0.8f, editor.Session.Stage.ClipLengths.GetClipLength("attack"), 3);
        Assert.Equal(0.8f, editor.Session.Document!.Cutscene.GetActionGroup<BaseTrackGroup>()!.Animation!.duration, 3);
    }

    [Fact]
    public void Scrubbing_the_knight_plays_the_same_action_on_its_familiar()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample());
        SubModelBehaviour familiar = Assert.Single(editor.Session.Stage.Attacker!.GetComponent<ActionHostBehaviour>()!.SubModel);

        editor.Session.Scrub(0.4f);

        AnimatorStateInfo state = familiar.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("sample_familiar_attack"));
        // 0.4 s into the 0.8 s slash is a normalized time of 0.5, compared to one decimal place.
        Assert.Equal(0.5f, state.NormalizedTime, 1);
        Assert.Equal(1f, familiar.Animator.Speed);
    }

    [Fact]
    public void A_sub_model_without_the_action_logs_it_and_plays_nothing()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample());
        SubModelBehaviour familiar = Assert.Single(editor.Session.Stage.Attacker!.GetComponent<ActionHostBehaviour>()!.SubModel);
        // Capturing starts after the editor has opened, so messages from loading stay out of it.
        using var log = new LogCapture();

        // Called on the familiar directly, bypassing the knight, with an action name the sub-model
        // does not have.
        familiar.PlayAction("cheer", AnimationType.Action, 0.5f);

        Assert.Contains("SubModel PlayAction Error! ModelName:sample_familiar,ActionNamecheer,AnimationType:Action", log.Errors);
    }

    [Fact]
    public void A_part_whose_record_or_asset_is_missing_is_logged_and_the_rest_is_worn()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample(), prepare: t =>
        {
            // Both files go before the editor opens: one belongs to the familiar's animator, the
            // other is the pack's model. The sword's files stay, to show that one failing part
            // does not stop the others.
            File.Delete(Path.Combine(t.Project, "Assets/GameAssets/character/sample_familiar/sample_familiar_default.controller"));
            File.Delete(Path.Combine(t.Project, "Assets/GameAssets/avatar/sample_pack/sample_pack.glb"));
        });
        GameObject knight = editor.Session.Stage.Attacker!;

        Assert.Contains(editor.Log.Lines, l => l.Error && l.Text == "Load Controller Error:sample_familiar_default");
        // Without its controller the familiar is not added to the list at all, so the list is
        // empty and holds no half-built entry.
        Assert.Empty(knight.GetComponent<ActionHostBehaviour>()!.SubModel);
        // The bone itself still exists; only the renderers that the pack would have put on it are
        // absent.
        Assert.DoesNotContain(knight.Transform.FindDeep("backpack")!.Children, c => c.GameObject.GetComponent<Renderer>() is not null);
        Assert.Contains(ActionHostBehaviour.GetAvatarParent(knight.Transform, cfg.res.AvatarType.WEAPONMODELRIGHT).Children, c => c.GameObject.Name == "hero_sword");
    }

    [Fact]
    public void The_inspector_lists_a_bullet_s_triggers_and_changes_when_one_fires()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample());
        editor.Session.Select(editor.Session.Document!.Cutscene.AllItems().OfType<FlyWeaponItem>().Single());

        // Enter returns a non-null result for a value it refuses, so this shows that an unknown
        // trigger type is turned down before a valid one is entered.
        Assert.NotNull(editor.Window.Inspector.Enter("触发1：触发炸弹【触发炸弹】", "Sideways"));
        Assert.Null(editor.Window.Inspector.Enter("触发1：触发炸弹【触发炸弹】", "OnHit"));

        Assert.True(editor.Session.Save());
        var file = new xml.cfg.skill.ModelActions();
        file.LoadAConfig(editor.Tree.ActionFile("sample_knight"));
        // Both Single calls also guard against the edit adding a second bullet or a second trigger
        // to the saved action.
        xml.cfg.skill.ObjectTrigger trigger = Assert.Single(file.skillactions["slash"].actions.OfType<xml.cfg.skill.FlyWeapon>().Single().objecttriggers);
        // The object id is checked along with the type, because the saved trigger must still point
        // at object 2 after its type is entered.
        Assert.Equal(("OnHit", 2), (trigger.triggertype, trigger.objectid));
    }
}
