using System.Collections;
using Engine;
using Velkor.Saves;

namespace Velkor.Core;

/// <summary>
/// The consent step of the start scene. A user who accepted before goes straight on to the main scene;
/// otherwise the game asks the ad-consent endpoint whether the request comes from the European Economic
/// Area (or from a place it cannot tell) and then shows the consent screen; only a clear "false" lets
/// the user through without it, and counts as accepted. The query never holds the frame and its wait
/// is bounded: no answer in time, an error status, a connection that cannot be made (the desktop's
/// offline case) or an answer without the marker all show the screen.
/// </summary>
public class GDPRController : Component
{
    /// <summary>The ad-consent configuration endpoint, unless the setting <see cref="URL_SETTING"/> names another.</summary>
    public const string EU_QUERY_URL = "https://adservice.google.com/getconfig/pubvendors";

    /// <summary>What is searched for in the raw answer: the member name, a double quote mark and a colon.</summary>
    public const string PREFIX = "is_request_in_eea_or_unknown\":";

    public const string URL_SETTING = "Consent.Url";
    public const string TIMEOUT_SETTING = "Consent.TimeoutSeconds";

    /// <summary>How long the answer is waited for when the setting names no bound.</summary>
    public const float DEFAULT_TIMEOUT_SECONDS = 1f;

    [SerializeField]
    private float _maxDelay = DEFAULT_TIMEOUT_SECONDS;

    [SerializeField]
    private GDPRScreen? _GDPRScreen;

    private Coroutine? _checkCountryCoroutine;
    private bool _isStarting;

    /// <summary>The country query in flight or last made; null before any.</summary>
    internal Task<WebResponse>? Query { get; private set; }

    /// <summary>The bound on the wait for the answer, in seconds (from <see cref="TIMEOUT_SETTING"/>).</summary>
    public float MaxDelay => _maxDelay;

    /// <summary>Whether the answer of the endpoint asks for the consent screen: anything but the marker followed by false.</summary>
    public static bool IsScreenAsked(string answer)
    {
        int at = answer.IndexOf(PREFIX, StringComparison.Ordinal);
        if (at < 0)
        {
            return true;
        }

        return !answer.AsSpan(at + PREFIX.Length).TrimStart().StartsWith("false", StringComparison.Ordinal);
    }

    /// <summary>
    /// The country check, a sequence: asks the endpoint without holding the frame, waits at most
    /// <see cref="MaxDelay"/> seconds, and hands <paramref name="onResult"/> true when the consent
    /// screen is to be shown. Every failure is logged and counts as true.
    /// </summary>
    public IEnumerator CheckCountry(string uri, Action<bool> onResult)
    {
        bool result;
        var request = WebRequest.Get(uri, TimeSpan.FromSeconds(_maxDelay));
        Query = request.Task;

        // The request carries the bound itself; this wait only makes sure a lost answer cannot hold the start.
        float giveUp = Time.RealtimeSinceStartup + _maxDelay + 1f;
        while (!request.IsDone && Time.RealtimeSinceStartup < giveUp)
        {
            yield return null;
        }

        if (request.Response is not { } response)
        {
            Debug.LogWarning($"Consent: no answer from the consent endpoint within {_maxDelay:0.#} s; the consent screen is shown.");
            result = true;
        }
        else if (response.Error is { } error)
        {
            Debug.LogWarning($"Consent: the country check failed ({error}); the consent screen is shown.");
            result = true;
        }
        else
        {
            result = IsScreenAsked(response.Text);
            if (result && response.Text.IndexOf(PREFIX, StringComparison.Ordinal) < 0)
            {
                Debug.LogWarning("Consent: the consent endpoint's answer does not say where the request comes from; the consent screen is shown.");
            }
        }

        onResult(result);
        yield return null;
    }

    /// <summary>Loads the main scene in place of the start scene (once).</summary>
    public void StartGame()
    {
        if (_isStarting)
        {
            return;
        }

        _isStarting = true;
        SceneManager.LoadSceneAsync(GameStartup.MAIN_SCENE, LoadSceneMode.Single);
    }

    /// <summary>The user accepted on the screen: it hides, the acceptance is kept, the game starts.</summary>
    public void GDPRScreen_OnAccepted()
    {
        _GDPRScreen?.gameObject.SetActive(false);
        Saves.Saves.IsGDPRAccepted.Value = 1;
        StartGame();
    }

    internal void Bind(GDPRScreen screen) => _GDPRScreen = screen;

    protected override void OnEnable()
    {
        _maxDelay = ReadTimeout();
        if (Saves.Saves.IsGDPRAccepted.Value != 0)
        {
            StartGame();
        }
        else if (Settings.GetString(URL_SETTING, EU_QUERY_URL) is { Length: > 0 } url)
        {
            // The desktop's reachability flag is not worth trusting: the query is always tried, and a
            // connection that cannot be made is the offline case.
            _checkCountryCoroutine = StartCoroutine(CheckCountry(url, OnCountryChecked));
        }
        else
        {
            Debug.LogWarning($"Consent: setting {URL_SETTING} is empty; the consent screen is shown.");
            ShowScreen();
        }

        GDPRScreen.OnAccepted += GDPRScreen_OnAccepted;
    }

    protected override void OnDisable() => GDPRScreen.OnAccepted -= GDPRScreen_OnAccepted;

    private static float ReadTimeout()
    {
        float seconds = Settings.GetFloat(TIMEOUT_SETTING, DEFAULT_TIMEOUT_SECONDS, float.MinValue, 60f);
        if (seconds > 0f && float.IsFinite(seconds))
        {
            return seconds;
        }

        Debug.LogWarning($"Setting {TIMEOUT_SETTING} must be a positive number of seconds; the consent query waits {DEFAULT_TIMEOUT_SECONDS:0} s.");
        return DEFAULT_TIMEOUT_SECONDS;
    }

    private void OnCountryChecked(bool showScreen)
    {
        if (showScreen)
        {
            ShowScreen();
        }
        else
        {
            Saves.Saves.IsGDPRAccepted.Value = 1;
            StartGame();
        }
    }

    private void ShowScreen()
    {
        Saves.Saves.IsGDPRShown.Value = 1;
        if (_GDPRScreen is null)
        {
            Debug.LogError("Consent: there is no consent screen to show; the game starts without it.");
            StartGame();
            return;
        }

        _GDPRScreen.gameObject.SetActive(true);
        Debug.Log("Consent: the consent screen is shown.");
        GameStartup.ReportInteractive();
    }
}
