using Engine;
using Game.Tests.Util;

namespace Game.Tests.app;

public class PlatformEventTests
{
    [Theory]
    [InlineData("sharesuccess:done", true)]
    [InlineData("onAgreePrivacySucc:{\"a\":1}", true)]
    [InlineData("qrlogincancel:", true)]
    [InlineData("networkchanged:0:2", false)]
    [InlineData("OnApplicationFocus:1", false)]
    [InlineData("messagetrigger:card", false)]
    [InlineData("sharesuccess", false)]
    [InlineData("ShareSuccess:x", false)]
    [InlineData("", false)]
    public void OnlyTheBridgeEventsPassFromOutside(string message, bool passes) =>
        Assert.Equal(passes, PlatformEvents.IsBridgeEvent(message));
}

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class MessageTriggerTests : IDisposable
{
    private readonly List<string> _posted = new();
    private readonly Client _client;

    public MessageTriggerTests()
    {
        _ = new EngineLoop(() => 0d);
        _client = Client.Instance;
        _client.MsgHandler += _posted.Add;
    }

    public void Dispose() => _client.Clear();

    [Fact]
    public void ItStartsHiddenAndPostsItsTextOnEachLaterActivation()
    {
        var go = new GameObject("trigger");
        go.AddComponent<MessageTrigger>();
        Assert.False(go.ActiveSelf);
        Assert.Empty(_posted);

        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "messagetrigger:card", "messagetrigger:card" }, _posted);
    }

    [Fact]
    public void UnderAnInactiveParentItPostsOnlyWhenTheWholeChainIsActive()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<MessageTrigger>().msg = "door";
        child.SetActive(true);
        Assert.Equal(new[] { "messagetrigger:door" }, _posted);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "messagetrigger:door", "messagetrigger:door" }, _posted);
    }
}
