/*
 * Checks components that move a texture over a quad or set its render queue: FrameMaterials,
 * OffsetChange and tp_renderQueueSet. Quad makes an object with a fresh shared material, the test
 * sets the component's fields, and ticks of chosen length drive it. Results are mostly read
 * through Offset from the renderer's own material, while the shared one shows whether a change
 * leaked into it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Util;

namespace Game.Tests.terrain.effects;

[Collection(EngineLoopCollection.Name)]
public sealed class MaterialEffectTests
{
    private readonly EngineLoop _loop = new(() => 0d);

    private static (GameObject go, Material shared) Quad()
    {
        var go = new GameObject("quad");
        var shared = new Material(Shader.Find(BuiltinShaders.ParticlesAdditive)!);
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        return (go, shared);
    }

    /// <summary>
    /// Goes through Material, not SharedMaterial, so it sees the renderer's own copy, the one these
    /// components change.
    /// </summary>
    private static Vector2 Offset(GameObject go) => go.GetComponent<Renderer>()!.Material!.GetTextureOffset("_MainTex");

    [Fact]
    public void Flip_book_without_loop_stops_at_the_last_frame()
    {
        var (go, shared) = Quad();
        var book = go.AddComponent<FrameMaterials>();
        book.TileX = 4;
        book.TileY = 2;
        book.Loop = false;
        book.FPS = 10;
        _loop.Tick(0.01f);
        // Frames count from the top left while texture offsets count from the bottom, so with two
        // rows frame 0 has a y offset of 0.5.
        Assert.Equal(new Vector2(0f, 0.5f), Offset(go));
        Assert.Equal(new Vector2(0.25f, 0.5f), go.GetComponent<Renderer>()!.Material!.GetTextureScale("_MainTex"));
        var frames = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            // At 10 frames a second a frame lasts 0.1 s, so each tick of 0.11 s flips exactly once
            // here. The 4 x 2 sheet ends at index 7, reached on the seventh tick.
            _loop.Tick(0.11f);
            frames.Add(book.Index);
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 7, 7, 7, 7, 7], frames);
        // Index 7 is column 3 of row 1: x = 3 x 0.25 and y = 0, the bottom row.
        Assert.Equal(0.75f, Offset(go).X, 4);
        Assert.Equal(0f, Offset(go).Y, 4);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
    }

    /// <summary>
    /// Each case zeroes one axis, since a zero in either leaves no frame to show.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 0)]
    public void Flip_book_without_tiles_says_so_once_and_stops(int tileX, int tileY)
    {
        var (go, _) = Quad();
        var book = go.AddComponent<FrameMaterials>();
        book.TileX = tileX;
        book.TileY = tileY;
        using var log = new Game.Tests.Util.LogCapture();
        for (int i = 0; i < 5; i++) _loop.Tick(0.2f);
        Assert.False(book.Enabled);
        // Single fails on a second message, so five ticks may log only once; the component stops
        // itself after the first.
        Assert.Contains("TileX " + tileX, Assert.Single(log.Errors));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 0)]
    public void Flip_book_whose_tiles_go_to_zero_after_start_stops_once_and_flips_again_when_mended(int tileX, int tileY)
    {
        var (go, _) = Quad();
        var book = go.AddComponent<FrameMaterials>();
        book.TileX = 4;
        book.TileY = 2;
        book.FPS = 10;
        // The first tick lets the book start with good tiles, so the zero set below meets a
        // running flip book and not the check at start.
        _loop.Tick(0.01f);
        using var log = new Game.Tests.Util.LogCapture();
        book.TileX = tileX;
        book.TileY = tileY;
        for (int i = 0; i < 5; i++) _loop.Tick(0.11f);
        Assert.False(book.Enabled);
        Assert.Contains("TileX " + tileX, Assert.Single(log.Errors));

        // Enabled again still without tiles: stopped again, said once more, nothing thrown.
        book.Enabled = true;
        for (int i = 0; i < 5; i++) _loop.Tick(0.11f);
        Assert.False(book.Enabled);
        Assert.Equal(2, log.Errors.Count());

        // Mended to a sheet of 2 x 2: scaled to it, flipping through its four frames.
        book.TileX = 2;
        book.TileY = 2;
        book.Enabled = true;
        var frames = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            _loop.Tick(0.11f);
            frames.Add(book.Index);
        }
        Assert.Equal(2, log.Errors.Count());
        Assert.True(book.Enabled);
        Assert.All(frames, f => Assert.InRange(f, 0, 3));
        Assert.Equal(new Vector2(0.5f, 0.5f), go.GetComponent<Renderer>()!.Material!.GetTextureScale("_MainTex"));
        var offset = Offset(go);
        // With 2 x 2 tiles the column is Index % 2 and the row Index / 2. Index 1 gives (0.5, 0.5)
        // and index 2 gives (0, 0).
        Assert.Equal(0.5f * (book.Index % 2), offset.X, 4);
        Assert.Equal(0.5f * (1 - book.Index / 2), offset.Y, 4);
    }

    [Fact]
    public void Flip_book_starting_at_a_later_frame_shows_the_top_left_first()
    {
        var (go, _) = Quad();
        var book = go.AddComponent<FrameMaterials>();
        book.TileX = 4;
        book.TileY = 2;
        book.StartFrame = 3;
        book.FPS = 10;
        _loop.Tick(0.01f);
        // The start frame isn't shown at first: the offset is still that of frame 0. The first
        // flip then goes from 3 to 4, the first frame of the bottom row, at (0, 0).
        Assert.Equal(new Vector2(0f, 0.5f), Offset(go));
        _loop.Tick(0.11f);
        Assert.Equal(4, book.Index);
        Assert.Equal(new Vector2(0f, 0f), Offset(go));
    }

    /// <summary>
    /// Both offsets sweep up from -1 when their speed isn't zero, and stay at 0 when it is. In the
    /// last row 32 steps of 0.0625 reach 1, the next gives 1.0625 and jumps to -1, and the 34th
    /// ends at -0.9375.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 1f, 0f, 0f)]    // one phase: y sweeps -1 to 1 in 2 s and stays
    [InlineData(1f, 0f, 1f, 3f, 0f, 1f)]
    [InlineData(0f, 0.5f, 0f, 3f, 0.5f, 0f)] // endless: x goes -1 -> 0.5 in 3 s
    [InlineData(0f, 0.5f, 0f, 4.25f, -0.9375f, 0f)] // and jumps to -1 once past 1
    public void Offset_sweeps(float loopCount, float xSpeed, float ySpeed, float seconds, float x, float y)
    {
        var (go, _) = Quad();
        var change = go.AddComponent<OffsetChange>();
        change.LoopCount = loopCount;
        change.AXSpeed = xSpeed;
        change.AYSpeed = ySpeed;
        // Lets the component start without any time passing, so the steps below are counted from
        // the start of the sweep.
        _loop.Tick(0f);
        // steps exact in binary, so the jump past 1 falls on a known frame
        for (var t = 0f; t < seconds; t += 0.125f) _loop.Tick(0.125f);
        Assert.Equal(x, change.xoffset, 4);
        Assert.Equal(y, change.yoffset, 4);
        Assert.Equal(new Vector2(change.xoffset, change.yoffset), Offset(go));
    }

    [Fact]
    public void Render_queue_goes_on_the_shared_or_the_own_material()
    {
        var (go, shared) = Quad();
        go.AddComponent<tp_renderQueueSet>().queue = 2500;
        // A second shared material keeps the two cases apart; on the same one, the 2500 set by the
        // first would hide what the second does.
        var (other, otherShared) = Quad();
        var own = other.AddComponent<tp_renderQueueSet>();
        own.queue = 2600;
        own.isSharedMaterial = false;
        _loop.Tick(0.01f);
        Assert.Equal(2500, shared.RenderQueue);
        Assert.NotEqual(2600, otherShared.RenderQueue);
        Assert.Equal(2600, other.GetComponent<Renderer>()!.Material!.RenderQueue);
    }
}
