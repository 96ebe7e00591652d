/*
 * Opens the editor in a real 1280 by 720 Raylib window, brings it into chosen states and captures
 * each as a numbered PNG. Window builds the wolf fixture and SampleSlash opens the shipped sample;
 * both hand the harness to the test, which disposes it. Save draws, captures and checks that the
 * file is there. The other assertions make sure that the thing to be pictured really is present,
 * since nothing compares the images themselves. The tests run only where a display is available.
 */
using Engine;
using Engine.Rendering.Raylib;
using Engine.UI;
using SkillEditor.Tests.Support;

namespace SkillEditor.Tests.Gui;

/// <summary>
/// Pictures of the editor window for a person to look at, written to "screenshots" in the test run's temporary folder:
/// the model list, a skill's timeline, a fly weapon's inspector with its curve, the save prompt, the preview mid-skill
/// with its effects, and the target lit by the hit.
/// </summary>
[Collection(EditorCollection.Name)]
public class EditorScreenshotTests
{
    private static readonly string Folder = Path.Combine(TestRunFolder.Root, "screenshots");

    /// <summary>
    /// The wolf and its effects are put into the tree first, then whatever the caller adds through
    /// more, so additions can build on both.
    /// </summary>
    private static EditorHarness Window(GuiOptions options, Action<FixtureTree>? more = null)
    {
        var window = new RaylibBackend(1280, 720, "SkillEditor");
        return new EditorHarness(options, window, tree =>
        {
            SampleModel.Wolf(tree);
            SampleEffects.Wolf(tree);
            more?.Invoke(tree);
        });
    }

    /// <summary>The shipped sample's knight with its slash open, in a window.</summary>
    private static EditorHarness SampleSlash()
    {
        var window = new RaylibBackend(1280, 720, "SkillEditor");
        return new EditorHarness(new GuiOptions("sample_knight", "slash"), window, tree: FixtureTree.Sample());
    }

    private static void Save(EditorHarness editor, string name)
    {
        // The name has to be unique among the pictures, because an earlier file of the same name
        // is deleted.
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, name + ".png");
        // Without this a picture left by an earlier capture would satisfy the check at the end.
        // Deleting a file that does not exist is no error.
        File.Delete(path);
        // Two frames bring the latest change onto the screen before the capture is asked for.
        editor.Frames(2);
        ScreenCapture.CaptureScreenshot(path);
        // The capture needs another frame before the file can be expected on disk.
        editor.Frames(1);
        Assert.True(File.Exists(path));
    }

    [NeedsDisplayFact]
    public void The_window_shows_its_lists_timeline_inspector_prompt_and_preview()
    {
        using EditorHarness editor = Window(new GuiOptions());
        // The options name no model or action, so the editor is still at its model list.
        Save(editor, "1-model-list");

        EditorSession session = editor.Session;
        session.OpenHost(ActionSettings.GetActionHost("monster_wolf")!);
        session.OpenAction(session.Rows.Single(r => r.Name == "pounce").Row);
        Save(editor, "2-skill-timeline");

        FlyWeaponItem bullet = session.Document!.Cutscene.AllItems().OfType<FlyWeaponItem>().Single();
        session.Select(bullet);
        var curve = new xml.cfg.common.AnimationCurve();
        // The values rise to 1.2, dip to 0.8 and end at 2, which gives the curve visible bends
        // instead of a straight line.
        foreach ((float t, float v) in new[] { (0f, 0f), (0.3f, 1.2f), (0.7f, 0.8f), (1f, 2f) })
            curve.keys.Add(new xml.cfg.common.Keyframe { time = t, value = v });
        Assert.Null(session.EditSelected(_ =>
        {
            bullet.Data.tracecurve = new xml.cfg.skill.TraceToTargetPos { curve = curve };
            return null;
        }));
        Save(editor, "3-fly-weapon-inspector");

        // Takes an attack that has a hit zone, since one without could not reach the target and
        // light it.
        AttackItem attack = session.Document.Cutscene.AllItems().OfType<AttackItem>().First(a => a.hitZone is not null);
        session.Select(attack);
        Assert.Null(editor.Window.Inspector.Enter("duration", "0.3"));
        session.Select(null);
        // Played, not scrubbed, so that the bullet's trail and the effects' particles have frames to draw.
        bool shownRange = ActionSettings.ShowColliderRange;
        // The setting is static and outlives this editor, so the finally block puts the old value
        // back for the tests that follow.
        ActionSettings.ShowColliderRange = true;
        try
        {
            session.TogglePlay();
            // Runs frame by frame to just past the hit at 0.6 s. Playback must be running, or the
            // time would never reach 0.64 and the loop would not end.
            while (session.Document.Cutscene.RunningTime < 0.64f)
                editor.Frames(1);
            session.TogglePlay();
            Save(editor, "4-preview-hit-lights-the-target");
            // Save has run three more frames by now, and the target has to be still lit after them
            // for the picture to show it.
            Assert.Equal(SelfRange.Lit with { A = 0.3f }, session.Stage.Target!.GetComponentInChildren<SelfRange>()!.GameObject.GetComponent<Renderer>()!.SharedMaterial!.Color);
            // Resumes from the paused time, so the second picture continues the same run.
            session.TogglePlay();
            while (session.Document.Cutscene.RunningTime < 0.85f)
                editor.Frames(1);
            session.TogglePlay();
            Save(editor, "5-preview-mid-skill");
        }
        finally
        {
            ActionSettings.ShowColliderRange = shownRange;
        }

        // The edits above were not saved, so closing has to ask first.
        session.RequestClose();
        Assert.NotNull(ModalDialog.Current);
        Save(editor, "6-save-prompt");
        // Cancel closes the prompt and keeps both the editor and the unsaved edits.
        editor.Answer(EditorSession.CancelChoice);
        Assert.True(session.IsDirty);
    }

    [NeedsDisplayFact]
    public void The_preview_shows_the_casters_after_images_behind_it()
    {
        using EditorHarness editor = Window(new GuiOptions(), SampleEffects.Ghosts);
        EditorSession session = editor.Session;
        session.OpenHost(ActionSettings.GetActionHost("monster_wolf")!);
        session.OpenAction(session.Rows.Single(r => r.Name == "pounce").Row);
        // Puts an after-image effect in place of the ring and keeps the new item, whose instance
        // is examined once it has played.
        PlayEffectItem item = SampleEffects.ReplaceRing(editor, new xml.cfg.skill.ParticleEffect { type = 17, path = "fx_ghost" });
        session.TogglePlay();
        // Playing lets the caster move through successive frames, which leaves after-images behind
        // it; the loop stops at the first frame at or past 0.35 s.
        while (session.Document!.Cutscene.RunningTime < 0.35f)
            editor.Frames(1);
        session.TogglePlay();
        var ghosts = Assert.IsType<ShadowAvatarEffect>(item.instance);
        // At least the first after-image must have been made, otherwise the picture would show the
        // caster alone.
        Assert.NotNull(ghosts.controller!.shadowavatars[0].avatar);
        Save(editor, "7-preview-after-images");
    }

    [NeedsDisplayFact]
    public void The_shipped_sample_shows_the_dressed_knight_and_its_bullet_s_trigger()
    {
        using EditorHarness editor = SampleSlash();
        EditorSession session = editor.Session;
        FlyWeaponItem bullet = session.Document!.Cutscene.AllItems().OfType<FlyWeaponItem>().Single();
        session.Select(bullet);
        // Jumps straight to 0.5 s without playing the frames before it.
        session.Scrub(0.5f);
        Save(editor, "8-sample-dressed-knight-and-trigger");
        // Closer, to see the parts: the rig turns about the knight and the camera comes in along the rig's axis.
        Transform rig = session.Stage.Camera.Transform.Parent!;
        rig.Position = new System.Numerics.Vector3(0f, 1.1f, 0f);
        // The camera sits 2.6 behind the rig's centre on the rig's own axis, so it keeps looking
        // at the knight however the rig is turned.
        session.Stage.Camera.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -2.6f);
        Save(editor, "9-sample-dressed-knight-close");
        // The angles are in radians: a yaw of 0.8 pi is 144 degrees and a pitch of 0.25 about 14.
        // Turning the rig carries the camera round to the knight's front.
        rig.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.8f, 0.25f, 0f);
        Save(editor, "10-sample-dressed-knight-front");
        Assert.Single(session.Stage.Attacker!.GetComponent<ActionHostBehaviour>()!.SubModel);
    }

    /// <summary>The familiar rides beside the knight's left hand, clear of its arm and in front of the bullet.</summary>
    [NeedsDisplayFact]
    public void The_shipped_sample_at_the_slash_s_hit_shows_the_familiar_on_the_knight_s_hand()
    {
        using EditorHarness editor = SampleSlash();
        EditorSession session = editor.Session;
        session.Scrub(0.35f);
        Save(editor, "11-sample-slash-hit-familiar");
        // Single also returns the one element, which serves below as the point to look at.
        SubModelBehaviour familiar = Assert.Single(session.Stage.Attacker!.GetComponent<ActionHostBehaviour>()!.SubModel);
        // An inactive familiar would still be in the list but missing from the picture.
        Assert.True(familiar.GameObject.ActiveInHierarchy);
        Transform rig = session.Stage.Camera.Transform.Parent!;
        // The rig is centred on the familiar itself, so the camera, 2 away, closes in on the hand
        // and not on the body.
        rig.Position = familiar.Transform.Position;
        session.Stage.Camera.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -2f);
        Save(editor, "12-sample-slash-hit-familiar-close");
    }
}
