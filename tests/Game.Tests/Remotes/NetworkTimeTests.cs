/*
 * Checks the network clock end to end: a loopback TCP server plays the time source, a headless
 * host steps the frames, and the clock controller asks the server over a real socket. The
 * constructor points the URL setting at the server and adds the controller; a network test then
 * sets the Date header and the remote configs before the clock is initialised, directly or by
 * showing the main screen. The server runs on its own task while frames advance only when a test
 * runs them, so waiting goes through RunUntil. Tests that replace the static system clock put it
 * back in a finally block, or it would leak into later tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Engine.Hosting;
using Velkor.Core;
using Velkor.Remotes;
using Velkor.UI;

namespace Game.Tests.Remotes;

/// <summary>
/// The network clock against a time source on 127.0.0.1 that answers with the Date header it is told
/// to send: the server's time plus the real time elapsed, failures, the retry, the switch and the trigger.
/// </summary>
[Collection(LocalServerCollection.NAME)]
public sealed class NetworkTimeTests : IDisposable
{
    /// <summary>
    /// The value is 08:12:31 GMT, whatever the name says, in the form an HTTP Date header uses;
    /// NoonUtc is the same instant.
    /// </summary>
    private const string Noon = "Tue, 15 Nov 2022 08:12:31 GMT";
    private static readonly DateTime NoonUtc = new(2022, 11, 15, 8, 12, 31, DateTimeKind.Utc);

    private readonly DateSource _source = new();
    private readonly HeadlessHost _host = new();
    private readonly GlobalTimeController _clock;

    public NetworkTimeTests()
    {
        // Set before the component exists, so the clock cannot start out with any other address.
        Settings.Set(GlobalTimeController.URL_SETTING, _source.Url);
        var go = new GameObject("GlobalTime");
        _clock = go.AddComponent<GlobalTimeController>();
        _host.RunFrame();
    }

    [Fact]
    public void The_date_header_plus_the_real_time_elapsed_is_the_clock_and_the_device_clock_cannot_move_it()
    {
        _source.Date = Noon;
        RemotesController.SetConfigs(new GameConfigs { GlobalTimeSync = true });
        int synchronised = 0;
        // A named function, so that the same handler can be removed from the static event in the
        // finally block.
        void Count() => synchronised++;
        GlobalTimeController.OnSynchronized += Count;
        try
        {
            _clock.Initialize();
            RunUntil(() => _clock.TimeInfo?._lastSyncDate is not null);

            Assert.Equal(1, synchronised);
            Assert.Equal(new DateTime(2022, 11, 15, 8, 12, 31), _clock.TimeInfo!._lastSyncDateServer);
            // DateTime equality compares ticks and ignores the kind, so the equality above would
            // also pass for a UTC or local value; the kind needs its own check.
            Assert.Equal(DateTimeKind.Unspecified, _clock.TimeInfo._lastSyncDateServer!.Value.Kind);
            // The expected value goes through the same machine's time zone, so the test holds
            // wherever it runs.
            Assert.Equal(NoonUtc.ToLocalTime(), _clock.SyncDate);

            // 90.6 s later: one minute and thirty whole seconds on; a day added to the device's clock changes nothing.
            _host.RunSeconds(90.6);
            SystemClock.Set(() => DateTime.Now.AddDays(1));
            Assert.Equal(NoonUtc.ToLocalTime().AddSeconds(90), _clock.SyncDate);
            // 08:12:31 plus 90 s is 08:14:01; the server's date stays in UTC figures while
            // SyncDate is local.
            Assert.Equal(new DateTime(2022, 11, 15, 8, 14, 1), _clock.SyncDateServer);
            // Once synchronised, AnyDate follows the network clock and no longer the device's,
            // which is a day ahead here.
            Assert.Equal(_clock.SyncDate, _clock.AnyDate);
        }
        finally
        {
            GlobalTimeController.OnSynchronized -= Count;
            SystemClock.Set(null);
        }
    }

    /// <summary>
    /// The cases include no header, free text, a day that does not exist, and dates at both ends of
    /// the calendar, where a shift by a time zone or elapsed time could leave the range of
    /// DateTime.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("yesterday, around noon")]
    [InlineData("Thu, 31 Nov 2022 08:12:31 GMT")]
    [InlineData("Fri, 31 Dec 9999 23:59:59 GMT")]
    [InlineData("Mon, 01 Jan 0001 00:00:00 GMT")]
    [InlineData("Sat, 01 Jan 2201 00:00:00 GMT")]
    public void A_missing_unreadable_or_nonsense_header_is_a_failed_attempt_with_one_log_line(string? header)
    {
        _source.Date = header;
        RemotesController.SetConfigs(new GameConfigs { GlobalTimeSync = true });
        var now = new DateTime(2030, 1, 2, 3, 4, 5);
        SystemClock.Set(() => now);
        try
        {
            _clock.Initialize();
            // A failed attempt leaves the dates null, just as before it, so the log line is the
            // one sign to wait for.
            RunUntil(() => _host.Log.Any(l => l.Contains("Network time: ", StringComparison.Ordinal)));
            // Extra frames give a repeated attempt or a second warning the chance to appear, which
            // Assert.Single would then catch.
            _host.RunFrames(5);

            Assert.Null(_clock.SyncDate);
            Assert.Null(_clock.SyncDateServer);
            Assert.Equal(now, _clock.AnyDate);
            Assert.Single(_host.Log, l => l.StartsWith("Warning: Network time: ", StringComparison.Ordinal));
        }
        finally
        {
            SystemClock.Set(null);
        }
    }

    [Fact]
    public void After_a_failure_the_looped_synchronisation_tries_again_ten_seconds_later()
    {
        _source.Date = "garbled";
        RemotesController.SetConfigs(new GameConfigs { GlobalTimeSync = true });
        _clock.Initialize();
        RunUntil(() => _host.Log.Any(l => l.Contains("Network time: ", StringComparison.Ordinal)));
        // Changed only after the failure has been logged, so the first request is sure to have
        // received the garbled header.
        _source.Date = Noon;

        _host.RunSeconds(9.5);
        Assert.Equal(1, _source.Requests);
        // The frames now add up to 10.5 s, past the ten-second wait, where 9.5 s had brought no
        // second request.
        _host.RunSeconds(1);
        RunUntil(() => _clock.SyncDate is not null);
        Assert.Equal(2, _source.Requests);
    }

    /// <summary>
    /// An unset switch counts as off, like false; in the last case the switch is on and the forced
    /// mode alone keeps the clock local.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_the_switch_or_in_local_mode_the_clock_is_the_devices_and_nothing_is_asked(bool? globalTimeSync, bool forceMode)
    {
        _source.Date = Noon;
        RemotesController.SetConfigs(new GameConfigs { GlobalTimeSync = globalTimeSync });
        _clock.SetForceMode(forceMode);
        var now = new DateTime(2030, 1, 2, 3, 4, 5);
        SystemClock.Set(() => now);
        try
        {
            var gui = GameInterface.Build();
            // Nothing calls Initialize here: showing the main screen does it, as the IsInitialized
            // check confirms.
            gui.ShowScreen(ScreenTypes.Main);
            _host.RunSeconds(1);

            Assert.True(_clock.IsInitialized);
            Assert.Equal((now, now), (_clock.SyncDate, _clock.AnyDate));
            Assert.Equal(0, _source.Requests);
        }
        finally
        {
            SystemClock.Set(null);
        }
    }

    [Fact]
    public void The_main_screen_shown_unsynchronised_tries_once_more_each_time_and_not_once_synchronised()
    {
        _source.Date = "garbled";
        RemotesController.SetConfigs(new GameConfigs { GlobalTimeSync = true });
        var gui = GameInterface.Build();

        // The first screen initialises the clock, which starts the looped synchronisation: one attempt.
        gui.ShowScreen(ScreenTypes.Main);
        RunUntil(() => _source.Requests >= 1);
        gui.ShowScreen(ScreenTypes.Game);
        gui.ShowScreen(ScreenTypes.Main);
        RunUntil(() => _source.Requests >= 2);
        // RunUntil stops at the second request; a few more frames would reveal a third one that
        // should not come.
        _host.RunFrames(5);
        Assert.Equal(2, _source.Requests);

        _source.Date = Noon;
        gui.ShowScreen(ScreenTypes.Game);
        gui.ShowScreen(ScreenTypes.Main);
        RunUntil(() => _clock.SyncDate is not null);
        gui.ShowScreen(ScreenTypes.Game);
        gui.ShowScreen(ScreenTypes.Main);
        _host.RunFrames(30);
        // The three are the looped attempt at initialisation, the second showing of the main
        // screen and the third; the fourth showing comes after synchronisation and asks nothing.
        Assert.Equal(3, _source.Requests);
    }

    [Fact]
    public void Adding_elapsed_time_is_held_at_the_ends_of_the_calendar()
    {
        // One day before the maximum plus three days would overflow and throw in plain DateTime
        // addition; Plus stops at the last tick instead, and at tick 0 in the other direction.
        Assert.Equal(DateTime.MaxValue.Ticks, GlobalTimeController.Plus(DateTime.MaxValue.AddDays(-1), TimeSpan.FromDays(3)).Ticks);
        Assert.Equal(0, GlobalTimeController.Plus(DateTime.MinValue.AddDays(1), TimeSpan.FromDays(-3)).Ticks);
        Assert.Equal(NoonUtc.AddSeconds(90), GlobalTimeController.Plus(NoonUtc, TimeSpan.FromSeconds(90)));
    }

    /// <summary>
    /// 3725 s is 1 h, 2 min and 5 s. The leading unit is not padded, hours appear only when there
    /// are some, fractions are cut (5.9 gives 05), and hours run past 24 instead of turning into
    /// days.
    /// </summary>
    [Theory]
    [InlineData(3725f, "1 : 02 : 05")]
    [InlineData(65f, "1 : 05")]
    [InlineData(5.9f, "0 : 05")]
    [InlineData(90000f, "25 : 00 : 00")]
    public void Countdown_in_seconds(float seconds, string text) => Assert.Equal(text, GlobalTimeController.GetTimer(seconds));

    /// <summary>
    /// Four arguments are days, hours, minutes, seconds; three are hours, minutes, seconds. Without
    /// seconds the two leading units are shown, and 40 s reads 01M, not 00M.
    /// </summary>
    public static TheoryData<TimeSpan, bool, string> Spans => new()
    {
        { new TimeSpan(2, 5, 0, 0), false, "02D 05H" },
        { new TimeSpan(3, 7, 0), false, "03H 07M" },
        { TimeSpan.FromSeconds(40), false, "00H 01M" },
        { new TimeSpan(1, 2, 3, 4), true, "01D 02H 03M 04S" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Countdown_of_a_time_span(TimeSpan span, bool showSeconds, string text) => Assert.Equal(text, GlobalTimeController.GetTimer(span, showSeconds));

    public void Dispose()
    {
        _host.Dispose();
        _source.Dispose();
    }

    /// <summary>Runs frames, giving the time source's answer a moment to arrive between them.</summary>
    private void RunUntil(Func<bool> condition)
    {
        // Uses the real clock and not SystemClock, which a test may have frozen; a frozen deadline
        // would never pass.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "still waiting for the time source");
            Thread.Sleep(2);
            _host.RunFrame();
        }
    }

    /// <summary>
    /// A bare HTTP server on 127.0.0.1 that answers every request with the Date header it is given, or
    /// with none (a ready-made server would always add one).
    /// </summary>
    private sealed class DateSource : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so the address is known only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        private int _requests;

        public DateSource()
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _loop = Task.Run(Serve);
        }

        public string Url { get; }

        /// <summary>
        /// Volatile because the test thread writes it while the serving task reads it.
        /// </summary>
        public volatile string? Date;

        public int Requests => Volatile.Read(ref _requests);

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            // Cancelling and stopping end the pending accept; the wait is bounded, and the token
            // source goes last because the loop still uses it.
            _loop.Wait(TimeSpan.FromSeconds(5));
            _stop.Dispose();
        }

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }

                using (client)
                {
                    // A connection that breaks off costs only that client; the loop goes on to
                    // accept the next one.
                    try
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[8192];
                        var seen = new StringBuilder();
                        // A request may arrive in several pieces, so reading goes on to the blank
                        // line that ends the headers, or to the end of the stream.
                        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                        {
                            int read = await stream.ReadAsync(buffer, _stop.Token);
                            if (read == 0)
                            {
                                break;
                            }

                            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
                        }

                        // Read once, so that the null check and the text agree even if a test
                        // changes the header meanwhile.
                        var date = Date;
                        var head = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n" + (date is null ? string.Empty : $"Date: {date}\r\n") + "\r\nok";
                        // Counted before the answer is written, so a test that sees the effect of
                        // an answer also sees its request in the count.
                        Interlocked.Increment(ref _requests);
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                    {
                    }
                }
            }
        }
    }
}
