using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.ui.lists;

namespace Game.Tests.ui.widgets;

/// <summary>
/// What image tags in other players' chat lines put on the screen: the named sprite of the atlas, no wider than the
/// row, and nothing at all for a sprite the atlas lacks or for the list's measuring text.
/// </summary>
public sealed class InlineGraphicDrawingTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private IEnumerable<DrawItem> Drawn() => _ui.Pass.LastFrame.SelectMany(list => list.Items);

    private static UIAtlas Atlas()
    {
        var sheet = new Texture2D(16, 16) { Name = "icons" };
        return new UIAtlas { mainTexture = sheet, spriteDatas = [Sprite.Create(sheet, new Rect(0, 0, 8, 8), new Vector2(0.5f), name: "gold")] };
    }

    [Theory]
    [InlineData("a<quad name=gold size=20 width=1.5/>b", 30f)]
    [InlineData("a<quad name=gold size=256 width=256/>b", 300f)] // 65,536 px asked: the row's width given
    [InlineData("a<quad name=gold size=256 width=1/>b", 256f)]
    [InlineData("a<quad name=x size=256 width=256/>b", null)] // a sprite the atlas lacks
    public void An_inline_sprite_draws_its_sprite_no_wider_than_the_row_and_nothing_for_a_sprite_the_atlas_lacks(string line, float? drawnWidth)
    {
        var text = StreamFixture.RichText("Text_row", _ui.Canvas.Transform, 300);
        text.Value = line;
        var sprite = Assert.Single(text.Images.m_TextGraphics).graphic!;
        sprite.uiAtlas = Atlas();
        text.Value = line + " ";
        _ui.Frames(2);

        var drawn = Drawn().Where(d => d.Source is InlineSprite).ToArray();
        if (drawnWidth is { } width)
        {
            var item = Assert.Single(drawn);
            Assert.Equal(width, item.Mesh.Bounds.Size.X, 3);
            Assert.Same(sprite, item.Source);
        }
        else
        {
            Assert.Null(sprite.Sprite);
            Assert.Empty(drawn);
        }
    }

    [Fact]
    public void A_sprite_still_loading_draws_nothing_until_the_atlas_gives_it_its_sprite()
    {
        var text = StreamFixture.RichText("Text_row", _ui.Canvas.Transform, 300);
        text.Value = "a<quad name=gold size=20 width=1/>b";
        _ui.Frames(2);
        Assert.DoesNotContain(Drawn(), d => d.Source is InlineSprite);

        var sprite = text.Images.m_TextGraphics[0].graphic!;
        sprite.uiAtlas = Atlas();
        sprite.SetSprite("gold");
        _ui.Frames(2);
        Assert.Single(Drawn(), d => ReferenceEquals(d.Source, sprite));
    }

    [Fact]
    public void The_chat_lists_measuring_text_makes_no_graphics_and_draws_nothing_of_its_own()
    {
        var chat = StreamFixture.Chat(_ui.Canvas.Transform);
        var measure = chat.computerRichText!;
        foreach (var row in chat.m_RichTexts.Values) row!.Images.m_TextGraphics.Clear();
        chat.AddListItem("[stranger] <quad name=x size=256 width=256/> and <quad animname=y size=256 width=256/>");
        chat.RecenterOnListItem(0, true);
        _ui.Frames(2);

        Assert.Empty(measure.Images.m_TextGraphics);
        Assert.Empty(measure.Animations.m_TextGraphics);
        Assert.DoesNotContain(measure.GetComponentsInChildren<Graphic>(true), g => g.GameObject != measure.GameObject);
        Assert.DoesNotContain(Drawn(), d => d.Source is Component c && (c == measure || c.Transform.IsChildOf(measure.Transform)));
        // the row that shows the line has its graphics, and draws none of the sprite its atlas lacks
        var shown = chat.m_RichTexts[chat.GetItems().Single()]!;
        Assert.Single(shown.Images.m_TextGraphics);
        Assert.DoesNotContain(Drawn(), d => d.Source is InlineSprite);
    }
}
