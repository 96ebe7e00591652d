using Engine;
using GameCommon.Res;

namespace Game.Tests.ui;

public sealed class VideoBehaviourTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Without_a_player_play_and_stop_do_nothing_and_handles_go_when_replaced_or_destroyed()
    {
        var video = ResourceBehaviour.Create<VideoBehaviour>("video", new GameObject("v"), null);
        Assert.Null(video.videoPlayer);
        video.PlayVideo();
        video.StopVideo();

        var first = _ui.Recorder("first");
        video.onLoop = first;
        video.onLoop = _ui.Recorder("second");
        Assert.False(first.IsAlive);
        var kept = video.onLoop!;
        var error = _ui.Recorder("error");
        video.onErrorReceived = error;
        Engine.Object.DestroyImmediate(video.GameObject);
        Assert.False(kept.IsAlive);
        Assert.False(error.IsAlive);
    }
}
