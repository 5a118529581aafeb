/*
 * Tests WebRequest against a real HTTP server on the loopback address, in its blocking form
 * (DownloadText) and its asynchronous form (Get). The blocking tests need no host, while the
 * asynchronous one needs a HeadlessHost, because its completion is delivered by a frame. Failures
 * are expected as fields of the response and not as exceptions.
 */
using Dockyard.Testing;
using Engine.Hosting;

namespace Engine.Tests.Web;

public class WebRequestTests
{
    [Fact]
    public void A_blocking_download_returns_the_text_and_the_headers()
    {
        using var server = new TestWebServer();
        server.Serve("/time", "hello ✓", contentType: "text/plain; charset=utf-8", headers: new Dictionary<string, string> { ["Date"] = "Wed, 23 Dec 2026 01:02:03 GMT" });

        var response = WebRequest.DownloadText(server.Url("/time"));

        Assert.True(response.IsSuccess, response.Error);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("hello ✓", response.Text);
        // The server sent "Date" and the lookup asks for "date": header names are matched without
        // regard to case.
        Assert.Equal("Wed, 23 Dec 2026 01:02:03 GMT", response.GetResponseHeader("date"));
    }

    [Fact]
    public void An_asynchronous_request_is_done_on_the_game_thread_at_the_start_of_a_frame()
    {
        using var server = new TestWebServer();
        server.Serve("/doc", "{}");
        using var host = new HeadlessHost();
        var completedOnGameThread = false;
        // No frame has this number, so the comparison below fails if Completed is not raised.
        var completedInFrame = -1;

        var operation = WebRequest.Get(server.Url("/doc"));
        operation.Completed += _ =>
        {
            completedOnGameThread = host.Runtime.IsGameThread;
            completedInFrame = host.FrameCount;
        };
        Assert.True(TestWebServer.WaitFor(operation.Task));

        // The answer is in, but it is delivered only when the game runs its next frame.
        Assert.False(operation.IsDone);
        host.RunFrame();

        Assert.True(operation.IsDone);
        Assert.True(completedOnGameThread);
        Assert.Equal(host.FrameCount, completedInFrame);
        Assert.Equal("{}", operation.Response!.Text);
    }

    /// <summary>
    /// Each function prepares the server and returns the address to ask. Where no HTTP answer came,
    /// the status is 0 and the failure counts as a network error. The 404 and 500 answers keep
    /// their status and do not. The last body is one byte over the cap, so the request fails
    /// although its status is 200.
    /// </summary>
    public static TheoryData<string, Func<TestWebServer, string>, int, bool> Failures() => new()
    {
        { "a missing page", s => s.Url("/missing"), 404, false },
        { "a server error", s => { s.Serve("/broken", "oops", status: 500); return s.Url("/broken"); }, 500, false },
        { "a refused connection", _ => "http://127.0.0.1:1/doc", 0, true },
        { "an address that is not http", _ => "file:///etc/passwd", 0, true },
        { "no address at all", _ => "not an address", 0, true },
        { "an answer beyond the size cap", s => { s.ServeBytes("/huge", new byte[WebRequest.DefaultMaxResponseBytes + 1]); return s.Url("/huge"); }, 200, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_described_and_never_thrown(string what, Func<TestWebServer, string> address, int status, bool networkError)
    {
        using var server = new TestWebServer();

        var response = WebRequest.DownloadText(address(server));

        Assert.False(response.IsSuccess, what);
        Assert.False(string.IsNullOrEmpty(response.Error));
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(networkError, response.IsNetworkError);
    }

    [Fact]
    public void A_server_that_does_not_answer_ends_in_a_time_out()
    {
        using var server = new TestWebServer();
        server.Withhold("/slow");

        // The server withholds its answer until it is disposed, so the limit of 0.3 s is what ends
        // this call.
        var response = WebRequest.DownloadText(server.Url("/slow"), TimeSpan.FromSeconds(0.3));

        // A time-out sets both flags, so code that checks just IsNetworkError sees it as well.
        Assert.True(response.TimedOut);
        Assert.True(response.IsNetworkError);
        Assert.Contains("no answer within 0.3 s", response.Error);
    }
}
