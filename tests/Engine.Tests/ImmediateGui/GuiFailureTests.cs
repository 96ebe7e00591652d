/*
 * Checks that a faulty GUI drawer is logged as an error under its own name and does not stop the
 * frame. GuiKit runs the drawers and the LogScope, opened with it for each test, collects the
 * errors to inspect. GUI calls made from the test itself, with no drawer running, must throw
 * instead.
 */
namespace Engine.Tests.ImmediateGui;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class GuiFailureTests : IDisposable
{
    private readonly GuiKit _kit = new();
    private readonly LogScope _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _kit.Dispose();
    }

    [Fact]
    public void A_drawer_that_throws_is_reported_with_its_name_and_the_others_still_draw()
    {
        var drawn = 0;
        _kit.Draw(() => throw new InvalidOperationException("broken panel"), "bad panel");
        _kit.Draw(() =>
        {
            GUILayout.Label("fine");
            drawn++;
        });

        _kit.Frames(1);

        Assert.Equal(2, drawn); // two passes a frame
        // One error for the whole frame, although a drawer is run in two passes.
        var error = Assert.Single(_log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("\"bad panel\"", error.Message);
        Assert.Contains("broken panel", error.Message);
        // A lambda's stack frame carries the name of the method it is written in, so this shows
        // that the message includes the stack trace.
        Assert.Contains(nameof(A_drawer_that_throws_is_reported_with_its_name_and_the_others_still_draw), error.Message);
        Assert.NotNull(_kit.Pass.LastFrame);
    }

    [Fact]
    public void A_group_left_open_is_reported_and_closed_and_calls_outside_a_drawer_are_refused()
    {
        _kit.Draw(() =>
        {
            GUILayout.BeginVertical();
            GUILayout.Button("x");
        }, "open panel");

        _kit.Frames(1);

        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("\"open panel\" left a group"));
        Assert.Throws<InvalidOperationException>(() => GUI.Button(new Rect(0, 0, 10, 10), "outside"));
        Assert.Throws<InvalidOperationException>(() => GUILayout.EndVertical());
    }
}
