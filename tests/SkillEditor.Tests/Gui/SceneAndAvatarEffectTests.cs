/*
 * Swaps the wolf's ring item for an effect record of another kind, scrubs the session's time and
 * checks the running instance and what it did to the scene. Time 0.05 lies before the item, 0.3
 * inside it and 0.75 past its end, so scrubbing between them starts, ends or takes back the
 * effect. Each test prepares the tree with Templates, gets its item from Replace and reaches the
 * spawned object through Effect. Tests that add scene objects or layer names remove them in a
 * finally block, as that state outlives the test.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

/// <summary>The kinds that place an effect on the camera or the interface, copy the caster, darken it or wave the grass, in the wolf's ring group.</summary>
[Collection(EditorCollection.Name)]
public class SceneAndAvatarEffectTests
{
    /// <summary>
    /// Writes the effect prefabs before the editor opens the tree. The one written here has an
    /// after-image controller with no entries, which gives the error case its second input.
    /// </summary>
    private static void Templates(FixtureTree tree)
    {
        SampleEffects.Wolf(tree);
        SampleEffects.Ghosts(tree);
        File.WriteAllText(Path.Combine(tree.Project, "Assets/GameAssets/sfx/test/fx_noghosts.prefab"), """
            { "objects": [ { "name": "fx_noghosts", "components": [ { "type": "ParticleSystem" }, { "type": "ShadowAvatarController" } ] } ] }
            """);
    }

    private static PlayEffectItem Replace(EditorHarness editor, EffectBase record) => SampleEffects.ReplaceRing(editor, record);

    /// <summary>
    /// Works only after a scrub into the item has built its instance, and only for kinds derived
    /// from ParticleEffectInstance; the darkening and grass tests look at item.instance itself.
    /// </summary>
    private static GameObject Effect(PlayEffectItem item) => ((ParticleEffectInstance)item.instance!).effectInstance!;

    [Fact]
    public void After_images_copy_the_hidden_caster_with_each_entrys_state_and_the_copy_goes_with_the_effect()
    {
        using var editor = new EditorHarness(prepare: Templates);
        PlayEffectItem item = Replace(editor, new ParticleEffect { type = 17, path = "fx_ghost" });
        editor.Session.Scrub(0.3f);
        var ghosts = Assert.IsType<ShadowAvatarEffect>(item.instance);
        Assert.Equal(EffectInstance.State.Running, ghosts.curState);
        GameObject wolf = editor.Session.Stage.Attacker!;
        GameObject copy = ghosts.shadowavatar!.GameObject;
        // The copy itself stays inactive and serves the controller as its avatar; the images that
        // show are made from it later.
        Assert.False(copy.ActiveSelf);
        Assert.Equal(CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.ParticleSystemPrefabs)!.Transform, copy.Transform.Parent);
        Assert.Same(ghosts.shadowavatar.Host, wolf.GetComponent<ActionHostBehaviour>()!.Host);
        Assert.Equal((copy, wolf), (ghosts.controller!.avatar, ghosts.controller.caster));
        // The prefab's entry names the plain state "bite", and the effect rewrites it to the
        // copy's full state name, which starts with the model's path and an underscore.
        Assert.Equal(ghosts.shadowavatar.GetStateName("bite"), ghosts.controller.shadowavatars[0].statename);
        Assert.StartsWith(ghosts.shadowavatar.Host!.Model.path + "_", ghosts.controller.shadowavatars[0].statename);
        Assert.NotNull(ghosts.controller.material);
        Assert.Equal(wolf.Transform.Rotation, Effect(item).Transform.Rotation);

        // The entry's own avatar comes from running frames, not from the scrub alone.
        editor.Frames(2);
        Assert.NotNull(ghosts.controller.shadowavatars[0].avatar);

        // Going back before the item's start must destroy the copy, or each scrub over the item
        // would leave another one in the scene.
        editor.Session.Scrub(0.05f);
        Assert.False(Engine.Object.IsAlive(copy));
    }

    [Fact]
    public void Following_after_images_keep_to_the_caster_as_it_moves()
    {
        using var editor = new EditorHarness(prepare: Templates);
        PlayEffectItem item = Replace(editor, new ParticleEffect { type = 18, path = "fx_ghost" });
        GameObject wolf = editor.Session.Stage.Attacker!;
        editor.Session.Scrub(0.15f);
        // Vector3 is a struct, so this keeps the place at 0.15 s while the effect moves on.
        Vector3 start = Effect(item).Transform.Position;
        editor.Session.Scrub(0.6f);
        // The pounce carries the wolf forward, and the effect with it.
        Assert.True(Vector3.Distance(start, wolf.Transform.Position) > 0.1f);
        // Compared with the wolf's place at 0.6 s, which the line above shows to be more than 0.1
        // from the start, so an effect that stayed put would fail.
        Assert.True(Vector3.Distance(wolf.Transform.Position, Effect(item).Transform.Position) < 1e-3f);
    }

    /// <summary>
    /// The ring prefab has no controller at all, the other has one without entries; each case has
    /// its own message.
    /// </summary>
    [Theory]
    [InlineData("fx_ring", ShadowAvatarEffectBase.NoController)]
    [InlineData("fx_noghosts", ShadowAvatarEffectBase.NoEntries)]
    public void After_images_without_a_controller_or_its_entries_report_it_and_end_at_once(string path, string error)
    {
        using var editor = new EditorHarness(prepare: Templates);
        // Opened after the editor, so it collects only what is logged from the replacement on.
        using var log = new LogCapture();
        PlayEffectItem item = Replace(editor, new ParticleEffect { type = 17, path = path });
        editor.Session.Scrub(0.3f);
        editor.Frames(3);
        Assert.Equal(EffectInstance.State.End, item.instance!.curState);
        // Exactly one error although several frames run: the effect ends at once and does not
        // report again on each update.
        Assert.Equal([error], log.Errors);
    }

    [Fact]
    public void The_camera_and_interface_kinds_stand_at_the_viewports_corner_and_at_their_local_offset()
    {
        using var editor = new EditorHarness(prepare: Templates);
        // A viewport away from the origin makes its corner (0.25, 0.5) tell apart from a default
        // of zero.
        Camera.Main!.Rect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        // The full name is needed because the config record and the editor's effect class share
        // the name BindToCameraEffect. The offset of 3 is set to show that it does not move this
        // kind: the expected x is 0.25.
        PlayEffectItem item = Replace(editor, new xml.cfg.skill.BindToCameraEffect { type = 4, path = "fx_ring", aligntype = 2, worldoffsetx = 3f });
        editor.Session.Scrub(0.3f);
        Assert.IsType<SkillEditor.BindToCameraEffect>(item.instance);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0f), Effect(item).Transform.Position);

        // No interface root in the editor's scene: the effect keeps its place among the effects, at its offset.
        Replace(editor, new ParticleEffect { type = 5, path = "fx_ring", worldoffsetx = 3f, worldroty = 90f });
        // Steps back before the item's start first, so the replaced item is entered afresh at 0.3.
        editor.Session.Scrub(0.05f);
        editor.Session.Scrub(0.3f);
        Assert.IsType<UIStandEffect>(item.instance);
        GameObject effect = Effect(item);
        Assert.Equal(CutsceneRunTimeObjects.GetRootObjectByType(RunTimeObjectType.Effects)!.Transform, effect.Transform.Parent);
        Assert.Equal(new Vector3(3f, 0f, 0f), effect.Transform.LocalPosition);
        // The dot product of two unit quaternions nears 1 when they are the same rotation, which
        // allows for float error in the 90 degree turn.
        Assert.True(Quaternion.Dot(Rotations.Euler(new Vector3(0f, 90f, 0f)), effect.Transform.LocalRotation) > 0.9999f);
    }

    [Fact]
    public void The_interface_kind_moves_under_the_interface_root_onto_its_layer()
    {
        using var editor = new EditorHarness(prepare: Templates);
        // Builds the pair of nested objects by name, since the effect is expected under the inner
        // one and not under the outer root.
        var root = new GameObject("UI Root (2D)");
        var uiRoot = new GameObject("UI_Root");
        uiRoot.Transform.SetParent(root.Transform, false);
        int before = LayerMask.NameToLayer(UIStandEffect.UILayer);
        // The layer is named only if it is missing, and the finally block clears it only in that
        // case, so a name that was there before is left alone.
        if (before < 0)
            LayerMask.SetLayerName(28, UIStandEffect.UILayer);
        try
        {
            PlayEffectItem item = Replace(editor, new ParticleEffect { type = 5, path = "fx_ring", worldoffsety = 2f });
            editor.Session.Scrub(0.3f);
            GameObject effect = Effect(item);
            Assert.Equal(uiRoot.Transform, effect.Transform.Parent);
            Assert.Equal(new Vector3(0f, 2f, 0f), effect.Transform.LocalPosition);
            // Passing true takes in inactive children too: the whole effect has to change layer,
            // not just its top object.
            Assert.All(effect.GetComponentsInChildren<Transform>(true), t => Assert.Equal(UIStandEffect.UILayer, t.GameObject.LayerName));
        }
        finally
        {
            if (before < 0)
                LayerMask.SetLayerName(28, "");
            // Destroying the outer root takes the inner one with it, and the effect beneath that.
            Engine.Object.DestroyImmediate(root);
        }
    }

    [Fact]
    public void Darkening_sets_the_hue_on_the_casters_own_material_copies_and_takes_it_back_at_the_end()
    {
        using var editor = new EditorHarness(prepare: Templates);
        Renderer body = editor.Session.Stage.Attacker!.GetComponentsInChildren<Renderer>(true).First(r => r.SharedMaterial is not null);
        Material shared = body.SharedMaterial!;
        // Known starting values on the shared material: switch at 0 and hue z at 0, so any change
        // to either can be seen.
        shared.SetFloat(ChangeToDarkEffect.ColorSet, 0f);
        shared.SetVector(ChangeToDarkEffect.HueParam, new Vector4(0.2f, 0.3f, 0f, 1f));
        PlayEffectItem item = Replace(editor, new xml.cfg.skill.ChangeToDark { type = 22, hue = 1.5f });

        editor.Session.Scrub(0.3f);
        Assert.IsType<ChangeToDarkEffect>(item.instance);
        // The renderer's slot now holds another material, a copy made for this caster, so others
        // using the shared one keep their look.
        Material own = body.SharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal((1f, true), (own.GetFloat(ChangeToDarkEffect.ColorSet), own.IsKeywordEnabled(ChangeToDarkEffect.HueKeyword)));
        // Only z changes, from 0 to 1 and not to the record's 1.5; x, y and w keep the shared
        // material's values.
        Assert.Equal(new Vector4(0.2f, 0.3f, 1f, 1f), own.GetVector(ChangeToDarkEffect.HueParam));
        Assert.Equal((0f, false), (shared.GetFloat(ChangeToDarkEffect.ColorSet), shared.IsKeywordEnabled(ChangeToDarkEffect.HueKeyword)));
        Assert.Equal(0f, shared.GetVector(ChangeToDarkEffect.HueParam).Z);

        editor.Session.Scrub(0.75f);
        Assert.Equal(EffectInstance.State.End, item.instance!.curState);
        // The end puts the hue back to 0 but leaves the switch at 1 on the copy, so the caster
        // keeps its own material afterwards.
        Assert.Equal(0f, own.GetVector(ChangeToDarkEffect.HueParam).Z);
        Assert.Equal(1f, own.GetFloat(ChangeToDarkEffect.ColorSet));

        // Going back while it runs gives the colour back too.
        editor.Session.Scrub(0.3f);
        Assert.Equal(1f, own.GetVector(ChangeToDarkEffect.HueParam).Z);
        editor.Session.Scrub(0.05f);
        Assert.Equal(0f, own.GetVector(ChangeToDarkEffect.HueParam).Z);
    }

    [Fact]
    public void The_grass_wave_runs_the_scenes_wave_while_the_item_lasts_and_needs_one()
    {
        using var editor = new EditorHarness(prepare: Templates);
        PlayEffectItem item = Replace(editor, new xml.cfg.skill.MassCogonWave { type = 23, speed = 0.5f });
        // No wave exists in the scene yet, so the effect ends straight away even though the time
        // is inside the item.
        editor.Session.Scrub(0.3f);
        Assert.Equal(EffectInstance.State.End, item.instance!.curState);

        var sceneRoot = new GameObject("SceneRoot");
        try
        {
            var grass = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
            // The global:: prefix picks the scene component, as the config record in xml.cfg.skill
            // has the same name.
            global::MassCogonWave wave = sceneRoot.AddComponent<global::MassCogonWave>();
            wave.massCogon = grass;
            // Starts switched off, so a keyword found on later can only come from the effect.
            wave.Enabled = false;
            // The instance has already ended for want of a wave; going back before the start lets
            // it begin again and find the new one.
            editor.Session.Scrub(0.05f);
            editor.Session.Scrub(0.3f);
            Assert.Equal(EffectInstance.State.Running, item.instance!.curState);
            // The speed on the component is the record's 0.5, handed over when the effect starts.
            Assert.Equal((true, 0.5f), (grass.IsKeywordEnabled(global::MassCogonWave.WaveKeyword), wave.speed));
            editor.Session.Scrub(0.75f);
            Assert.False(grass.IsKeywordEnabled(global::MassCogonWave.WaveKeyword));
            Assert.False(wave.Enabled);

            // Leaving by the front is a separate path from running past the end, so the wave is
            // started again and then left backwards; both ways must switch the keyword off.
            editor.Session.Scrub(0.3f);
            Assert.True(grass.IsKeywordEnabled(global::MassCogonWave.WaveKeyword));
            editor.Session.Scrub(0.05f);
            Assert.False(grass.IsKeywordEnabled(global::MassCogonWave.WaveKeyword));
        }
        finally
        {
            Engine.Object.DestroyImmediate(sceneRoot);
        }
    }
}
