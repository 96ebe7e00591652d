/*
 * Checks the shared GUI styles against a table of expected looks. Each row of Styles feeds one run
 * of the theory, which finds the style by its property name through reflection; a separate test
 * covers the backgrounds, which the table leaves out.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Util;

public class AllGUIStylesTests
{
    /// <summary>
    /// The first value does two jobs: it selects the property and is also the name the style must
    /// carry. Using nameof makes a renamed property a compile error instead of a failed lookup.
    /// </summary>
    public static TheoryData<string, Color, int, TextAnchor, FontStyle> Styles => new()
    {
        { nameof(AllGUIStyles.Magenta), Color.Magenta, 0, TextAnchor.UpperLeft, FontStyle.Normal },
        { nameof(AllGUIStyles.Red), Color.Red, 0, TextAnchor.UpperLeft, FontStyle.Normal },
        { nameof(AllGUIStyles.Blue), Color.Blue, 0, TextAnchor.UpperLeft, FontStyle.Normal },
        { nameof(AllGUIStyles.Green), Color.Green, 0, TextAnchor.UpperLeft, FontStyle.Normal },
        { nameof(AllGUIStyles.Cyan), Color.Cyan, 0, TextAnchor.UpperLeft, FontStyle.Normal },
        { nameof(AllGUIStyles.Yellow), Color.Yellow, 0, TextAnchor.UpperLeft, FontStyle.Normal },
        { nameof(AllGUIStyles.Red50), Color.Red, 50, TextAnchor.UpperCenter, FontStyle.Normal },
        { nameof(AllGUIStyles.Blue50), Color.Blue, 50, TextAnchor.UpperCenter, FontStyle.Normal },
        { nameof(AllGUIStyles.Green50), Color.Green, 50, TextAnchor.UpperCenter, FontStyle.Normal },
        { nameof(AllGUIStyles.NewButtonStyle), Color.Red, 15, TextAnchor.MiddleCenter, FontStyle.Bold },
        { nameof(AllGUIStyles.DeleteButtonStyle), Color.Red, 15, TextAnchor.MiddleCenter, FontStyle.Bold },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Each_style_is_one_shared_instance_with_its_colour_size_alignment_and_weight(string name, Color color, int size, TextAnchor alignment, FontStyle fontStyle)
    {
        var property = typeof(AllGUIStyles).GetProperty(name)!;
        var style = (GUIStyle)property.GetValue(null)!;
        // Reading the property a second time must give the same object, so a getter that builds a
        // new style per call fails here.
        Assert.Same(style, property.GetValue(null));
        Assert.Equal((name, color, size, alignment, fontStyle), (style.Name, style.TextColor, style.FontSize, style.Alignment, style.FontStyle));
    }

    [Fact]
    public void The_button_styles_keep_the_buttons_look_and_the_text_styles_draw_no_fill()
    {
        Assert.Equal(GUI.Skin.Button.Background, AllGUIStyles.NewButtonStyle.Background);
        // The two button rows differ in nothing but their names, so this keeps them from being one
        // object under two properties.
        Assert.NotSame(AllGUIStyles.NewButtonStyle, AllGUIStyles.DeleteButtonStyle);
        Assert.Equal(Color.Clear, AllGUIStyles.Red50.Background);
    }
}
