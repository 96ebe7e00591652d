/*
 * Checks which texts reach the handlers on Client.MsgHandler. One class passes messages to
 * Main.OnMessage and expects the platform's events to be posted and other text dropped; the other
 * switches objects with a MessageTrigger on and off and compares what they post. Both make an
 * engine loop, then subscribe a list to the shared Client, and call its Clear in Dispose.
 */
using Engine;
using Game.Tests.Util;

namespace Game.Tests.app;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class PlatformEventTests : IDisposable
{
    private readonly List<string> _posted = new();
    private readonly Client _client;
    private readonly Main _main;

    public PlatformEventTests()
    {
        _ = new EngineLoop(() => 0d);
        _client = Client.Instance;
        // Subscribed before Main is added, so anything its set-up posted would also land in the
        // list and fail the exact comparisons.
        _client.MsgHandler += _posted.Add;
        _main = new GameObject("main").AddComponent<Main>();
    }

    public void Dispose()
    {
        Engine.Object.DestroyImmediate(_main.GameObject);
        _client.Clear();
    }

    // every event the platform side sends, as its bridges write it
    public static TheoryData<string> BridgeEvents() => new(
        "checkgiftcard:{\"item\":1}", "sharesuccess:done", "sharefailed:no", "sharecancel:", "getimagepathsuccess:/a.png",
        "getimagepathfailed:x", "openbbssuccess:ok", "openbbscancel:ok", "qrloginsuccess:m", "qrloginfailed:m",
        "qrlogincancel:", "saveimagesuccess:m", "saveimagefailed:m", "requestpermissionsuccess:m",
        "requestpermissionfailed:m", "noticecenterstatesuccess:d", "noticecenterstatefailed:m", "sendpagetochat:d",
        "onAgreePrivacySucc:{\"a\":1}", "onAgreePrivacyFailed:{}", "rkvoicesuccess:{\"func_code\":1}",
        "qcloudupfilefailed:-3", "videorecord:{\"videopath\":\"/v.mp4\"}", "msgplayvedioend:logo.mp4", "chatselectphoto");

    [Theory]
    [MemberData(nameof(BridgeEvents))]
    public void EveryEventThePlatformSendsReachesTheBus(string message)
    {
        // The text must arrive whole, not split at its colon: chatselectphoto passes with no
        // colon, sharecancel: with nothing after it.
        _main.OnMessage(message);
        Assert.Equal(new[] { message }, _posted);
    }

    /// <summary>
    /// Names are matched by case: ShareSuccess:x is refused where sharesuccess:done passes. The
    /// text a MessageTrigger posts is refused too when it comes in through OnMessage.
    /// </summary>
    [Theory]
    [InlineData("networkchanged:0:2")]
    [InlineData("OnApplicationFocus:1")]
    [InlineData("messagetrigger:card")]
    [InlineData("lowmemory")]
    [InlineData("ShareSuccess:x")]
    [InlineData("")]
    public void TheSystemsOwnEventsAndUnknownTextAreRefused(string message)
    {
        _main.OnMessage(message);
        Assert.Empty(_posted);
    }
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
        // Adding the component switches the object off and posts nothing.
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
        // The trigger hid itself when added, so msg could be set before this first activation
        // posts it.
        child.SetActive(true);
        Assert.Equal(new[] { "messagetrigger:door" }, _posted);
        // The child's own flag stays on; the parent's return alone makes the second post.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "messagetrigger:door", "messagetrigger:door" }, _posted);
    }
}
