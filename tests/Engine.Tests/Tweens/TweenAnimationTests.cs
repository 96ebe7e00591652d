/*
 * Drives the tween components, TweenAnimation and TweenPathAnimation, through whole frames of an
 * EngineLoop. Each test sets properties on a freshly added component, advances time with Run, and
 * then reads the transform, canvas group or image that the tween writes to. TweenManager must be
 * attached to the loop before any frame runs, which the constructor does for each test, as xUnit
 * creates a new instance of the class per test.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.Tweens;

public class TweenAnimationTests
{
    /// <summary>
    /// The time source stays at 0; the tests advance time through the delta given to Tick.
    /// </summary>
    private readonly EngineLoop _loop = new(() => 0d);

    public TweenAnimationTests() => TweenManager.Attach(_loop);

    /// <summary>Runs frames of an eighth of a second, a step that adds up without rounding.</summary>
    private void Run(float seconds)
    {
        // The time is rounded to whole frames, so Run(0.1f) gives 0.8, rounds to one frame and
        // advances 0.125 seconds.
        for (int i = (int)MathF.Round(seconds * 8f); i > 0; i--) _loop.Tick(0.125f);
    }

    [Fact]
    public void An_authored_move_plays_on_start_raises_its_event_and_replays_after_completion()
    {
        var go = new GameObject("button");
        var anim = go.AddComponent<TweenAnimation>();
        anim.AnimationType = TweenAnimationType.LocalMove;
        anim.EndValueV3 = new Vector3(0f, 100f, 0f);
        anim.Ease = Ease.Linear;
        anim.Duration = 1f;
        anim.Id = "show";
        var completes = 0;
        anim.OnComplete.AddListener(() => completes++);
        Assert.True(anim.HasCompleteListener);

        // The properties were set after AddComponent, so this passes only if the tween is built
        // later than that, once frames run.
        Run(0.5f);
        Assert.Equal(50f, go.Transform.LocalPosition.Y, 3);
        Assert.True(anim.IsPlaying);
        // Runs half a second past the end: the value must hold at 100 and the event must not
        // repeat.
        Run(1f);
        Assert.Equal((100f, 1), (go.Transform.LocalPosition.Y, completes));
        // The finished tween has to stay available, because the calls below replay the same one.
        Assert.NotNull(anim.Tween);

        anim.PlayBackwardsById("show");
        Run(0.5f);
        Assert.Equal(50f, go.Transform.LocalPosition.Y, 3);
        // No animation has this id, so the call must pass quietly.
        anim.PlayBackwardsById("hide");
        anim.RestartById("show");
        // No frame has run since the restart, so the jump to the start happens inside the call.
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 3);

        ((Tweener<Vector3>)anim.Tween!).ChangeStartValue(new Vector3(0f, -100f, 0f));
        // Half way from the new start of -100 to 100 is 0.
        Run(0.5f);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 3);

        // With AutoPlay off the recreated tween waits for PlayForward. Recreating it is what picks
        // up the new end value.
        anim.AutoPlay = false;
        anim.EndValueV3 = new Vector3(0f, 300f, 0f);
        anim.RecreateTween();
        Run(0.5f);
        Assert.False(anim.IsPlaying);
        anim.PlayForward();
        Run(1f);
        Assert.Equal(300f, go.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_fade_reaches_a_graphic_or_else_a_canvas_group_and_destroying_the_component_kills_its_tween()
    {
        var panel = new GameObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var fade = panel.AddComponent<TweenAnimation>();
        fade.AnimationType = TweenAnimationType.Fade;
        fade.Ease = Ease.Linear;
        fade.EndValueFloat = 0f;
        // No duration is set, so half the alpha after half a second also fixes the default
        // duration at one second.
        Run(0.5f);
        Assert.Equal(0.5f, group.Alpha, 3);
        // Keep the tween itself, so its state can be checked once the component is gone.
        var tween = fade.Tween!;
        Object.DestroyImmediate(fade);
        Assert.False(tween.IsActive);

        var image = new GameObject("image").AddComponent<Image>();
        var colour = image.GameObject.AddComponent<TweenAnimation>();
        colour.AnimationType = TweenAnimationType.Color;
        colour.Ease = Ease.Linear;
        colour.EndValueColor = new Color(1f, 0f, 0f, 1f);
        Run(1f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
    }

    [Fact]
    public void A_path_animation_follows_its_waypoints_and_one_without_waypoints_cannot_play()
    {
        var go = new GameObject("walker");
        var path = go.AddComponent<TweenPathAnimation>();
        path.Ease = Ease.Linear;
        path.Duration = 2f;
        path.Waypoints = [new Vector3(0f, 0f, 4f), new Vector3(4f, 0f, 4f)];
        // The path runs from the origin over two legs of 4 units, so half of the 2 seconds ends
        // exactly at the corner.
        Run(1f);
        Assert.Equal(new Vector3(0f, 0f, 4f), Round(go.Transform.Position));
        Run(1f);
        Assert.Equal(new Vector3(4f, 0f, 4f), Round(go.Transform.Position));

        var empty = new GameObject("still").AddComponent<TweenPathAnimation>();
        // One frame gives the component its chance to start, so the null tween below is not just
        // an early read.
        Run(0.1f);
        Assert.Null(empty.Tween);
        Assert.Throws<InvalidOperationException>(empty.PlayForward);
    }

    /// <summary>
    /// Vector3 equality is exact, so float noise is rounded away before comparing.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
