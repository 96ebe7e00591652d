/*
 * Checks how UIRichText turns markup into shown text, clickable links and inline pictures, and
 * what it does with markup that cannot be read. Rich places a text on the harness canvas and
 * rebuilds it at once, so tests can read mesh, links and graphics without running frames. Link and
 * picture positions are vertex indexes into the text's mesh, four to a drawn glyph. Click turns a
 * point in the text's own space into the screen position a pointer event carries.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Game.Tests.ui.widgets;

public sealed class UIRichTextTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private UIRichText Rich(string value, Vector2? size = null)
    {
        var go = new GameObject("Text_rich");
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        // Both anchors at zero make the anchored position count from the canvas corner, whatever
        // the size of the canvas.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(300, 300);
        rect.SizeDelta = size ?? new Vector2(400, 100);
        var text = go.AddComponent<UIRichText>();
        text.FontSize = 20;
        text.Value = value;
        text.Rebuild();
        return text;
    }

    /// <summary>
    /// The point is local to the text, as link boxes and mesh vertices are. It goes through world
    /// space to the screen, with no camera.
    /// </summary>
    private static PointerEventData Click(UIRichText text, Vector2 local, PointerEventData.InputButton button = PointerEventData.InputButton.Left) =>
        new(EventSystem.Current!)
        {
            Button = button,
            Position = RectTransformUtility.WorldToScreenPoint(null, text.Transform.TransformPoint(new Vector3(local, 0))),
        };

    private static Vector2 Centre(Rect box) => box.Position + box.Size * 0.5f;

    // A text shown again as it was (its screen hidden for a cutscene and shown after) keeps the markup read for it,
    // links and all; one whose style changed while hidden is read again with the new style.
    [Fact]
    public void A_text_shown_again_unchanged_keeps_its_markup_and_a_new_style_reads_it_again()
    {
        var text = Rich("a <link url=x1>bc</link> d");
        // The markup is looked up by the shown text, with the link tags already taken out. The
        // tests below compare the object itself, so an equal but newly read markup would not pass
        // as kept.
        var markup = text.MarkupOf("a bc d");

        text.GameObject.SetActive(false);
        text.GameObject.SetActive(true);
        Assert.Same(markup, text.MarkupOf("a bc d"));
        Assert.Equal("x1", Assert.Single(text.Links.m_HyperlinkDatas).url);

        text.GameObject.SetActive(false);
        // The change comes while the object is hidden, so it has to be noticed when the text is
        // shown again.
        text.FontStyle = FontStyle.Bold;
        text.GameObject.SetActive(true);
        Assert.NotSame(markup, text.MarkupOf("a bc d"));
        Assert.Equal("a bc d", text.ShownText);
        Assert.Equal("x1", Assert.Single(text.Links.m_HyperlinkDatas).url);
    }

    [Fact]
    public void A_link_shows_its_text_spans_its_glyphs_and_reports_its_url_when_clicked()
    {
        var text = Rich("a <link url=x1>bc</link> d");
        Assert.Equal("a bc d", text.ShownText);
        var link = Assert.Single(text.Links.m_HyperlinkDatas);
        // Spaces draw no glyph: "a" has vertices 0 to 3, "b" 4 to 7 and "c" 8 to 11. The link
        // starts at 4 and its end, 12, is exclusive.
        Assert.Equal((4, 12, "x1"), (link.start, link.end, link.url));
        var box = Assert.Single(link.bounds);

        var urls = new List<string>();
        var empties = 0;
        text.SetOnLinkClick(urls.Add);
        text.SetOnEmptyClick(() => empties++);
        // Vertex 4 is the first corner of "b"; one unit right and up from it lies inside the link.
        var b = text.Mesh.Vertices[4];
        text.OnPointerClick(Click(text, new Vector2(b.X + 1, b.Y + 1)));
        Assert.Equal(["x1"], urls);
        Assert.True(text.Raycast(Click(text, Centre(box)).Position, null));

        // A right click on the link counts as an empty click, as does a left click 60 units past
        // its right edge. That makes two empty clicks, and still one url.
        text.OnPointerClick(Click(text, Centre(box), PointerEventData.InputButton.Right));
        text.OnPointerClick(Click(text, new Vector2(box.XMax + 60, Centre(box).Y)));
        Assert.Equal((1, 2), (urls.Count, empties));
    }

    [Fact]
    public void A_link_that_wraps_gets_a_box_per_line_and_a_click_raises_once()
    {
        // At font size 20 the words do not fit into 110 units, so the link runs over more than one
        // line.
        var text = Rich("xx <link url=w>aaaa bbbb cccc</link>", new Vector2(110, 100));
        var link = Assert.Single(text.Links.m_HyperlinkDatas);
        Assert.True(link.bounds.Count >= 2);
        var urls = new List<string>();
        text.SetOnLinkClick(urls.Add);
        // Clicks the second line's box; the url must come once, not once for each box.
        text.OnPointerClick(Click(text, Centre(link.bounds[1])));
        Assert.Equal(["w"], urls);
    }

    [Fact]
    public void Image_tags_make_pooled_sprites_of_their_size_and_fewer_tags_destroy_the_surplus()
    {
        var text = Rich("a<quad name=gold size=20 width=1.5/>b<quad name=gem size=20 width=1.5/>");
        var images = text.Images.m_TextGraphics;
        Assert.Equal(2, images.Count);
        Assert.Equal(["Image_0", "Image_1"], images.Select(i => i.graphic!.GameObject.Name));
        // The width in a tag is a factor of its size: 20 × 1.5 gives 30 wide and 20 high.
        Assert.All(images, i => Assert.Equal(new Vector2(30, 20), i.graphic!.RectTransform.SizeDelta));
        Assert.Equal(["gold", "gem"], images.Select(i => i.name));

        // Kept before the text changes, because the list has only one entry afterwards.
        var second = images[1].graphic!.GameObject;
        // Setting the value updates the pictures by itself, with no Rebuild here.
        text.Value = "<quad name=gold size=20 width=1.5/>";
        Assert.Single(text.Images.m_TextGraphics);
        Assert.False(Engine.Object.IsAlive(second));
    }

    [Fact]
    public void Animation_tags_make_their_own_pooled_frame_animations_beside_the_sprites()
    {
        var text = Rich("");
        // Set before the markup, so that the animation made for the tag takes this interval.
        text.animTimeInterval = 0.25f;
        text.Value = "a<quad name=gold size=20 width=1.5/>b<quad animname=fire size=30 width=1/>c";
        text.Rebuild();
        Assert.Single(text.Images.m_TextGraphics);
        var anims = text.Animations.m_TextGraphics;
        Assert.Single(anims);
        var anim = anims[0].graphic!;
        Assert.Equal(("Anim_0", "fire", 0.25f), (anim.GameObject.Name, anims[0].name, anim.timeInterval));
        Assert.Equal(new Vector2(30, 30), anim.RectTransform.SizeDelta);
        // The picture takes no raycasts, so a click on it can still reach the text beneath.
        Assert.False(anim.GameObject.GetComponent<Image>()!.RaycastTarget);
        // the animation's placeholder is the fourth glyph of the shown text, after "a", the sprite and "b"
        Assert.Equal(3 * 4 + 3, anims[0].index);
        // Unlike link tags, a quad tag stays in the shown text, where it holds the place for the
        // picture.
        Assert.Contains("<quad animname=fire", text.ShownText);

        text.Value = "no pictures";
        Assert.Empty(text.Animations.m_TextGraphics);
        Assert.False(Engine.Object.IsAlive(anim));
    }

    [Fact]
    public void Inline_sprites_show_the_named_sprite_of_their_atlas()
    {
        var text = Rich("a<quad name=gold size=20 width=1/>b");
        var sprite = text.Images.m_TextGraphics[0].graphic!;
        Assert.Null(sprite.Sprite); // no atlas yet: nothing to show, nothing logged
        var sheet = new Texture2D(16, 16) { Name = "icons" };
        sprite.uiAtlas = new UIAtlas { mainTexture = sheet, spriteDatas = [Sprite.Create(sheet, new Rect(0, 0, 8, 8), new Vector2(0.5f), name: "gold")] };
        // The new value looks the name up again, now with an atlas, and reuses the same pooled
        // graphic.
        text.Value = "c<quad name=gold size=20 width=1/>d";
        Assert.Same(sprite, text.Images.m_TextGraphics[0].graphic);
        Assert.Equal("gold", sprite.Sprite!.Name);
        Assert.Same(text.Material, sprite.Material);
    }

    /// <summary>
    /// Sizes that are no number, overflow, are far too large or are empty, and tags left open or
    /// without a url: each is passed over, and Value still returns what was set.
    /// </summary>
    [Theory]
    [InlineData("a<quad name=x size=20% width=1/>b")]
    [InlineData("a<quad name=x size=1e999 width=1/>b")]
    [InlineData("a<quad name=x size=99999 width=1/>b")]
    [InlineData("a<quad name=x size= width=1/>b")]
    [InlineData("<link url=>x</link><link url=a>")]
    [InlineData("<quad name=x size=20 width=1.5/")]
    public void Markup_that_does_not_read_never_throws_and_makes_no_graphic(string value)
    {
        var text = Rich(value);
        Assert.Empty(text.Images.m_TextGraphics);
        Assert.Equal(value, text.Value);
    }

    [Fact]
    public void Ten_thousand_quads_are_capped_and_sizes_read_the_same_under_a_comma_culture()
    {
        // Far more tags than MaxInlineGraphics; both the list and the child objects must stop at
        // that number.
        var many = string.Concat(Enumerable.Repeat("<quad name=x size=10 width=1/>", 10_000));
        var text = Rich(many);
        Assert.Equal(UIRichText.MaxInlineGraphics, text.Images.m_TextGraphics.Count);
        Assert.Equal(UIRichText.MaxInlineGraphics, text.Transform.ChildCount);

        var culture = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture is read-only, so a clone is changed. With a point as group
            // separator, reading "20.5" by the current culture could give 205.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            (comma.NumberFormat.NumberDecimalSeparator, comma.NumberFormat.NumberGroupSeparator) = (",", ".");
            CultureInfo.CurrentCulture = comma;
            text.Value = "<quad name=x size=20.5 width=1.5/>";
            var image = Assert.Single(text.Images.m_TextGraphics);
            Assert.Equal((20.5f, 1.5f), (image.size, image.width));
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // inherit the comma culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Escaped_words_show_their_markup_as_text()
    {
        // Once escaped, the words contain no tag that is read as a link or a picture.
        var text = Rich(UIRichText.Escape("<link url=evil>click</link><quad name=x size=20 width=1/>"));
        Assert.Empty(text.Links.m_HyperlinkDatas);
        Assert.Empty(text.Images.m_TextGraphics);
    }

    [Fact]
    public void A_cut_text_keeps_its_first_lines_and_ends_with_an_ellipsis()
    {
        var go = new GameObject("Text_cut");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 60);
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        var text = go.AddComponent<UIRichText>();
        text.FontSize = 20;
        // The first two values repeat the size of the rect.
        text.adjustHeightExtents = new Vector3(200, 60, 2);
        text.Value = "line one\nline two\nline three\nline four";
        // Two of the four lines remain, and "line two" gives up its last two letters to the three
        // dots.
        Assert.Equal("line one\nline t...", text.ShownText);
    }
}
