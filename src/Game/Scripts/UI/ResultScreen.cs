using System.Globalization;
using Engine;
using Velkor.Saves;
using Velkor.UI;

/// <summary>
/// The screen after a level: pays the level's reward in soft currency, plain, multiplied after a
/// rewarded video, or multiplied without one, and sends the player on to the next level.
/// </summary>
public class ResultScreen : GUIScreen
{
    public const string REWARDED_PLACEMENT = "result_coins";

    /// <summary>The ribbon's heading after a won level and after a skipped one.</summary>
    public const string WON_HEADING = "LEVEL COMPLETE!";
    public const string SKIPPED_HEADING = "LEVEL SKIPPED";

    private static readonly Color WonRibbon = new(0.27f, 0.74f, 0.36f);
    private static readonly Color SkippedRibbon = new(0.42f, 0.48f, 0.58f);

    [SerializeField]
    private GameObject? _rewardLabelObject;

    [SerializeField]
    private double _adsRewardMultiplier;

    [SerializeField]
    private double _noAdsRewardMultiplier = 2;

    [SerializeField]
    private Label? _rewardLabel;

    [SerializeField]
    private Label? _adsRewardLabel;

    [SerializeField]
    private Label? _noAdsRewardLabel;

    [SerializeField]
    private Button? _continueButton;

    [SerializeField]
    private Button? _claimAdsButton;

    [SerializeField]
    private Button? _claimNoAdsButton;

    [SerializeField]
    private Label? _noAdsCaption;

    private double _reward = 300;
#pragma warning disable CS0169 // Kept with the screen's data; nothing pays it.
    private double _adsReward;
#pragma warning restore CS0169
    private bool _isClaimed;
    private int _stars;
    private ResultOutcomeParts? _outcome;

    /// <summary>The stars of the result shown.</summary>
    public int StarsShown => _stars;

    /// <summary>The reward has been paid.</summary>
    public event Action? OnRewardClaimed;

    public double Reward => _reward;

    public bool IsClaimed => _isClaimed;

    public GameObject? RewardLabelObject => _rewardLabelObject;

    /// <summary>Sets the reward to pay (at least 1) and makes it payable again.</summary>
    public void Initialize(double reward)
    {
        Time.TimeScale = 1f;
        _reward = Math.Max(reward, 1);
        _isClaimed = false;
        WriteRewardLabels();
    }

    public void ContinueButtonHandler()
    {
        if (!_isClaimed)
        {
            ClaimReward(1);
        }
    }

    /// <summary>Asks for a rewarded video; the multiplied reward is paid only when it was watched.</summary>
    public void ClaimADSButtonHandler()
    {
        if (_isClaimed)
        {
            return;
        }

        if (Velkor.Advertising.AdvertisingManager.Instance is not { } ads)
        {
            return;
        }

        ads.ShowRewarded(REWARDED_PLACEMENT, watched =>
        {
            if (watched && !_isClaimed)
            {
                ClaimReward(_adsRewardMultiplier);
            }
        });
    }

    public void ClaimNoADSButtonHandler()
    {
        if (!_isClaimed)
        {
            ClaimReward(_noAdsRewardMultiplier);
        }
    }

    internal void BindOutcome(ResultOutcomeParts parts) => _outcome = parts;

    internal void Bind(ResultScreenParts parts)
    {
        _rewardLabelObject = parts.RewardLabelObject;
        _adsRewardMultiplier = parts.AdsRewardMultiplier;
        _noAdsRewardMultiplier = parts.NoAdsRewardMultiplier;
        _rewardLabel = parts.RewardLabel;
        _adsRewardLabel = parts.AdsRewardLabel;
        _noAdsRewardLabel = parts.NoAdsRewardLabel;
        _continueButton = parts.ContinueButton;
        _claimAdsButton = parts.ClaimAdsButton;
        _claimNoAdsButton = parts.ClaimNoAdsButton;
        _noAdsCaption = parts.NoAdsCaption;
        WriteRewardLabels();
    }

    protected override void OnEnable()
    {
        _continueButton?.OnClick.AddListener(ContinueButtonHandler);
        _isClaimed = false;
        WriteRewardLabels();
        ShowOutcome();
    }

    protected override void OnDisable() => _continueButton?.OnClick.RemoveListener(ContinueButtonHandler);

    // The video button can be pressed only while a video is ready; it looks off otherwise.
    protected override void Update()
    {
        if (_claimAdsButton is not null)
        {
            _claimAdsButton.Interactable = Velkor.Advertising.AdvertisingManager.Instance is { IsAlive: true, IsRewardedReady: true };
        }
    }

    private static string Amount(double value) => "+" + Math.Truncate(value).ToString("0", CultureInfo.InvariantCulture);

    private void ClaimReward(double multiplier)
    {
        // A level played again from the list of won levels pays nothing and leaves the progression alone.
        if (IsReplay)
        {
            _isClaimed = true;
            OnRewardClaimed?.Invoke();
            GameEvents.HomeButtonClicked();
            return;
        }

        // The coins, the level number and the level draw change together: a kill leaves all or none.
        using (PlayerPrefs.BeginBatch())
        {
            // The sum saturates rather than wrapping round to a negative balance.
            double sum = Saves.SoftCurrency.Value + Math.Truncate(_reward * multiplier);
            Saves.SoftCurrency.Value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
            _isClaimed = true;
            if (Velkor.Analytics.GameAnalyticsController.Instance is { IsAlive: true } analytics)
            {
                analytics.SendEvent(
                    "level_finish",
                    new Dictionary<string, object> { ["level_num"] = Saves.CurrentLevel.Value },
                    true);
            }

            LevelsController.Instance?.OnLevelCompleted();
        }

        OnRewardClaimed?.Invoke();
        GameEvents.HomeButtonClicked();
    }

    private static bool IsReplay => global::Level.Instance is { IsAlive: true, IsReplay: true };

    /// <summary>The stars of the level just ended and its moves against par; the best result of the level is kept.</summary>
    private void ShowOutcome()
    {
        if (global::Level.Instance is not { IsAlive: true } level)
        {
            return;
        }

        var outcome = level.Outcome();
        _stars = Stars.For(outcome);
        Debug.Log(outcome.Skipped
            ? $"Level skipped: {level.LevelName}"
            : $"Level won: {level.LevelName} in {outcome.Moves} moves{(outcome.Par is { } p ? $" (par {p})" : string.Empty)}, {_stars} stars");
        if (level.LevelName is { } name && LevelsController.Instance is not { KeepsNothing: true })
        {
            LevelResults.Record(name, new LevelBest(_stars, outcome.Skipped ? 0 : outcome.Moves, !outcome.Skipped));
        }

        if (_outcome is not { } parts)
        {
            return;
        }

        parts.Stars.Text = Stars.Text(_stars);
        if (parts.Heading is { } heading)
        {
            heading.Text = outcome.Skipped ? SKIPPED_HEADING : WON_HEADING;
        }

        if (parts.Ribbon is { } ribbon)
        {
            ribbon.Color = outcome.Skipped ? SkippedRibbon : WonRibbon;
        }

        if (parts.Reason is { } reason)
        {
            reason.Text = Stars.WhyWithheld(outcome);
        }

        parts.Moves.Text = outcome.Skipped
            ? "Skipped"
            : "Moves " + outcome.Moves.ToString(CultureInfo.InvariantCulture) + (outcome.Par is { } par ? " · Par " + par.ToString(CultureInfo.InvariantCulture) : string.Empty);

        // Played again, the level pays nothing: only the way on is offered.
        bool pays = !level.IsReplay;
        _rewardLabelObject?.SetActive(pays);
        _claimAdsButton?.gameObject.SetActive(pays);
        _claimNoAdsButton?.gameObject.SetActive(pays);
    }

    // The amounts on the buttons follow the reward the screen will pay.
    private void WriteRewardLabels()
    {
        if (_rewardLabel is not null)
        {
            _rewardLabel.Text = Amount(_reward);
        }

        if (_adsRewardLabel is not null)
        {
            _adsRewardLabel.Text = Amount(_reward * _adsRewardMultiplier);
        }

        if (_noAdsRewardLabel is not null)
        {
            _noAdsRewardLabel.Text = Amount(_reward * _noAdsRewardMultiplier);
        }

        if (_noAdsCaption is not null)
        {
            _noAdsCaption.Text = "CLAIM ×" + _noAdsRewardMultiplier.ToString("0.##", CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The labels of the result screen that show how the level went.</summary>
internal sealed record ResultOutcomeParts(Label Stars, Label Moves, Label? Heading = null, Label? Reason = null, Image? Ribbon = null);

/// <summary>The parts of the result screen, as the interface data gives them.</summary>
internal sealed record ResultScreenParts(
    GameObject? RewardLabelObject,
    double AdsRewardMultiplier,
    double NoAdsRewardMultiplier,
    Label? RewardLabel,
    Label? AdsRewardLabel,
    Label? NoAdsRewardLabel,
    Button? ContinueButton,
    Button? ClaimAdsButton,
    Button? ClaimNoAdsButton,
    Label? NoAdsCaption = null);
