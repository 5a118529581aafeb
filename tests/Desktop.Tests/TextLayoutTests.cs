/*
 * Tests wrapping, alignment and one-line fitting in TextLayout with a made-up Measure in place of
 * a real font, so that expected widths can be worked out by hand. At size 20 a character is 10
 * wide, and results are compared exactly.
 */
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Every character is as wide as the font size is tall divided by two.</summary>
    private static float Measure(string text, float size) => text.Length * size / 2f;

    /// <summary>
    /// At size 20 a width of 100 holds ten characters: "drag the truck" needs 140 and breaks, while
    /// "the finish" needs exactly 100 and still fits. A word wider than the line stays whole on a
    /// line of its own.
    /// </summary>
    public static TheoryData<string, float, string[]> Wrapping => new()
    {
        { "fits on one line", 200, ["fits on one line"] },
        { "drag the truck to the finish", 100, ["drag the", "truck to", "the finish"] },
        { "Unbreakablewordhere stays", 50, ["Unbreakablewordhere", "stays"] },
        { "line one\nline two", 500, ["line one", "line two"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Long_lines_wrap_at_spaces_and_line_breaks_are_kept(string text, float width, string[] expected)
    {
        var lines = TextLayout.Layout(text, new PixelRect(0, 0, width, 400), 20, TextAnchor.UpperLeft, Measure);

        Assert.Equal(expected, lines.Select(l => l.Text));
    }

    /// <summary>
    /// The position is the line's upper left corner, with y growing downward. Centred it is 10 +
    /// (140 - 40) / 2 = 60 and 20 + (100 - 20) / 2 = 60; at the lower right it is 10 + 140 - 40 =
    /// 110 and 20 + 100 - 20 = 100.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 20)]
    [InlineData(TextAnchor.MiddleCenter, 60, 60)]
    [InlineData(TextAnchor.LowerRight, 110, 100)]
    public void The_block_of_text_is_placed_by_its_alignment(TextAnchor alignment, float x, float y)
    {
        // "abcd" at size 20 is 40 wide and 20 tall, in a 140 x 100 rectangle at (10, 20).
        var line = TextLayout.Layout("abcd", new PixelRect(10, 20, 140, 100), 20, alignment, Measure).Single();

        Assert.Equal((x, y), (line.Position.X, line.Position.Y));
    }

    /// <summary>
    /// Fourteen letters at size 15 need 105, at 14 only 98, so 14 is chosen. Text still too wide at
    /// size 10 is cut: after a whole word where there is a space, else inside the word, where 19
    /// letters and the ellipsis fill exactly 100.
    /// </summary>
    public static TheoryData<string, float, string, float> OneLine => new()
    {
        // Measured at size 20, each letter is 10 wide.
        { "level 12", 100, "level 12", 20 },
        { "First delivery", 100, "First delivery", 14 },
        { "two\nlines", 200, "two lines", 20 },
        { "Loader lifts the ball clear of the lane", 120, "Loader lifts the ball\u2026", 10 },
        { "Unbreakablewordthatgoesonandon", 100, "Unbreakablewordthat\u2026", 10 },
    };

    [Theory]
    [MemberData(nameof(OneLine))]
    public void A_one_line_text_too_wide_is_drawn_smaller_then_cut_short(string text, float width, string expectedText, float expectedSize)
    {
        var (fitted, size) = TextLayout.FitOneLine(text, width, 20, Measure);

        Assert.Equal((expectedText, expectedSize), (fitted, size));
        Assert.True(Measure(fitted, size) <= width, $"\"{fitted}\" at {size} is {Measure(fitted, size)} wide");
        // The fitted text must also survive layout with wrapping off; Single fails if it comes out
        // as more than one line.
        var line = TextLayout.Layout(fitted, new PixelRect(0, 0, width, 40), size, TextAnchor.MiddleCenter, Measure, wrap: false).Single();
        Assert.Equal(fitted, line.Text);
    }
}
