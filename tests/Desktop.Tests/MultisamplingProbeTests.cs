using Desktop.Hosting;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// The display's multisampling answer kept in the data folder: asked once per display, a damaged file or a
/// start that died opening its window asks again, and another renderer makes a kept refusal be asked again.
/// The child process and the question put to the display from this process are stood in for, the display
/// by a name of the test's own.
/// </summary>
public sealed class MultisamplingProbeTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// Held in a field because Dispose must hand RemoveSink the same delegate that was added; the
    /// sink list is static and outlives the test.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;
    private int _asked;

    public MultisamplingProbeTests()
    {
        _sink = (level, line) =>
        {
            // A probe may still be asking in the background, so a line can arrive from another
            // thread while the test's own thread is logging.
            lock (_log)
            {
                _log.Add($"{level}: {line}");
            }
        };
        Debug.AddSink(_sink);
    }

    public void Dispose()
    {
        Debug.RemoveSink(_sink);
        _folder.Dispose();
    }

    [Fact]
    public void Each_display_is_asked_once_and_its_answer_is_kept_beside_the_others()
    {
        string first = NewDisplay();
        string second = NewDisplay();

        var start = Start(first, works: true);
        Assert.True(start.Answer);
        Assert.Equal(MultisamplingProbe.Source.Asked, start.From);
        start.Opened("renderer one");
        Assert.Equal(MultisamplingProbe.Source.Asked, Start(second, works: false).From);

        var again = Start(first, works: false);
        Assert.True(again.Answer);
        Assert.Equal(MultisamplingProbe.Source.Kept, again.From);
        var other = Start(second, works: true);
        Assert.False(other.Answer);
        Assert.Equal(MultisamplingProbe.Source.Kept, other.From);
        Assert.Equal(2, _asked);
        // Reading back an intact file must be silent; a warning about it would name the file.
        Assert.DoesNotContain(_log, l => l.Contains(MultisamplingProbe.CacheFileName, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON at all", "\u0001\u0002 garbage" },
        { "cut short", "{ \"displays\": [ { \"display\": \"x\", \"multis" },
        { "no list of displays", "{ \"answers\": [] }" },
        { "a display without its answer", "{ \"displays\": [ { \"display\": \"x\" } ] }" },
        { "an answer of the wrong kind", "{ \"displays\": [ { \"display\": \"x\", \"multisampling\": \"yes\" } ] }" },
        { "a list where an object belongs", "[ 1, 2 ]" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_one_log_line_and_a_fresh_question_whose_answer_is_kept(string what, string text)
    {
        // The damage has to be in place before the first start, which is when the file is read.
        File.WriteAllText(_folder.File(MultisamplingProbe.CacheFileName), text);
        string display = NewDisplay();

        var start = Start(display, works: true);

        Assert.True(start.Answer, what);
        Assert.Equal(MultisamplingProbe.Source.Asked, start.From);
        Assert.Single(_log, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("are damaged", StringComparison.Ordinal) && l.Contains(MultisamplingProbe.CacheFileName, StringComparison.Ordinal));
        // The fresh answer must have replaced the damaged content, so this second start finds it
        // and does not ask.
        Assert.Equal(MultisamplingProbe.Source.Kept, Start(display, works: true).From);
    }

    [Fact]
    public async Task A_start_that_died_opening_a_window_on_a_kept_answer_has_the_next_one_go_without_and_ask_meanwhile()
    {
        string display = NewDisplay();
        Start(display, works: true).Opened("renderer");
        var dying = Start(display, works: true);
        Assert.Equal(MultisamplingProbe.Source.Kept, dying.From);
        // Opening leaves the mark file and Opened is never called on this probe, which is how the
        // next start sees a death.
        dying.Opening();

        var next = Start(display, works: true);

        // The window does not wait for the child process: no multisampling this once.
        Assert.False(next.Answer);
        Assert.Equal(MultisamplingProbe.Source.Doubted, next.From);
        Assert.Single(_log, l => l.Contains("ended while its multisampled window was opening", StringComparison.Ordinal));
        // The doubting start has already removed the mark, so one death casts doubt on one start
        // and not on those after it.
        Assert.False(File.Exists(_folder.File(MultisamplingProbe.OpeningFileName)));
        next.Opened("renderer");
        // The child's answer is stored by this background task, so the next start must come after
        // it; the time limit turns a hang into a failure.
        await next.Behind.WaitAsync(TimeSpan.FromSeconds(10));
        var asked = Start(display, works: false);
        Assert.True(asked.Answer);
        Assert.Equal(MultisamplingProbe.Source.Kept, asked.From);

        // A window that stands takes its mark away: the start after it keeps the answer.
        var standing = Start(display, works: true);
        standing.Opening();
        Assert.True(File.Exists(_folder.File(MultisamplingProbe.OpeningFileName)));
        standing.Opened("renderer");
        Assert.False(File.Exists(_folder.File(MultisamplingProbe.OpeningFileName)));
        Assert.Equal(MultisamplingProbe.Source.Kept, Start(display, works: true).From);
        // One question from the very first start and one from the background task; the starts on a
        // kept answer add none.
        Assert.Equal(2, _asked);
    }

    [Fact]
    public void Another_renderer_has_a_kept_refusal_asked_again_and_a_kept_yes_stay()
    {
        string refusing = NewDisplay();
        string taking = NewDisplay();
        Start(refusing, works: false).Opened("old driver");
        Start(taking, works: true).Opened("old driver");

        // This start still runs on the kept refusal, since the renderer is known only once the
        // window is open; Opened then drops the refusal, and the next start is the one that asks.
        Start(refusing, works: true).Opened("new driver");
        Start(taking, works: false).Opened("new driver");

        Assert.Single(_log, l => l.Contains("renderer changed (from \"old driver\" to \"new driver\")", StringComparison.Ordinal));
        var asked = Start(refusing, works: true);
        Assert.True(asked.Answer);
        Assert.Equal(MultisamplingProbe.Source.Asked, asked.From);
        Assert.Equal(MultisamplingProbe.Source.Kept, Start(taking, works: false).From);
        // Two first questions and one repeat for the refusing display; the kept yes cost nothing,
        // although its renderer changed as well.
        Assert.Equal(3, _asked);
    }

    /// <summary>
    /// Only a yes from the display settles it with 0 children. A no or a null goes on to the child,
    /// whose yes then wins, so the answer is true in all three rows.
    /// </summary>
    [Theory]
    [InlineData(true, MultisamplingProbe.Source.Checked, 0)]
    [InlineData(false, MultisamplingProbe.Source.Asked, 1)]
    [InlineData(null, MultisamplingProbe.Source.Asked, 1)]
    public void The_display_is_asked_from_this_process_first_and_only_its_yes_spares_the_child(bool? says, MultisamplingProbe.Source from, int children)
    {
        string display = NewDisplay();

        var start = Start(display, works: true, says);

        Assert.True(start.Answer);
        Assert.Equal(from, start.From);
        Assert.Equal(children, _asked);
        // Both sources now say no, so a true answer can only come from what was kept, whichever
        // source gave it.
        Assert.Equal(MultisamplingProbe.Source.Kept, Start(display, works: false, says: false).From);
    }

    [Fact]
    public async Task A_start_that_died_opening_a_window_on_the_displays_own_yes_has_the_childs_no_kept()
    {
        string display = NewDisplay();
        var dying = Start(display, works: false, says: true);
        Assert.Equal(MultisamplingProbe.Source.Checked, dying.From);
        dying.Opening();
        Assert.True(File.Exists(_folder.File(MultisamplingProbe.OpeningFileName)));

        var next = Start(display, works: false, says: true);
        Assert.False(next.Answer);
        Assert.Equal(MultisamplingProbe.Source.Doubted, next.From);
        await next.Behind.WaitAsync(TimeSpan.FromSeconds(10));

        // Both sources now say yes, yet the child's no stands: it was kept, and a kept answer is
        // used before the display is asked.
        var after = Start(display, works: true, says: true);
        Assert.False(after.Answer);
        Assert.Equal(MultisamplingProbe.Source.Kept, after.From);
        Assert.Equal(1, _asked);
    }

    [WindowFact]
    public void The_virtual_display_answers_the_question_from_this_process()
    {
        _ = VirtualDisplay.Name;

        // Mesa's software renderer offers 4x multisampling; a wrong structure or call would be a refusal here.
        Assert.True(GlxMultisampleCheck.Ask());
        // Asked twice because the first call must leave nothing behind in the process that spoils
        // a later one.
        Assert.True(GlxMultisampleCheck.Ask());
    }

    [Fact]
    public void The_display_key_names_the_display_and_its_drivers()
    {
        string key = MultisamplingProbe.DisplayKey();

        // An unset variable is null and concatenates as nothing, so the expected text is then
        // "DISPLAY=;".
        Assert.Contains("DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ";", key, StringComparison.Ordinal);
        Assert.Contains("LIBGL_ALWAYS_SOFTWARE=", key, StringComparison.Ordinal);
        Assert.Contains(";libraries=", key, StringComparison.Ordinal);
    }

    // A display name of this test alone: answers found earlier in the test process are kept per display too.
    private static string NewDisplay() => "test display " + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Imitates one program start. The works argument is what the child would answer and says what
    /// the display answers from this process; the default null leaves the decision to the child.
    /// </summary>
    private MultisamplingProbe Start(string display, bool works, bool? says = null) =>
        MultisamplingProbe.Start(
            _folder.Path,
            () => display,
            () =>
            {
                // Interlocked because a doubting start runs this on a background task, not on the
                // test's thread.
                Interlocked.Increment(ref _asked);
                return works;
            },
            () => says);
}
