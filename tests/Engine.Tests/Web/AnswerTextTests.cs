namespace Engine.Tests.Web;

public sealed class AnswerTextTests
{
    public static TheoryData<string?, string> Answers => new()
    {
        { null, string.Empty },
        { "Tue, 24 Dec 2026 10:00:00 GMT", "Tue, 24 Dec 2026 10:00:00 GMT" },
        { "garbage\nError fake log line\r\u0007", "garbage\\u000AError fake log line\\u000D\\u0007" },
        { "caf\u00e9 \U0001F69A", "caf\u00e9 \U0001F69A" },
        { new string('x', 200), new string('x', AnswerText.MaxShown) + "\u2026" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_is_shown_on_one_line_and_cut_short(string? text, string shown) =>
        Assert.Equal(shown, AnswerText.ForLog(text));
}
