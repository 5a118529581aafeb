using System.Collections;
using Engine;
using Engine.Audio;
using Velkor.Advertising;
using Velkor.Saves;
using Velkor.UI;

/// <summary>
/// Makes the game heard: it listens to what happens (the actions on the board, the screens, the
/// advertisements) and plays the matching sound from <see cref="SoundBank"/> once, when it happens. The music
/// loops quietly on the main and game screens and pauses while an advertisement shows.
/// </summary>
public sealed class GameSounds : Component
{
    private const float StarGap = 0.28f;

    /// <summary>The engine runs under the other sounds.</summary>
    private const float EngineVolume = 0.45f;

    /// <summary>An engine idles on a moment after its vehicle stops, so a pause in a drive does not cut it.</summary>
    private const float EngineLinger = 0.25f;

    private float _stillFor;
    private bool _engineOn;

    private bool _adShowing;
    private int _coins;
    private ScreenTypes? _screen;

    /// <summary>Plays one of the game's effects now, if an engine runs.</summary>
    public static void Play(string sound, float volume = 1f, float pitch = 1f) => Runtime.Current?.Audio.Play(sound, volume, pitch);

    protected override void OnEnable()
    {
        if (Runtime.Current is { } runtime)
        {
            PlayerSoundSettings.Apply(runtime.Audio);
        }

        _coins = Saves.SoftCurrency.Value;
        Saves.SoftCurrency.OnValueChanged += OnCoins;
        CarMoveable.OnSelected += OnSelected;
        CarMoveable.OnRefused += OnRefused;
        TutorialEvents.OnGameActionComplete += OnAction;
        GUIManager.OnCurrentChanged += OnScreen;
        AdvertisingManager.OnShowInterstitial += OnAdStarted;
        AdvertisingManager.OnStartShowRewarded += OnAdStarted;
        AdvertisingManager.OnCloseInterstitial += OnAdEnded;
        AdvertisingManager.OnCloseRewarded += OnAdEnded;
    }

    protected override void OnDisable()
    {
        Saves.SoftCurrency.OnValueChanged -= OnCoins;
        CarMoveable.OnSelected -= OnSelected;
        CarMoveable.OnRefused -= OnRefused;
        TutorialEvents.OnGameActionComplete -= OnAction;
        GUIManager.OnCurrentChanged -= OnScreen;
        AdvertisingManager.OnShowInterstitial -= OnAdStarted;
        AdvertisingManager.OnStartShowRewarded -= OnAdStarted;
        AdvertisingManager.OnCloseInterstitial -= OnAdEnded;
        AdvertisingManager.OnCloseRewarded -= OnAdEnded;
        Runtime.Current?.Audio.StopLoop(SoundBank.Music);
        Runtime.Current?.Audio.StopLoop(SoundBank.Drive);
        _engineOn = false;
    }

    /// <summary>The engine sounds while any vehicle is on its way, and stops when every one stands on its tile.</summary>
    protected override void Update()
    {
        bool driving = false;
        if (CarsController.Instance is { IsAlive: true } cars)
        {
            var list = cars.Cars;
            for (int i = 0; i < list.Count && !driving; i++)
            {
                driving = list[i] is CarMoveable { IsAlive: true, IsDriving: true };
            }
        }

        _stillFor = driving ? 0f : _stillFor + Time.UnscaledDeltaTime;
        bool engine = driving || (_engineOn && _stillFor < EngineLinger);
        if (engine == _engineOn || Runtime.Current is not { } runtime)
        {
            return;
        }

        _engineOn = engine;
        if (engine)
        {
            runtime.Audio.Loop(SoundBank.Drive, SoundKind.Effect, EngineVolume);
        }
        else
        {
            runtime.Audio.StopLoop(SoundBank.Drive);
        }
    }

    private static void OnSelected(ITakeable vehicle) => Play(SoundBank.Select);

    private static void OnRefused(ITakeable vehicle) => Play(SoundBank.Refused);

    private static void OnAction(string action)
    {
        switch (action)
        {
            case "trailer_attached":
                Play(SoundBank.Hitch);
                break;
            case "trailer_detached":
                Play(SoundBank.Unhitch);
                break;
            case "cargo_taken":
            case "sand_taken":
                Play(SoundBank.Lift);
                break;
            case "cargo_put":
                Play(SoundBank.Put);
                break;
            case "sand_put":
                Play(SoundBank.Pour);
                break;
        }
    }

    /// <summary>Coins counted in: a ding when the balance grows.</summary>
    private void OnCoins(int value)
    {
        if (value > _coins)
        {
            Play(SoundBank.Coin);
        }

        _coins = value;
    }

    private void OnScreen(ScreenTypes screen)
    {
        _screen = screen;
        UpdateMusic();
        if (screen == ScreenTypes.Result && GUIManager.Instance?.GetScreen(ScreenTypes.Result) is ResultScreen result)
        {
            StartCoroutine(Fanfare(result));
        }
    }

    /// <summary>The win's chord, then one rising chime a star, as the result screen comes up.</summary>
    private static IEnumerator Fanfare(ResultScreen result)
    {
        yield return null;
        bool skipped = global::Level.Instance is { IsAlive: true } level && level.Outcome().Skipped;
        if (!skipped)
        {
            Play(SoundBank.Win);
        }

        int stars = result.StarsShown;
        for (int i = 0; i < stars; i++)
        {
            yield return new WaitForSeconds(StarGap);
            Play(SoundBank.Star, 1f, 1f + (0.125f * i));
        }
    }

    private void OnAdStarted(string placement)
    {
        _adShowing = true;
        Play(SoundBank.AdStart);
        UpdateMusic();
    }

    private void OnAdEnded(string placement)
    {
        _adShowing = false;
        Play(SoundBank.AdEnd);
        UpdateMusic();
    }

    private void UpdateMusic()
    {
        if (Runtime.Current is not { } runtime)
        {
            return;
        }

        if (!_adShowing && _screen is ScreenTypes.Main or ScreenTypes.Game or ScreenTypes.Levels)
        {
            runtime.Audio.Loop(SoundBank.Music, SoundKind.Music);
        }
        else
        {
            runtime.Audio.StopLoop(SoundBank.Music);
        }
    }
}
