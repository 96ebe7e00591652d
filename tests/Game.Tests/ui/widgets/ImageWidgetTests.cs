/*
 * Covers the widgets that show sprites, textures and frame sequences: which picture they pick,
 * when they keep the old one and how they size it. Atlases are cut from one shared sheet by the
 * helpers here, and the widgets find frames in them by name. Picture files are read below
 * LocalFileUtil.WritableRoot, a static that points to a temporary folder during each test.
 * Expected failures are read from the log, which is recorded from before the first widget is made.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Util;

namespace Game.Tests.ui.widgets;

/// <summary>Sprites, textures and image sequences.</summary>
[Collection(EngineLoopCollection.Name)]
public sealed class ImageWidgetTests : IDisposable
{
    private readonly UiHarness _ui = new();
    private readonly TempFolder _storage = new();
    private readonly LogScope _log = new();
    private readonly Texture2D _sheet = new(64, 64) { Name = "common" };

    public ImageWidgetTests()
    {
        LocalFileUtil.WritableRoot = _storage.Path;
    }

    public void Dispose()
    {
        _log.Dispose();
        LocalFileUtil.WritableRoot = string.Empty;
        _storage.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// The query runs anew at each use, so it also sees errors logged since the last one.
    /// </summary>
    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Type == LogType.Error).Select(e => e.Message);

    /// <summary>
    /// Slots are 8 wide, so slot 2 covers x from 16 to 24, and the 64 wide sheet has room for slots
    /// 0 to 7.
    /// </summary>
    private Sprite Frame(string name, int slot = 0) => Sprite.Create(_sheet, new Rect(slot * 8, 0, 8, 8), new Vector2(0.5f, 0.5f), name: name);

    private UIAtlas Atlas(params string[] names) => new() { mainTexture = _sheet, spriteDatas = names.Select((n, i) => Frame(n, i)).ToList() };

    private T Widget<T>(string name) where T : Component, new()
    {
        var go = _ui.Box(name, new Vector2(100, 100), new Vector2(50, 50)).GameObject;
        // The box comes with an image, which is removed at once so that the widget under test is
        // the only graphic when it is added.
        Engine.Object.DestroyImmediate(go.GetComponent<Image>());
        return go.AddComponent<T>();
    }

    [Fact]
    public void An_atlas_keeps_the_first_of_a_repeated_sprite_name_and_logs_it()
    {
        var first = Frame("icon_gold");
        // The second icon_gold has another slot, so returning the wrong one would be noticed. The
        // name after it must still be found.
        var atlas = new UIAtlas { mainTexture = _sheet, spriteDatas = [first, Frame("icon_gold", 1), Frame("icon_silver", 2)] };
        Assert.Same(first, atlas.Get("icon_gold"));
        Assert.NotNull(atlas.Get("icon_silver"));
        Assert.Null(atlas.Get("missing"));
        Assert.Contains(Errors, e => e.Contains("icon_gold"));
        Assert.Equal("common", atlas.textureName);

        Assert.Null(UIAtlas.Create(null));
        Assert.Contains("AssetInfo AssetDict is null", Errors);
    }

    [Fact]
    public void A_sprite_shows_names_of_its_atlas_keeps_its_picture_otherwise_and_follows_atlas_changes()
    {
        var sprite = Widget<UISprite>("Image_icon");
        sprite.SetSprite("icon_gold");
        Assert.Contains(Errors, e => e == "Sprite的图集为空：请先设置Image_icon的图集");
        Assert.Null(sprite.Sprite);

        sprite.uiAtlas = Atlas("icon_gold", "icon_silver");
        sprite.SetImage("icon_gold");
        Assert.Equal("icon_gold", sprite.Sprite!.Name);
        // An unknown name leaves the picture as it was, unlike a change of atlas below, which
        // clears a picture the new atlas does not have.
        sprite.spriteName = "no_such_icon";
        Assert.Equal("icon_gold", sprite.Sprite!.Name);

        sprite.uiAtlas = Atlas("other"); // the shown sprite is not one of the new atlas's
        Assert.Null(sprite.Sprite);

        sprite.SetImage("");
        Assert.Contains(Errors, e => e.StartsWith("使用UISprite SetImage时", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last two digits are alpha: 80 in hex is 128, so 128 / 255 or about 0.5. The other rows
    /// have five digits, no leading # or letters beyond f, and must leave the green untouched.
    /// </summary>
    [Theory]
    [InlineData("#ff000080", true)]
    [InlineData("#12345", false)]
    [InlineData("red", false)]
    [InlineData("#gg0000", false)]
    public void A_colour_that_does_not_parse_is_not_applied(string text, bool applied)
    {
        var sprite = Widget<UISprite>("Image_tint");
        sprite.Color = Color.Green;
        sprite.SetColor(text);
        Assert.Equal(applied ? new Color(1, 0, 0, 128 / 255f) : Color.Green, sprite.Color);
    }

    /// <summary>
    /// A limit of 0 means none. A width of 400 cut to 100 is a quarter, so the height goes from 200
    /// to 50; a height of 400 cut to 200 halves the width of 100 to 50. A 50 by 50 picture under
    /// limits of 100 is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 100, 0, 100, 50)]
    [InlineData(64, 64, 0, 0, 64, 64)]
    [InlineData(100, 400, 0, 200, 50, 200)]
    [InlineData(50, 50, 100, 100, 50, 50)]
    public void A_texture_following_its_size_shrinks_into_its_limits_but_never_grows(int w, int h, int maxW, int maxH, float width, float height)
    {
        var texture = Widget<UITexture>("Texture_pic");
        texture.followTextureSize = true;
        texture.maxWidth = maxW;
        texture.maxHeight = maxH;
        texture.SetTextureValue(new Texture2D(w, h));
        Assert.Equal(new Vector2(width, height), texture.RectTransform.SizeDelta);
    }

    [Fact]
    public void The_aspect_ratio_shows_the_centred_square()
    {
        var texture = Widget<UITexture>("Texture_pic");
        texture.SetAspectRatio(400, 200); // nothing shown yet
        Assert.Equal(new Rect(0, 0, 1, 1), texture.UvRect);
        texture.SetTextureValue(new Texture2D(400, 200));
        texture.SetAspectRatio(400, 200);
        // The square is 200 of the 400 wide, so half the width, starting at (1 - 0.5) / 2 = 0.25.
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), texture.UvRect);
    }

    [Fact]
    public void A_picture_file_is_shown_from_the_storage_only_and_belongs_to_the_widget()
    {
        var picture = new Texture2D(40, 20);
        var inside = Path.Combine(_storage.Path, "head.png");
        File.WriteAllBytes(inside, picture.EncodeToPNG());
        var outsideFolder = new TempFolder();
        var outside = Path.Combine(outsideFolder.Path, "head.png");
        File.WriteAllBytes(outside, picture.EncodeToPNG());

        var texture = Widget<UITexture>("Texture_head");
        Assert.False(texture.SetTextureByAbsPath(outside));
        Assert.Null(texture.Texture);
        // This path begins with the storage folder but leaves it through "..", so comparing only
        // the start of the text would let it pass.
        Assert.False(texture.SetTextureByAbsPath(Path.Combine(_storage.Path, "..", Path.GetFileName(outsideFolder.Path), "head.png")));
        Assert.False(texture.SetTextureByAbsPath(Path.Combine(_storage.Path, "missing.png")));
        Assert.False(texture.SetTextureByAbsPath(""));
        Assert.False(texture.SetTextureByAbsPath(" "));

        // With true the 40 by 20 picture is also cut to its centred square, hence the same 0.25
        // and 0.5 as for 400 by 200.
        Assert.True(texture.SetTextureByAbsPath(inside, true));
        var shown = (Texture2D)texture.Texture!;
        Assert.Equal((40, 20), (shown.Width, shown.Height));
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), texture.UvRect);
        Assert.True(texture.SetTextureByAbsPath(inside));
        // Asking for the file already shown keeps the texture instead of loading a second one.
        Assert.Same(shown, texture.Texture);

        texture.SetTextureValue(new Texture2D(8, 8)); // the file's texture is dropped with it
        // The old texture is gone only after a frame has run, so its life is checked after this.
        _ui.Frames(1);
        Assert.False(Engine.Object.IsAlive(shown));
        Assert.Equal("", texture.pathTextureName);
        outsideFolder.Dispose();
    }

    [Fact]
    public void A_sequence_shows_the_frame_of_its_index_and_keeps_its_picture_without_it()
    {
        var go = _ui.Box("Image_walk", new Vector2(100, 100), new Vector2(50, 50)).GameObject;
        var sequence = go.AddComponent<UIImageSequence>();
        // Frame 0 has the bare name and later ones add _1, _2 and so on. With walk_3 absent the
        // list ends after three, and walk_4 is not reached.
        sequence.uiAtlas = Atlas("walk", "walk_1", "walk_2", "walk_4");
        sequence.SetImage("walk", 2);
        Assert.Equal(3, sequence.spriteList.Count); // the frames stop at the first gap
        Assert.Equal("walk_2", go.GetComponent<Image>()!.Sprite!.Name);

        sequence.uiAtlas = Atlas("walk");
        // The new atlas has no frame 2, so the picture from the old one stays.
        sequence.SetImage("walk", 2);
        Assert.Equal("walk_2", go.GetComponent<Image>()!.Sprite!.Name);
    }

    /// <summary>
    /// Go by the results rather than the type names: Forward wraps round to f0, while Loop stays on
    /// f0_3.
    /// </summary>
    [Theory]
    [InlineData(UIImageAnimation.AnimType.Forward, "f0")]
    [InlineData(UIImageAnimation.AnimType.Loop, "f0_3")]
    public void An_animation_of_four_frames_starts_over_forward_and_holds_its_last_frame_otherwise(UIImageAnimation.AnimType type, string after)
    {
        var go = _ui.Box("Image_anim", new Vector2(100, 100), new Vector2(50, 50)).GameObject;
        go.SetActive(false);
        var animation = go.AddComponent<UIImageAnimation>();
        animation.animType = type;
        go.SetActive(true);
        animation.uiAtlas = Atlas("f0", "f0_1", "f0_2", "f0_3");
        animation.SetImage("f0", 0);
        var image = go.GetComponent<Image>()!;
        // Each picture lasts 0.1 s, so at 21 / 60 = 0.35 s the fourth shows. Six frames more make
        // 0.45 s, past the end of the run.
        _ui.Frames(21); // 0.35 s
        Assert.Equal("f0_3", image.Sprite!.Name);
        _ui.Frames(6); // past 0.4 s
        Assert.Equal(after, image.Sprite!.Name);
    }

    [Fact]
    public void A_sprite_its_script_places_by_local_position_is_put_back_where_its_anchors_say_the_next_frame_keeping_its_depth()
    {
        var sprite = Widget<UISprite>("Image_placed");
        // The layout has to have placed the sprite before its anchored position is read.
        _ui.Frames(2);
        var anchored = sprite.Transform.Position;

        sprite.SetPositon(30, 40, 5, local: true);
        _ui.Frames(1);

        Assert.Equal(new Vector3(anchored.X, anchored.Y, 5), sprite.Transform.Position);
        // A second frame shows that the depth of 5 lasts and is not lost when the anchors are
        // applied again.
        _ui.Frames(1);
        Assert.Equal(new Vector3(anchored.X, anchored.Y, 5), sprite.Transform.Position);
    }
}
