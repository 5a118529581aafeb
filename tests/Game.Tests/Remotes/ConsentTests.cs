/*
 * Runs the start scene against a local web server and checks whether the consent step goes on to
 * the game or shows its screen. A test tells the server what to answer, builds a Start, which sets
 * up host, settings and scenes, and calls RunUntilDecided before it looks at the result. The saved
 * values are read while that Start is alive, because they belong to its host. Starts that share
 * the data folder act as one player coming back. The last two tests need no server answer: they
 * drive the tracking gate that also leads to the main scene.
 */
using Dockyard.Testing;
using Engine;
using Engine.Hosting;
using Velkor.Core;
using Velkor.Saves;

namespace Game.Tests.Remotes;

/// <summary>
/// The consent step of the start scene against a consent endpoint on 127.0.0.1: who goes straight to the
/// game, who sees the consent screen, what accepting keeps, and that a later start skips it all.
/// </summary>
[Collection(LocalServerCollection.NAME)]
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the file calls spell out the full name.
    /// </summary>
    private const string Path = "/getconfig";

    private readonly TestWebServer _server = new();
    /// <summary>
    /// A new folder for each test case, since xUnit builds the class anew for each one; no
    /// acceptance carries over.
    /// </summary>
    private readonly string _folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "consent-tests-" + Guid.NewGuid().ToString("N"));

    public ConsentTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Body, status and whether the screen is expected. Only the JSON value false under the exact
    /// key with status 200 avoids the screen, and white space does not matter. The string "false",
    /// another key, text that is not JSON and a 500 with a good body all lead to the screen.
    /// </summary>
    public static TheoryData<string, int, bool> Answers => new()
    {
        { """{"other":1,"is_request_in_eea_or_unknown":false}""", 200, false },
        { "{\"is_request_in_eea_or_unknown\": \n\t false}", 200, false },
        { """{"is_request_in_eea_or_unknown":true}""", 200, true },
        { """{"is_request_in_eea_or_unknown":"false"}""", 200, true },
        { """{"is_request_in_eea":false}""", 200, true },
        { "not json at all", 200, true },
        { """{"is_request_in_eea_or_unknown":false}""", 500, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_clear_false_goes_on_without_the_screen_and_counts_as_accepted(string answer, int status, bool screen)
    {
        _server.Serve(Path, answer, status);
        using var start = new Start(_folder, _server.Url(Path));
        start.RunUntilDecided();

        Assert.Equal(screen, start.ScreenShown);
        Assert.Equal(!screen, start.GameLoaded);
        // Exactly one of the two is set: a clear false saves (1, 0), accepted without being shown,
        // and anything else saves (0, 1).
        Assert.Equal((screen ? 0 : 1, screen ? 1 : 0), (Saves.IsGDPRAccepted.Value, Saves.IsGDPRShown.Value));
        // One request per decision, so a failed answer is not asked for again.
        Assert.Equal(1, _server.RequestCount(Path));
    }

    /// <summary>
    /// Among these are a local port where normally nothing listens, a name under the reserved
    /// .invalid domain, which does not resolve, and a scheme that is not a web address.
    /// </summary>
    public static TheoryData<string> Unreachable => new()
    {
        "http://127.0.0.1:1/getconfig",
        "http://consent.invalid/getconfig",
        "file:///etc/hostname",
        string.Empty,
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_endpoint_that_cannot_be_reached_shows_the_screen(string url)
    {
        using var start = new Start(_folder, url, offline: true);
        start.RunUntilDecided();

        Assert.True(start.ScreenShown);
        Assert.False(start.GameLoaded);
        Assert.Equal(1, Saves.IsGDPRShown.Value);
        // The failure must also leave a warning in the log, not just the screen.
        Assert.Contains(start.Host.Log, l => l.StartsWith("Warning: Consent: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_never_answers_holds_no_frame_and_the_screen_follows_within_the_bound()
    {
        _server.Withhold(Path);
        using var start = new Start(_folder, _server.Url(Path), timeoutSeconds: "0.5");

        // Frames go on while the query waits.
        start.Host.RunFrames(10);
        // Still undecided after ten frames: the query neither blocks the frame loop nor counts as
        // an answer while it waits.
        Assert.False(start.ScreenShown || start.GameLoaded);

        start.RunUntilDecided();
        Assert.True(start.ScreenShown);
        // Either wording of the timeout is accepted.
        Assert.Contains(start.Host.Log, l => l.Contains("no answer within", StringComparison.Ordinal) || l.Contains("no answer from the consent endpoint", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Accepting_by_button_or_Enter_keeps_the_acceptance_and_the_next_start_skips_the_screen(bool byEnter)
    {
        _server.Serve(Path, """{"is_request_in_eea_or_unknown":true}""");
        // The block ends the first host before the second start opens the same folder.
        using (var start = new Start(_folder, _server.Url(Path)))
        {
            start.RunUntilDecided();
            Assert.True(start.ScreenShown);
            if (byEnter)
            {
                start.Host.PressKey(KeyCode.Return);
            }
            else
            {
                start.Tap("AcceptButton");
            }

            start.Host.RunFrames(3);
            Assert.True(start.GameLoaded);
            Assert.False(start.ScreenShown);
            // Both are set here, unlike after a clear false, where the screen was never shown.
            Assert.Equal((1, 1), (Saves.IsGDPRAccepted.Value, Saves.IsGDPRShown.Value));
        }

        using var again = new Start(_folder, _server.Url(Path));
        // A few plain frames are enough, because with the acceptance saved there is no answer to
        // wait for.
        again.Host.RunFrames(3);
        Assert.True(again.GameLoaded);
        Assert.False(again.ScreenShown);
        // Still the single request of the first start: the second did not ask the endpoint.
        Assert.Equal(1, _server.RequestCount(Path));
    }

    [Theory]
    [InlineData("https://studio.example/privacy", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("shipped", true)]
    [InlineData("shipped/../../../../../../etc/passwd", false)]
    [InlineData("", true)]
    public void The_privacy_policy_button_opens_only_web_addresses_and_the_shipped_page_and_leaves_the_screen_open(string address, bool opened)
    {
        _server.Serve(Path, """{"is_request_in_eea_or_unknown":true}""");
        var seen = new List<Uri>();
        // Attribute arguments must be constants, so the word "shipped" is replaced here by the
        // page's address. The case with ../ then begins with the allowed address but leads
        // elsewhere, so comparing only the beginning would let it through.
        address = address.Replace("shipped", GDPRScreen.ShippedPrivacyPolicyUrl, StringComparison.Ordinal);
        // The opener only records the address, so no browser starts during the test.
        using var start = new Start(_folder, _server.Url(Path), privacyPolicy: address, urlOpener: seen.Add);
        start.RunUntilDecided();
        start.Tap("PrivacyPolicyButton");
        start.Host.RunFrames(3);

        // A refused address leaves the list empty; an empty setting falls back to the shipped
        // page.
        Assert.Equal(opened ? [new Uri(address.Length == 0 ? GDPRScreen.ShippedPrivacyPolicyUrl : address)] : [], seen);
        Assert.True(start.ScreenShown);
        // Reading the policy is not accepting it.
        Assert.Equal(0, Saves.IsGDPRAccepted.Value);
    }

    [Fact]
    public void Where_no_browser_opens_the_screen_shows_where_the_privacy_policy_is()
    {
        _server.Serve(Path, """{"is_request_in_eea_or_unknown":true}""");
        // Win32Exception is what .NET throws when a process cannot be started, as on a machine
        // without a browser.
        using var start = new Start(_folder, _server.Url(Path), privacyPolicy: string.Empty, urlOpener: _ => throw new System.ComponentModel.Win32Exception("No such file or directory"));
        start.RunUntilDecided();
        // The address must stay hidden until opening has failed.
        Assert.Null(GameObject.Find("PrivacyPolicyAddress"));
        start.Tap("PrivacyPolicyButton");
        start.Host.RunFrames(3);

        var address = GameObject.Find("PrivacyPolicyAddress")?.GetComponent<Label>();
        Assert.NotNull(address);
        // The label ends with the local file path, not the file URL, so the player can find the
        // page by hand.
        Assert.EndsWith(new Uri(GDPRScreen.ShippedPrivacyPolicyUrl).LocalPath, address.Text, StringComparison.Ordinal);
        Assert.True(start.ScreenShown);
    }

    [Fact]
    public void The_shipped_privacy_policy_is_a_page_of_the_content_that_says_what_is_kept_and_sent()
    {
        var page = new Uri(GDPRScreen.ShippedPrivacyPolicyUrl);
        Assert.True(page.IsFile);
        // GetFullPath brings the data path into the absolute form that LocalPath has, so the
        // prefixes can be compared.
        Assert.StartsWith(System.IO.Path.GetFullPath(Application.DataPath), page.LocalPath, StringComparison.Ordinal);

        var text = File.ReadAllText(page.LocalPath);
        // The comparison is case-sensitive, so the page must contain these words exactly as
        // written.
        foreach (var topic in new[] { "data folder", "installation number", "consent", "configuration", "analytics", "Advertising" })
        {
            Assert.Contains(topic, text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_tracking_gate_without_a_prompt_only_loads_the_main_scene()
    {
        using var host = new HeadlessHost();
        SceneRegistry.Register(GameStartup.MAIN_SCENE, _ => new GameObject("Main"));
        // SetAvailable is not called, so the gate has no prompt to show and must go on by itself.
        new GameObject("Gate").AddComponent<AppTrackingTransparencyExample>();
        host.RunFrames(3);

        Assert.Equal(GameStartup.MAIN_SCENE, SceneManager.GetActiveScene()?.Name);
        Assert.DoesNotContain(host.Log, l => l.Contains("authorization", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_tracking_gate_with_a_prompt_asks_and_goes_on_with_the_answer_of_a_platform_without_the_service()
    {
        using var host = new HeadlessHost();
        SceneRegistry.Register(GameStartup.MAIN_SCENE, _ => new GameObject("Main"));
        var go = new GameObject("Gate");
        // Inactive while it is set up, so the gate already knows of the prompt when it becomes
        // active.
        go.SetActive(false);
        go.AddComponent<AppTrackingTransparencyExample>().SetAvailable(true);
        go.SetActive(true);
        host.RunFrames(4);

        Assert.Equal(GameStartup.MAIN_SCENE, SceneManager.GetActiveScene()?.Name);
        // Checks text and order of the lines. "uthorization" without its first letter matches both
        // spellings, and lines starting with "Tracking" are dropped. The RESTRICTED answer must
        // not keep the main scene from loading.
        Assert.Equal(
            ["Current authorization status: NOT_DETERMINED", "Requesting authorization...", "AuthorizationStatus: RESTRICTED", "IDFA: " + TrackingAuthorization.NoAdvertisingIdentifier],
            host.Log.Where(l => l.Contains("uthorization", StringComparison.Ordinal) && !l.StartsWith("Tracking", StringComparison.Ordinal) || l.StartsWith("IDFA", StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One start of the game up to the consent step's decision: the real start scene, a stand-in main scene.</summary>
    private sealed class Start : IDisposable
    {
        /// <summary>
        /// The host comes first, because settings belong to the current runtime. The settings must
        /// be in place before the start scene loads, so that the consent step finds them. A null
        /// privacyPolicy leaves that setting untouched, which is different from setting it to
        /// empty.
        /// </summary>
        public Start(string folder, string url, bool offline = false, string timeoutSeconds = "10", string? privacyPolicy = null, Action<Uri>? urlOpener = null)
        {
            Host = new HeadlessHost(dataFolder: folder);
            if (urlOpener is not null)
            {
                Application.UrlOpener = urlOpener;
            }

            if (offline)
            {
                Application.InternetReachability = NetworkReachability.NotReachable;
            }

            Settings.Set(GDPRController.URL_SETTING, url);
            Settings.Set(GDPRController.TIMEOUT_SETTING, timeoutSeconds);
            if (privacyPolicy is not null)
            {
                Settings.Set(GDPRScreen.PRIVACY_POLICY_SETTING, privacyPolicy);
            }

            SceneRegistry.Register(GameStartup.START_SCENE, StartScene.Build);
            // An empty object under the main scene's name is enough to see that the game was
            // reached, without booting it.
            SceneRegistry.Register(GameStartup.MAIN_SCENE, _ => new GameObject("Main"));
            SceneManager.LoadSceneAsync(GameStartup.START_SCENE, LoadSceneMode.Single);
            // The load is asynchronous, so one frame is run to let it proceed before a test looks
            // at the scene.
            Host.RunFrame();
        }

        public HeadlessHost Host { get; }

        public bool GameLoaded => SceneManager.GetActiveScene()?.Name == GameStartup.MAIN_SCENE;

        /// <summary>
        /// The component alone is not enough: a screen that exists but is inactive counts as not
        /// shown.
        /// </summary>
        public bool ScreenShown => EngineObject.FindObjectOfType<GDPRScreen>() is { } screen && screen.gameObject.ActiveInHierarchy;

        /// <summary>Runs frames, letting the query's answer arrive between them, until the game goes on or the screen shows.</summary>
        public void RunUntilDecided()
        {
            // Stops after 600 frames without throwing, so a start that never decides fails in the
            // test's own assertions.
            for (int frame = 0; frame < 600 && !GameLoaded && !ScreenShown; frame++)
            {
                // Matches only a query still under way; with no controller, no query or a finished
                // one, the frame runs at once.
                if (EngineObject.FindObjectOfType<GDPRController>()?.Query is { IsCompleted: false } query)
                {
                    // Headless frames do not wait for real time, so without this pause all 600
                    // could pass before the server has answered.
                    TestWebServer.WaitFor(query, 0.05);
                }

                Host.RunFrame();
            }

            // Two more frames let the effects of the decision settle before the test reads them.
            Host.RunFrames(2);
        }

        public void Tap(string name)
        {
            var element = GameObject.Find(name) ?? throw new InvalidOperationException($"No active element \"{name}\".");
            Host.Tap(element.RectTransform!.GetScreenRect().Center);
        }

        public void Dispose()
        {
            // Put back whether or not this start was offline, so that the setting does not reach
            // the next one.
            Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            Host.Dispose();
        }
    }
}
