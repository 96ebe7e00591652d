/*
 * Checks that floating texts and head overlays follow a character and scale or hide with its place
 * before the camera. The fixture supplies the frame loop and a main camera at the origin looking
 * along +z, so a character's z is its distance ahead. The constructor puts a UI root with its own
 * camera into the static ClientServices.UIRoot, and Dispose puts the old one back. A test places a
 * character, calls Init on the overlay, runs a frame and reads the overlay's transform.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;
using GameWorld.Character;

namespace Game.Tests.ui.overlays;

public sealed class FollowingOverlayTests : IDisposable
{
    private sealed class FixedUIRoot(Camera camera) : IUIRoot
    {
        public void Init() { }
        public Camera? uiCamera => camera;
        public void Clear() { }
    }

    private readonly OverlayFixture _fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the root before it is
    /// replaced.
    /// </summary>
    private readonly IUIRoot? _savedRoot = ClientServices.UIRoot;
    private readonly Camera _uiCamera;

    public FollowingOverlayTests()
    {
        // The UI camera sees the same view as the main camera, so a text lands where its point is.
        var go = new GameObject("UICamera");
        _uiCamera = go.AddComponent<Camera>();
        ClientServices.UIRoot = new FixedUIRoot(_uiCamera);
        _ = Client.Instance;
    }

    public void Dispose()
    {
        Client.Current?.Clear();
        ClientServices.UIRoot = _savedRoot;
        _fx.Dispose();
    }

    private static CharacterModel Character(Vector3 position)
    {
        var go = new GameObject("character");
        go.Transform.Position = position;
        return go.AddComponent<CharacterModel>();
    }

    /// <summary>
    /// Both rows fit k = 3.5 / sqrt(distance): 3.5 / 2 = 1.75 at 4 and 3.5 / 4 = 0.875 at 16. The
    /// expected scale is k times the 2 given to Init, so 3.5 and 1.75.
    /// </summary>
    [Theory]
    [InlineData(4f, 1.75f)]
    [InlineData(16f, 0.875f)]
    public void A_floating_text_shrinks_with_the_square_root_of_the_distance_and_spreads_by_half_of_it(float distance, float k)
    {
        var text = new GameObject("fly").AddComponent<FlyTextController>();
        text.Init(Character(new Vector3(0, 0, distance)), 0f, 2f);
        (text.r1, text.r2) = (1f, 0f);

        _fx.Ui.Frames(1);

        Assert.Equal(new Vector3(k * 2f), text.Transform.LocalScale);
        Assert.Equal(k / 2f, text.Transform.Position.X, 0.001f);
        Assert.Equal(0f, text.Transform.Position.Y, 0.001f);
        Assert.Equal(0f, text.Transform.Position.Z);
    }

    [Fact]
    public void Without_spread_the_text_stands_over_its_point_and_the_height_is_stretched()
    {
        var text = new GameObject("fly").AddComponent<FlyTextController>();
        text.Init(Character(new Vector3(0, 0, 9)), 0f, 1f);
        text.SetHeight(2f);
        (text.r1, text.r2) = (0f, 0f);
        Assert.Equal(new Vector3(0, 2.2f, 0), text.height);

        _fx.Ui.Frames(1);

        // Projects the point 2.2 above the character to the screen with the main camera and back
        // with the UI camera; depth is left out of the comparison.
        var expected = _uiCamera.ScreenToWorldPoint(_fx.Camera.WorldToScreenPoint(new Vector3(0, 2.2f, 9)));
        Assert.Equal(expected.X, text.Transform.Position.X, 4);
        Assert.Equal(expected.Y, text.Transform.Position.Y, 4);
        Assert.False(float.IsNaN(text.Transform.LocalScale.X));
    }

    [Fact]
    public void A_text_at_the_eye_stays_put_and_one_without_animator_or_child_still_works()
    {
        using var log = new LogCapture();
        var text = new GameObject("bare").AddComponent<FlyTextController>();
        // The name after the colon is empty because the object has no child. The message comes
        // while the component is being added, so the capture must be open before that.
        Assert.Contains("childname : ", log.Errors);
        Assert.Null(text.anim);

        // The character stands at the camera, at distance 0, where dividing by the root of the
        // distance gives no finite scale. The position set after Init must survive the frame.
        text.Init(Character(Vector3.Zero), 0f, 1f);
        text.Transform.Position = new Vector3(3, 4, 0);
        _fx.Ui.Frames(1);

        Assert.Equal(new Vector3(3, 4, 0), text.Transform.Position);
        Assert.Equal(Vector3.One, text.Transform.LocalScale);
    }

    [Fact]
    public void A_text_takes_its_first_childs_animator_and_reports_the_child()
    {
        using var log = new LogCapture();
        var go = new GameObject("fly");
        var child = new GameObject("number");
        // The child and its animator must be in place before the text is added: no frame runs
        // before the asserts.
        child.Transform.SetParent(go.Transform, false);
        var animator = child.AddComponent<Animator>();

        var text = go.AddComponent<FlyTextController>();

        Assert.Same(animator, text.anim);
        Assert.Contains("childname : number", log.Errors);
    }

    [Fact]
    public void Reset_hides_the_text_and_stops_following()
    {
        var target = Character(new Vector3(0, 0, 4));
        var text = new GameObject("fly").AddComponent<FlyTextController>();
        text.Init(target, 0f, 1f);
        text.Reset();
        // A text that still followed its target would be scaled up again in this frame.
        _fx.Ui.Frames(1);
        Assert.Equal(Vector3.Zero, text.Transform.LocalScale);
        Assert.False(text.bUseful);
        Assert.Null(text.target);
    }

    [Fact]
    public void A_head_overlay_follows_in_front_and_hides_behind_the_camera()
    {
        var target = Character(new Vector3(1, 0, 5));
        var overlay = new GameObject("overlay").AddComponent<HeadInfoControl>();
        overlay.Init(target, 2f);

        _fx.Ui.Frames(1);
        Assert.Equal(new Vector3(1, 2, 5), overlay.Transform.Position);
        Assert.True(overlay.active);

        // Hiding must not end the updates, since the same overlay has to come back once the
        // character is in front again.
        target.Transform.Position = new Vector3(1, 0, -5);
        _fx.Ui.Frames(1);
        Assert.False(overlay.active);
        Assert.Equal(Vector3.Zero, overlay.Transform.LocalScale);

        target.Transform.Position = new Vector3(0, 0, 3);
        _fx.Ui.Frames(1);
        Assert.True(overlay.active);
        Assert.Equal(Vector3.One, overlay.Transform.LocalScale);

        overlay.Reset();
        Assert.False(overlay.bUseful);
        Assert.Equal(Vector3.Zero, overlay.Transform.LocalScale);
    }
}
