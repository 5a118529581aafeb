using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Every character is as wide as the font size is tall divided by two.</summary>
    private static float Measure(string text, float size) => text.Length * size / 2f;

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
}
