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

        Transform right = knight.Transform.FindDeep("weapon_R")!, back = knight.Transform.FindDeep("backpack")!, left = knight.Transform.FindDeep("Bip001 L Hand")!;
        // The weapon's renderers sit on the bone in its place; the weapon's own object stays beside them.
        Assert.Contains(right.Children, c => c.GameObject.Name == "hero_sword");
        Assert.Contains(right.Children, c => c.GameObject.GetComponent<Renderer>() is { } r && c.LocalPosition == Vector3.Zero);
        Assert.Contains(back.Children, c => c.GameObject.GetComponent<Renderer>() is not null);
        Assert.Null(knight.Transform.FindDeep("sample_pack"));
        SubModelBehaviour familiar = Assert.Single(host.SubModel);
        Assert.Same(left, familiar.Transform.Parent);
        Assert.Equal("sample_familiar", familiar.Host!.ModelName);
        Assert.NotNull(familiar.Animator!.RuntimeAnimatorController);
        Assert.Equal(0.8f, host.AddClip("slash")!.Length, 3);
        Assert.Null(host.AddClip("nothing"));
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
        Assert.Equal(0.5f, state.NormalizedTime, 1);
        Assert.Equal(1f, familiar.Animator.Speed);
    }

    [Fact]
    public void A_sub_model_without_the_action_logs_it_and_plays_nothing()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample());
        SubModelBehaviour familiar = Assert.Single(editor.Session.Stage.Attacker!.GetComponent<ActionHostBehaviour>()!.SubModel);
        using var log = new LogCapture();

        familiar.PlayAction("cheer", AnimationType.Action, 0.5f);

        Assert.Contains("SubModel PlayAction Error! ModelName:sample_familiar,ActionNamecheer,AnimationType:Action", log.Errors);
    }

    [Fact]
    public void A_part_whose_record_or_asset_is_missing_is_logged_and_the_rest_is_worn()
    {
        using var editor = new EditorHarness(new GuiOptions("sample_knight", "slash"), tree: FixtureTree.Sample(), prepare: t =>
        {
            File.Delete(Path.Combine(t.Project, "Assets/GameAssets/character/sample_familiar/sample_familiar_default.controller"));
            File.Delete(Path.Combine(t.Project, "Assets/GameAssets/avatar/sample_pack/sample_pack.glb"));
        });
        GameObject knight = editor.Session.Stage.Attacker!;

        Assert.Contains(editor.Log.Lines, l => l.Error && l.Text == "Load Controller Error:sample_familiar_default");
        Assert.Empty(knight.GetComponent<ActionHostBehaviour>()!.SubModel);
        Assert.DoesNotContain(knight.Transform.FindDeep("backpack")!.Children, c => c.GameObject.GetComponent<Renderer>() is not null);
        Assert.Contains(knight.Transform.FindDeep("weapon_R")!.Children, c => c.GameObject.Name == "hero_sword");
    }
}
