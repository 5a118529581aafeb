using Desktop.Hosting;
using Engine;
using Raylib_cs;
using Velkor.Saves;
using Velkor.UI;

namespace Desktop.Tests;

/// <summary>
/// Pictures of the game's screens in the window at the sizes players use (the smallest window, the
/// portrait start and a wide landscape one), written to the folder named by DOCKYARD_SHOTS. Without
/// that variable the pictures are not taken: they are for looking at, not for checking.
/// </summary>
public sealed class Shots
{
    public static readonly (int Width, int Height)[] Sizes = [(240, 320), (540, 960), (1280, 600)];

    private const string NoConsentAnswer = "{ \"Consent\": { \"Url\": \"http://127.0.0.1:9/\" } }";

    private static readonly Action<Uri> Opener = Application.UrlOpener;
    private static readonly Func<LevelFile, IMoveAdvisor?> Advisors = MoveAdvisors.Factory;
    private static System.Numerics.Vector2 _touch;

    private static string? Folder => Environment.GetEnvironmentVariable("DOCKYARD_SHOTS") is { Length: > 0 } folder ? folder : null;

    [ShotsFact]
    public void Screens()
    {
        _ = VirtualDisplay.Name;
        var only = Environment.GetEnvironmentVariable("DOCKYARD_SHOTS_ONLY");
        foreach (var (name, scenario) in Scenarios())
        {
            if (only is { Length: > 0 } && !only.Split(',').Contains(name))
            {
                continue;
            }

            foreach (var (width, height) in Sizes)
            {
                Take(Path.Combine(Folder!, $"{name}-{width}x{height}.png"), width, height, scenario);
            }
        }
    }

    private static IEnumerable<(string Name, Scenario Scenario)> Scenarios()
    {
        yield return ("lesson-1", new Scenario(Prepare: () => Progress(1), Frames: 150));
        yield return ("lesson-2", new Scenario(Prepare: () => Progress(2), Frames: 200, Step: TapToStartAt(20)));
        yield return ("lesson-5", new Scenario(Prepare: () => Progress(5), Frames: 200, Step: TapToStartAt(20)));
        yield return ("won-levels", new Scenario(
            Prepare: () =>
            {
                Progress(9);
                LevelResults.Record("tutorial-1.json", new LevelBest(3, 3, true));
                LevelResults.Record("tutorial-2.json", new LevelBest(1, 9, true));
            },
            Frames: 120,
            Step: frame =>
            {
                if (frame == 60 && GUIManager.Instance is { } gui)
                {
                    gui.ShowScreen(ScreenTypes.Levels);
                }
            }));
        yield return ("skipped", new Scenario(
            Prepare: () => Progress(8),
            Frames: 150,
            Step: frame =>
            {
                TapToStartAt(20)(frame);
                if (frame == 60)
                {
                    GameEvents.LevelForceComplete(true);
                }
            }));
        // No answer from the consent query (nothing listens there) shows the consent screen; no browser opens.
        yield return ("consent", new Scenario(Frames: 200, Settings: NoConsentAnswer));
        yield return ("consent-no-browser", new Scenario(
            Frames: 200,
            Settings: NoConsentAnswer,
            Prepare: () => Application.UrlOpener = _ => throw new InvalidOperationException("no browser here"),
            Step: frame =>
            {
                if (frame == 150)
                {
                    Press("PrivacyPolicyButton");
                }
            }));
        // The lessons replayed up to a moment worth reading: sand in the tractor's grab, a truck in the
        // loader's bucket, a container on the crane's hook.
        yield return ("lesson-4-sand-held", ReplayUntil("tutorial-4.json", "level_start", 40));
        yield return ("lesson-3-truck-lifted", ReplayUntil("tutorial-3.json", "cargo_taken", 20));
        yield return ("lesson-5-crane-carrying", ReplayUntil("tutorial-5.json", "start_move", 0, craneBusy: true));
        // A crane level as it opens: the crane's destinations lit and its next load framed.
        yield return ("crane-offers", new Scenario(Frames: 120, Boot: LevelFile("crane-02.json")));

        // The last delivery of a replayed level, a few frames into the dock's celebration.
        int seen = 0;
        yield return ("celebration", new Scenario(
            Frames: 4000,
            Boot: LevelFile("pool-05.json", replay: true),
            Prepare: () => seen = 0,
            Step: _ =>
            {
                if (GameObject.Find("Dock celebration") is not null && ++seen == 14)
                {
                    Application.Quit();
                }
            }));
        yield return ("won-with-hint", new Scenario(Frames: 4000, Boot: LevelFile("pool-05.json", byHints: true)));
        yield return ("pool-level", new Scenario(Prepare: () => Progress(12), Frames: 120, Step: TapToStartAt(20)));
        // Rules that call every position after the first move a dead end; the move is a touch on a vehicle.
        yield return ("dead-end", new Scenario(
            Prepare: () =>
            {
                Progress(12);
                MoveAdvisors.Factory = _ => new DeadEndRules();
            },
            Frames: 150,
            Step: frame =>
            {
                TapToStartAt(20)(frame);
                if (frame == 60 && EngineObject.FindObjectsOfType<CarMoveable>().FirstOrDefault() is { } car && Camera.Main is { } camera)
                {
                    var at = camera.WorldToScreenPoint(car.transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f));
                    _touch = new System.Numerics.Vector2(at.X, at.Y);
                    Runtime.Current!.EventSystem.QueuePointerDown(_touch);
                }

                if (frame == 64)
                {
                    Runtime.Current!.EventSystem.QueuePointerUp(_touch);
                }
            }));
        yield return ("lit-boxes", new Scenario(
            Prepare: () => Progress(1),
            Frames: 150,
            Step: frame =>
            {
                if (frame == 90)
                {
                    EngineObject.FindObjectsOfType<CarTruck>().FirstOrDefault()?.Select();
                }
            }));
    }

    /// <summary>The game booted on one shipped level file, as --level FILE does; by its hints, as --replay-hints does.</summary>
    private static Action LevelFile(string name, bool byHints = false, bool replay = false)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Content", "Levels", name);
        var mode = LevelMode.Read(new DesktopOptions { LevelFile = path, ReplayHints = byHints, Replay = replay }, Console.Error) ?? throw new InvalidOperationException($"{name} is refused.");
        return mode.Boot();
    }

    /// <summary>A shipped level replayed until a game action, then <paramref name="frames"/> frames more (or, with <paramref name="craneBusy"/>, until a crane carries its load between two tiles).</summary>
    private static Scenario ReplayUntil(string file, string action, int frames, bool craneBusy = false)
    {
        int after = -1;
        float busy = 0f;
        void Seen(string id)
        {
            if (id == action && after < 0)
            {
                after = 0;
            }
        }

        return new Scenario(
            Frames: 4000,
            Boot: LevelFile(file, replay: true),
            Prepare: () =>
            {
                (after, busy) = (-1, 0f);
                TutorialEvents.OnGameActionComplete -= Seen;
                TutorialEvents.OnGameActionComplete += Seen;
            },
            Step: _ =>
            {
                if (craneBusy)
                {
                    // Halfway between taking the load and setting it down, by the game's clock.
                    if (EngineObject.FindObjectsOfType<CarCrane>().Any(c => c.IsBusy) && busy < 1.2f && (busy += Time.DeltaTime) >= 1.2f)
                    {
                        Application.Quit();
                    }

                    return;
                }

                if (after >= 0 && after++ == frames)
                {
                    TutorialEvents.OnGameActionComplete -= Seen;
                    Application.Quit();
                }
            });
    }

    private static Action<int> TapToStartAt(int at) => frame =>
    {
        if (frame == at)
        {
            Press("TapToStart");
        }
    };

    /// <summary>Presses the active interface element of that name, as a click on it would.</summary>
    public static void Press(string name) => GameObject.Find(name)?.GetComponent<Button>()?.SimulateClick();

    private static void Progress(int level)
    {
        Saves.IsGDPRAccepted.Value = 1;
        Saves.CurrentLevel.Value = level;
    }

    private static void Take(string path, int width, int height, Scenario scenario)
    {
        var data = Path.Combine(Path.GetTempPath(), "dockyard-shots", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            string? settings = null;
            if (scenario.Settings is { } json)
            {
                settings = Path.Combine(data, "settings.json");
                File.WriteAllText(settings, json);
            }

            var window = new GameWindow(new DesktopOptions { DataDir = data, Frames = scenario.Frames, Screenshot = path, SettingsFile = settings }, () =>
            {
                scenario.Prepare?.Invoke();
                var director = new GameObject("Shot director");
                EngineObject.DontDestroyOnLoad(director);
                var d = director.AddComponent<Director>();
                (d.Width, d.Height, d.Step) = (width, height, scenario.Step);
                (scenario.Boot ?? GameStartup.Boot)();
            });
            Assert.Equal(0, window.Run());
        }
        finally
        {
            Application.UrlOpener = Opener;
            MoveAdvisors.Factory = Advisors;
            Directory.Delete(data, recursive: true);
        }
    }

    private sealed class DeadEndRules : IMoveAdvisor
    {
        public MoveAdvice Advise(IReadOnlyList<LevelMove> played, CancellationToken cancel) =>
            played.Count > 0 ? new MoveAdvice(AdviceKind.DeadEnd, -1, null) : new MoveAdvice(AdviceKind.Winnable, 9, null);
    }

    private sealed record Scenario(Action? Prepare = null, int Frames = 120, Action<int>? Step = null, Action? Boot = null, string? Settings = null);

    private sealed class Director : Component
    {
        private int _frame;

        public int Width { get; set; }

        public int Height { get; set; }

        public Action<int>? Step { get; set; }

        protected override void Update()
        {
            if (_frame++ == 0)
            {
                Raylib.SetWindowSize(Width, Height);
            }

            Step?.Invoke(_frame);
        }
    }
}

public sealed class ShotsFactAttribute : FactAttribute
{
    public ShotsFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("DOCKYARD_SHOTS") is not { Length: > 0 })
        {
            Skip = "Pictures are taken only when DOCKYARD_SHOTS names a folder for them.";
        }
        else if (VirtualDisplay.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
