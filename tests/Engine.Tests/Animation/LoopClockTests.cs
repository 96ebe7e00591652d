using static Engine.Tests.Animation.AnimatorFixture;

namespace Engine.Tests.Animation;

/// <summary>Animation steps by the clock of the loop that runs it, not by whichever loop is current.</summary>
public sealed class LoopClockTests
{
    public static TheoryData<string> Players => ["clip player", "animator"];

    [Theory]
    [MemberData(nameof(Players))]
    public void A_loops_players_advance_by_its_own_frames_while_another_loop_is_current(string kind)
    {
        var own = new EngineLoop(() => 0d);
        AnimationSystem.Attach(own);
        AnimatorSystem.Attach(own);
        var slide = Slide("slide", 0, 1, mode: WrapMode.Loop);
        var go = kind == "animator" ? Actor(Controller(slide)).Go : new GameObject("actor");
        if (kind == "clip player")
        {
            var player = go.AddComponent<Engine.Animation>();
            player.AddClip(slide);
            player.Play("slide");
        }
        own.Tick(0f);

        // made later, so current in this flow; its frames are longer and it never runs the actor's
        var other = new EngineLoop(() => 0d);
        other.Tick(0.5f);
        own.Tick(0.125f);
        own.Tick(0.125f);
        Assert.Equal(0.25f, go.X(), 4);

        // evaluating the loop's players outside its frame steps them by the loop's last frame
        if (kind == "animator") AnimatorSystem.Evaluate(own);
        else AnimationSystem.Evaluate(own);
        Assert.Equal(0.375f, go.X(), 4);
        Assert.NotSame(own, EngineLoop.Current);
    }
}
