/*
 * Feeds log entries to Debug.OneLine and compares the single line that comes back, first for plain
 * text and then for an exception with its stack trace.
 */
namespace Engine.Tests.Platform;

/// <summary>What a quiet console makes of a log entry: one line, whatever the entry holds.</summary>
public class ConsoleLineTests
{
    /// <summary>
    /// Line breaks, blank lines and indentation between two lines shrink to one space, and white
    /// space at the end is dropped.
    /// </summary>
    public static TheoryData<string, string> Entries() => new()
    {
        { "Remote configuration: the fetch failed (HTTP 503).", "Remote configuration: the fetch failed (HTTP 503)." },
        { "Log Event: level_start\nlevel_num : 5 \n", "Log Event: level_start level_num : 5" },
        { "Line one\r\n\r\n  line two  ", "Line one line two" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_entry_of_several_lines_takes_one_console_line(string entry, string shown) =>
        Assert.Equal(shown, Debug.OneLine(entry));

    [Fact]
    public void An_exception_keeps_its_message_and_leaves_the_stack_trace_to_the_log_file()
    {
        // The exception must really be thrown: one that is only constructed has no stack trace,
        // and its text would be a single line.
        Exception thrown;
        try
        {
            throw new InvalidOperationException("the board has no finish tile");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        Assert.Contains("\n", thrown.ToString(), StringComparison.Ordinal);
        Assert.Equal(
            "System.InvalidOperationException: the board has no finish tile (the stack trace is in the log file)",
            Debug.OneLine(thrown.ToString()));
    }
}
