/*
 * Checks the animator's features around its state machine: behaviour callbacks, clip overrides,
 * recording and playback, the look-at pass, timeline control and saving a controller. Most tests
 * build clips and a controller with the fixture, put them on an actor, step the animator by hand
 * and then read the root's x, a bone's direction or the state info. Since a slide clip ties x to
 * time, x tells which clip plays, where it stands and at what weight. Requests such as Play take
 * hold at the next Update, so Update(0f) is used to apply them without moving time. The two helper
 * components feed the behaviour, saving and look-at tests.
 */
using System.Numerics;
using Engine.Timeline;
using static Engine.Tests.Animation.AnimatorFixture;

namespace Engine.Tests.Animation;

/// <summary>Writes what it hears to a shared log, with its own label.</summary>
public sealed class LoggingBehaviour : StateMachineBehaviour
{
    /// <summary>
    /// Public, so it is saved with the controller; the round-trip test reads it back as "idle".
    /// </summary>
    public string Label = "";

    /// <summary>
    /// Left out of saving and set by the test on each behaviour. While it is null the callbacks do
    /// nothing.
    /// </summary>
    [NonSerialized] public List<string>? Log;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add("enter " + Label);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add("update " + Label);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add("exit " + Label);
}

/// <summary>Sets the look-at each pass, as a character's look-at component does.</summary>
public sealed class LookAtHandler : Behaviour, IAnimatorIKHandler
{
    /// <summary>
    /// A position, not a direction; it is passed on as it is to SetLookAtPosition.
    /// </summary>
    public Vector3 Target;
    /// <summary>
    /// By default the head does the whole turn: the body, eyes and clamp stay at 0 unless a test
    /// sets them.
    /// </summary>
    public float Weight = 1f, Body, Head = 1f, Eyes, Clamp;

    public void OnAnimatorIK(int layerIndex)
    {
        // The animator must sit on the same game object, or the next call fails on null.
        var animator = GetComponent<Animator>()!;
        animator.SetLookAtWeight(Weight, Body, Head, Eyes, Clamp);
        animator.SetLookAtPosition(Target);
    }
}

public sealed class AnimatorFeatureTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own loop,
    /// built before its actors.
    /// </summary>
    private readonly EngineLoop _loop = new();

    [Fact]
    public void State_behaviours_hear_enter_update_and_exit_in_order()
    {
        var controller = Controller(Slide("A", 0, 1), Slide("B", 0, 1));
        var log = new List<string>();
        controller.State("A").AddStateMachineBehaviour<LoggingBehaviour>().Label = "A";
        controller.State("B").AddStateMachineBehaviour<LoggingBehaviour>().Label = "B";
        // The log cannot come from the saved data, so it is handed to each behaviour here, before
        // the actor is made. The cast and index hold because each state was given exactly one
        // behaviour above.
        foreach (var state in controller.Layers[0].States) ((LoggingBehaviour)state.Behaviours[0]).Log = log;
        var transition = controller.State("A").AddTransition("B");
        transition.HasExitTime = true;
        transition.ExitTime = 0.5f;
        transition.HasFixedDuration = true;
        transition.Duration = 0.5f;
        var (_, animator) = Actor(controller);

        // Five steps of 0.25. Step 1 enters A; step 2 reaches exit time 0.5, so B is entered and A
        // updated; step 3 updates both during the fade; step 4 completes the 0.5 s fade, so A
        // exits and B is updated; step 5 updates B.
        animator.Run(1.25f);

        // The frame a state is entered it gets no update; the states already playing are updated after the changes.
        Assert.Equal(["enter A", "enter B", "update A", "update A", "update B", "exit A", "update B", "update B"], log);
    }

    [Fact]
    public void An_override_replaces_a_clip_mid_state_keeping_the_state_and_its_time()
    {
        var placeholder = Slide("override_action_0", 0, 1);
        var controller = Controller(Slide("Idle", 0, 0), placeholder);
        var overrides = new AnimatorOverrideController(controller);
        var (go, animator) = Actor(overrides);
        animator.Play("override_action_0", 0, 0f);
        animator.Run(0.5f);
        Assert.Equal(0.5f, go.X(), 4);

        var skill = Slide("skill_fire", 10, 20);
        overrides["override_action_0"] = skill;
        // A zero step samples the pose again with the new clip and leaves the time at 0.5.
        animator.Update(0f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        // The state keeps the name hash of its placeholder, so code that looks for the state by
        // name still finds it after the swap.
        Assert.Equal(Hash("override_action_0"), info.ShortNameHash);
        Assert.Equal(0.5f, info.NormalizedTime, 5);
        // Halfway from 10 to 20 is 15, which shows the new clip is sampled at the old state's
        // time.
        Assert.Equal(15f, go.X(), 4);
        Assert.Same(skill, overrides["override_action_0"]);
        Assert.Equal(1, overrides.OverridesCount);
        // The clip list shows the clips in effect: the skill stands in the placeholder's place.
        Assert.Equal(["Idle", "skill_fire"], animator.AnimationClips.Select(c => c.Name));
    }

    [Fact]
    public void An_override_ring_fills_its_slots_in_turn_and_evicts_the_oldest()
    {
        // Six placeholder slots, the first two for looping clips: others go round slots 2 to 5.
        const int slots = 6, loopSlots = 2;
        var controller = Controller(Enumerable.Range(0, slots).Select(i => Slide("override_action_" + i, 0, 1)).ToArray());
        var overrides = new AnimatorOverrideController(controller);
        var (go, animator) = Actor(overrides);
        var used = new List<int>();
        var cursor = loopSlots;
        for (var clip = 0; clip < 6; clip++)
        {
            used.Add(cursor);
            // Start and end are both the clip number, so x names the clip that plays whatever the
            // time is.
            overrides["override_action_" + cursor] = Slide("skill" + clip, clip, clip);
            // Wraps inside slots 2 to 5 and leaves 0 and 1 alone: from 4 it gives 2 + 3 % 4 = 5,
            // and from 5 it gives 2 + 4 % 4 = 2.
            cursor = loopSlots + (cursor - loopSlots + 1) % (slots - loopSlots);
        }
        Assert.Equal([2, 3, 4, 5, 2, 3], used);

        animator.Play("override_action_2", 0, 0f);
        animator.Update(0f);
        // Slot 2 took skill0 first and skill4 on the second round, so x is 4.
        Assert.Equal(4f, go.X(), 4);
        // Skill4 and skill5 went into slots 2 and 3 and pushed these two out of the clip list.
        Assert.DoesNotContain(animator.AnimationClips, c => c.Name is "skill0" or "skill1");
    }

    [Fact]
    public void A_recording_is_baked_in_thirtieths_and_played_back_at_any_time()
    {
        var (go, animator) = Actor(Controller(Slide("Idle", 0, 0), Slide("Swing", 0, 10)));
        animator.Rebind();
        // Rebinding and leaving playback first gives the recording a known start, whatever mode
        // the animator was in.
        animator.StopPlayback();
        animator.RecorderStartTime = 0f;
        animator.Play("Swing");
        animator.StartRecording(0);
        var steps = 0;
        do
        {
            // Thirty float steps of 1/30 may add up to slightly less than 1, and then one more
            // step is needed; hence the range 30 to 31 below.
            animator.Update(1f / 30f);
            steps++;
        } while (animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f);
        // Recording is closed before playback starts; its stop time is the upper bound checked at
        // the end.
        animator.StopRecording();
        animator.StartPlayback();

        Assert.InRange(steps, 30, 31);
        Assert.Equal(AnimatorRecorderMode.Playback, animator.RecorderMode);
        animator.PlaybackTime = 0.5f;
        // Setting the playback time alone does not move the pose here; the zero step applies it,
        // and halfway through Swing x is 5.
        animator.Update(0f);
        Assert.Equal(5f, go.X(), 3);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // Playback holds the pose until it is told another time.
        animator.Update(0.25f);
        Assert.Equal(5f, go.X(), 3);
        animator.PlaybackTime = 99f;
        // A time past the end is held to the recording's stop time.
        Assert.Equal(animator.RecorderStopTime, animator.PlaybackTime);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 90f)]
    [InlineData(1f, 1f, 0.75f, 45f)]
    [InlineData(1f, 0.5f, 0f, 45f)]
    [InlineData(0.5f, 1f, 0f, 45f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void The_look_at_pass_turns_the_head_by_its_weights_and_clamp(float weight, float head, float clamp, float degrees)
    {
        var controller = Controller(Turn("Stand", 0f));
        // Turns on the IK pass of the layer, in which the handler sets its look-at.
        controller.Layers[0].IkPass = true;
        var (go, animator) = Actor(controller);
        var headBone = new GameObject("Head").Transform;
        // The bone is found by its name "Head" under the actor, as the GetBoneTransform check
        // below shows. No curve in the clip drives it, so its turn comes from the look-at pass.
        headBone.SetParent(go.Transform, false);
        var handler = go.AddComponent<LookAtHandler>();
        (handler.Target, handler.Weight, handler.Head, handler.Clamp) = (new Vector3(10, 0, 0), weight, head, clamp);

        // The target lies on +x while the head faces +z, a full turn of 90 degrees. Weight and
        // head weight multiply, so 0.5 of either gives 45; a clamp of 0.75 also leaves 45. With
        // two steps, a turn that added up from step to step would miss these figures.
        animator.Update(0.1f);
        animator.Update(0.1f);

        Assert.Same(headBone, animator.GetBoneTransform(HumanBodyBones.Head));
        var forward = headBone.Forward;
        // Atan2 of x over z is the angle from +z towards +x, so the sign of the turn is checked
        // too.
        Assert.Equal(degrees, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void A_timeline_drives_the_pose_over_the_state_machine_and_hands_it_back()
    {
        var (go, animator) = Actor(Controller(Slide("Idle", 0, 0)));
        ITimelineAnimationClip clip = Slide("Cutscene", 0, 10);
        Assert.Equal(1f, clip.Length);

        // At 0.5 s the clip gives x = 5, and weight 1 covers the 0 of the Idle state entirely.
        animator.ApplyTimelineSamples([new AnimationClipSample(clip, 0.5, 1f)]);
        animator.Update(0.1f);
        Assert.Equal(5f, go.X(), 4);

        // At its end the clip gives 10, and weight 0.5 over a base of 0 gives 5 again, this time
        // through the blend.
        animator.ApplyTimelineSamples([new AnimationClipSample(clip, 1.0, 0.5f)]);
        animator.Update(0.1f);
        Assert.Equal(5f, go.X(), 4);

        // Once control ends, the next step shows the state machine's own pose, Idle at x = 0.
        animator.EndTimelineControl();
        animator.Update(0.1f);
        Assert.Equal(0f, go.X(), 4);
    }

    [Fact]
    public void A_saved_controller_reads_back_its_layers_states_transitions_and_behaviours()
    {
        var controller = new AnimatorController { Name = "hero" };
        controller.AddParameter("speed", AnimatorControllerParameterType.Float).DefaultFloat = 1.5f;
        var layer = controller.AddLayer("Base");
        layer.IkPass = true;
        var idle = layer.AddState("Idle");
        idle.Loop = true;
        idle.AddStateMachineBehaviour<LoggingBehaviour>().Label = "idle";
        var run = layer.AddState("Run");
        run.Speed = 2f;
        var t = idle.AddTransition("Run").When(AnimatorConditionMode.Greater, "speed", 0.1f);
        (t.HasFixedDuration, t.Duration, t.Offset) = (true, 0.2f, 0.3f);

        // The values set above differ from the ones a reader would get by chance, and the asserts
        // below compare floats exactly, so a lost or rounded field shows up.
        var read = (AnimatorController)DataAsset.FromBytes("hero", controller.ToBytes());

        var readLayer = Assert.Single(read.Layers);
        Assert.True(readLayer.IkPass);
        // No default was named, so the first state added is the default, and this holds after
        // reading back.
        Assert.Equal("Idle", readLayer.DefaultState!.Name);
        Assert.True(readLayer.States[0].Loop);
        Assert.Equal(2f, readLayer.States[1].Speed);
        Assert.Equal("idle", Assert.IsType<LoggingBehaviour>(Assert.Single(readLayer.States[0].Behaviours)).Label);
        var readTransition = Assert.Single(readLayer.States[0].Transitions);
        Assert.Equal(("Run", true, 0.2f, 0.3f), (readTransition.DestinationState, readTransition.HasFixedDuration, readTransition.Duration, readTransition.Offset));
        Assert.Equal((AnimatorConditionMode.Greater, "speed", 0.1f), (readTransition.Conditions[0].Mode, readTransition.Conditions[0].Parameter, readTransition.Conditions[0].Threshold));
        Assert.Equal(1.5f, Assert.Single(read.Parameters).DefaultFloat);
    }
}
