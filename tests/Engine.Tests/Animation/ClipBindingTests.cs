using System.Numerics;
using static Engine.Tests.Animation.AnimatorFixture;

namespace Engine.Tests.Animation;

/// <summary>What a playing clip drives when objects move in and out of its hierarchy, or elsewhere in the scene.</summary>
public sealed class ClipBindingTests
{
    private readonly EngineLoop _loop = new();

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void Objects_rearranged_elsewhere_leave_the_clip_bound_and_cost_its_animator_nothing()
    {
        var (go, animator) = Actor(Controller(Turn("Stand", 90f)));
        var elsewhere = new GameObject("row").Transform;
        var list = new GameObject("list").Transform;
        animator.Update(0.1f);
        animator.Update(0.1f);

        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            long round = 0;
            for (var i = 0; i < 2; i++)
            {
                // a row joins a list, an effect goes back to its pool: nothing under the actor changed
                elsewhere.SetParent(i % 2 == 0 ? list : null, false);
                round += ThreadAllocation.Of(() => animator.Update(0.1f));
            }
            return round;
        });

        Assert.Equal(0, allocated);
        Assert.Equal(90f, Yaw(go.Transform.Find("bone")!), 2);
    }

    [Fact]
    public void A_bone_put_in_under_the_actor_is_driven_and_one_taken_out_is_left_alone()
    {
        var (go, animator) = Actor(Controller(Turn("Stand", 90f)));
        var old = go.Transform.Find("bone")!;
        animator.Update(0.1f);
        Assert.Equal(90f, Yaw(old), 2);

        // the bone goes to another holder and a new one takes its name, one level down first
        old.SetParent(null, false);
        old.LocalRotation = Quaternion.Identity;
        var holder = new GameObject("holder").Transform;
        holder.SetParent(go.Transform, false);
        var replacement = new GameObject("bone").Transform;
        replacement.SetParent(holder, false);
        animator.Update(0.1f);
        Assert.Equal(0f, Yaw(old), 2);
        Assert.Equal(0f, Yaw(replacement), 2);

        // moved up to where the clip's path leads
        replacement.SetParent(go.Transform, false);
        animator.Update(0.1f);
        Assert.Equal(90f, Yaw(replacement), 2);
        Assert.Equal(0f, Yaw(old), 2);
    }

    // the hero's attack: bound as the character loads, its first play binds nothing, though a sword was put on a
    // bone since
    [Fact]
    public void A_state_first_played_after_a_part_was_attached_under_a_bone_binds_nothing_then()
    {
        // each round a character of its own, whose attack is played for the first time
        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            var (go, animator) = Actor(Controller(Turn("Stand", 0f), Turn("Walk", 45f), Turn("Attack", 90f)));
            animator.Update(0.1f);
            // it has walked and stood again: what any change of state costs the first time is behind it
            animator.Play(Hash("Walk"), 0, 0f);
            animator.Update(0.1f);
            animator.Play(Hash("Stand"), 0, 0f);
            animator.Update(0.1f);
            var bone = go.Transform.Find("bone")!;
            new GameObject("sword").Transform.SetParent(bone, false);
            animator.Update(0.1f);

            animator.Play(Hash("Attack"), 0, 0f);
            var firstPlay = ThreadAllocation.Of(() => animator.Update(0.1f));
            Assert.Equal(90f, Yaw(bone), 2);
            return firstPlay;
        });
        Assert.Equal(0, allocated);
    }

    // a clip player's switch: two overrides of one controller swapped on the animator in turn, each with the clip
    // to play; once each clip has played, a swap starts the layer over and poses with the clip bound before
    [Fact]
    public void Overrides_of_one_controller_swapped_in_turn_start_the_layer_over_and_bind_nothing_again()
    {
        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            var controller = Controller(Turn("Base", 0f));
            var (stand, attack) = (Turn("Stand", 30f), Turn("Attack", 90f));
            var first = new AnimatorOverrideController(controller) { ["Base"] = stand };
            var second = new AnimatorOverrideController(controller) { ["Base"] = attack };
            var (go, animator) = Actor(first);
            var bone = go.Transform.Find("bone")!;
            animator.Update(0.1f);
            animator.RuntimeAnimatorController = second;
            animator.Update(0.1f);
            animator.RuntimeAnimatorController = first;
            animator.Update(0.4f);
            Assert.Equal(0.4f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

            var swap = ThreadAllocation.Of(() =>
            {
                animator.RuntimeAnimatorController = second;
                animator.Update(0.1f);
            });
            Assert.Equal(90f, Yaw(bone), 2);
            Assert.Equal(0.1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
            return swap;
        });
        Assert.Equal(0, allocated);
    }

    // a clip that also drives a renderer's material: a sword put on the bone leaves its binding, a renderer that
    // replaces the one it drove is driven instead
    [Fact]
    public void A_clip_driving_a_material_holds_when_a_part_is_attached_and_drives_a_renderer_that_replaced_its_own()
    {
        var clip = Turn("Glow", 90f);
        clip.SetCurve("bone", "material._Glow", AnimationCurve.Constant(0, 1, 0.5f));
        var (go, animator) = Actor(Controller(Turn("Stand", 0f), clip));
        var bone = go.Transform.Find("bone")!;
        var first = bone.GameObject.AddComponent<MeshRenderer>();
        first.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        animator.Rebind();
        // played once: its material copy is made
        animator.Play(Hash("Glow"), 0, 0f);
        animator.Update(0.1f);

        // back to standing, a part put on the bone, and played again, round after round
        var allocated = ThreadAllocation.LeastMeasured(3, () =>
        {
            animator.Play(Hash("Stand"), 0, 0f);
            animator.Update(0.1f);
            new GameObject("sword").Transform.SetParent(bone, false);
            animator.Play(Hash("Glow"), 0, 0f);
            return ThreadAllocation.Of(() => animator.Update(0.1f));
        });
        Assert.Equal(0, allocated);
        Assert.Equal(90f, Yaw(bone), 2);

        Engine.Object.DestroyImmediate(first);
        var second = bone.GameObject.AddComponent<MeshRenderer>();
        second.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        new GameObject("shield").Transform.SetParent(bone, false);
        animator.Update(0.1f);
        Assert.Equal(0.5f, second.Material!.GetFloat("_Glow"), 4);
    }

    [Fact]
    public void A_bone_added_deep_under_the_actor_is_found_by_its_path()
    {
        var clip = new AnimationClip("Reach");
        clip.SetCurve("arm/hand", "localPosition.x", AnimationCurve.Constant(0, 1, 3f));
        var (go, animator) = Actor(Controller(clip));
        var arm = new GameObject("arm").Transform;
        arm.SetParent(go.Transform, false);
        animator.Update(0.1f);

        var hand = new GameObject("hand").Transform;
        hand.SetParent(arm, false);
        animator.Update(0.1f);

        Assert.Equal(3f, hand.LocalPosition.X, 4);
    }
}
