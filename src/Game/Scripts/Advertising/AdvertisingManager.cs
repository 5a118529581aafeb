using System.Collections;
using Engine;
using Velkor.Core;
using Velkor.Remotes;

namespace Velkor.Advertising;

/// <summary>
/// The game's single door to advertising. It decides whether an interstitial may be shown now, asks the
/// mediator on its own scene object to show interstitials, rewarded videos and banners, and turns every
/// event of the mediator into a global event that carries the name of the placement in progress.
/// Placements: "before_result" (interstitial when a level is won) and "result_coins" (rewarded video
/// that multiplies the level reward).
/// </summary>
public class AdvertisingManager : SingletonComponent<AdvertisingManager>
{
    // The subscribers of these events are held by the runtime the game runs in: two games in one process never hear each other.
    private static readonly Engine.PerRuntime<EventsHeld> Events = new(() => new EventsHeld());

    private Action? _onRewardedInterstitialCallback;
    private string _interstitialPlacement = string.Empty;
    private string _rewardedPlacement = string.Empty;
    private float _nextAvailableInterstitialTime;
    private bool _isInterstitialShowing;
    private bool _isRewardedShowing;
    private IAdMediator? _mediator;

    /// <summary>The mediator reported an impression: placement, revenue report.</summary>
    public static event Action<string, ImpressionData>? OnImpressionDataRecieved
    {
        add => Events.Value.OnImpressionDataRecieved += value;
        remove => Events.Value.OnImpressionDataRecieved -= value;
    }

    /// <summary>The mediator failed to show a rewarded video: placement, reason.</summary>
    public static event Action<string, RewardedFailedType>? OnRewardedShowFailed
    {
        add => Events.Value.OnRewardedShowFailed += value;
        remove => Events.Value.OnRewardedShowFailed -= value;
    }

    /// <summary>The mediator failed to show an interstitial: placement, reason.</summary>
    public static event Action<string, RewardedFailedType>? OnInterstitialFailed
    {
        add => Events.Value.OnInterstitialFailed += value;
        remove => Events.Value.OnInterstitialFailed -= value;
    }

    /// <summary>Raised just before each <see cref="OnImpressionDataRecieved"/>.</summary>
    public static event Action? OnBannerChange
    {
        add => Events.Value.OnBannerChange += value;
        remove => Events.Value.OnBannerChange -= value;
    }

    /// <summary><see cref="ShowRewarded"/> found no rewarded video ready.</summary>
    public static event Action? OnLossOfConnection
    {
        add => Events.Value.OnLossOfConnection += value;
        remove => Events.Value.OnLossOfConnection -= value;
    }

    /// <summary><see cref="ShowInterstitial"/> was refused by the level gate, the cooldown or an advertisement on screen.</summary>
    public static event Action? OnInterstitialUnavailable
    {
        add => Events.Value.OnInterstitialUnavailable += value;
        remove => Events.Value.OnInterstitialUnavailable -= value;
    }

    public static event Action<string>? OnTryShowInterstitial
    {
        add => Events.Value.OnTryShowInterstitial += value;
        remove => Events.Value.OnTryShowInterstitial -= value;
    }

    /// <summary>An interstitial is displayed: placement.</summary>
    public static event Action<string>? OnShowInterstitial
    {
        add => Events.Value.OnShowInterstitial += value;
        remove => Events.Value.OnShowInterstitial -= value;
    }

    public static event Action<string>? OnCloseInterstitial
    {
        add => Events.Value.OnCloseInterstitial += value;
        remove => Events.Value.OnCloseInterstitial -= value;
    }

    public static event Action<string>? OnTryShowRewarded
    {
        add => Events.Value.OnTryShowRewarded += value;
        remove => Events.Value.OnTryShowRewarded -= value;
    }

    /// <summary>A rewarded video is displayed: placement.</summary>
    public static event Action<string>? OnStartShowRewarded
    {
        add => Events.Value.OnStartShowRewarded += value;
        remove => Events.Value.OnStartShowRewarded -= value;
    }

    public static event Action<string>? OnCloseRewarded
    {
        add => Events.Value.OnCloseRewarded += value;
        remove => Events.Value.OnCloseRewarded -= value;
    }

    /// <summary>An interstitial has finished loading: load latency in seconds.</summary>
    public static event Action<float>? OnInterstitialPrepared
    {
        add => Events.Value.OnInterstitialPrepared += value;
        remove => Events.Value.OnInterstitialPrepared -= value;
    }

    /// <summary>A rewarded video has finished loading: load latency in seconds.</summary>
    public static event Action<float>? OnRewardedPrepared
    {
        add => Events.Value.OnRewardedPrepared += value;
        remove => Events.Value.OnRewardedPrepared -= value;
    }

    /// <summary>
    /// Whether an interstitial may be shown now: the current level has reached the remote start level,
    /// the cooldown has run out and no advertisement is on screen. It does not ask whether one is loaded.
    /// </summary>
    public bool IsInterstitialAvailable
    {
        get
        {
            int? startLevel = RemotesController.Configs?.InterstitialStartLevel;
            return startLevel.HasValue
                && Velkor.Saves.Saves.CurrentLevel.Value >= startLevel.Value
                && _nextAvailableInterstitialTime < Time.RealtimeSinceStartup
                && !_isInterstitialShowing
                && !_isRewardedShowing;
        }
    }

    /// <summary>No advertisement is ever suppressed for a purchase in this game.</summary>
    public bool IsNoAds => false;

    /// <summary>Whether an interstitial is loaded, for an interstitial shown as a reward.</summary>
    public bool IsRewardedInterstitialAvailable => _mediator?.IsInterstitialReady ?? false;

    /// <summary>Whether a rewarded video is loaded now, so that a screen can offer it.</summary>
    public bool IsRewardedReady => _mediator?.IsRewardedReady ?? false;

    /// <summary>The earliest real-time clock reading at which an interstitial may be shown again.</summary>
    internal float NextAvailableInterstitialTime => _nextAvailableInterstitialTime;

    /// <summary>The mediator in use; null until initialisation has found one.</summary>
    public IAdMediator? Mediator => _mediator;

    /// <summary>Shows an interstitial for <paramref name="placement"/> if the gate allows it; otherwise raises <see cref="OnInterstitialUnavailable"/>.</summary>
    public void ShowInterstitial(string placement)
    {
        if (_mediator is not null && IsInterstitialAvailable)
        {
            _interstitialPlacement = placement;
            HideBanner();
            _mediator.ShowInterstitial();
        }
        else
        {
            Events.Value.OnInterstitialUnavailable?.Invoke();
        }
    }

    /// <summary>
    /// Shows a rewarded video for <paramref name="placement"/>. When the video is dismissed,
    /// <paramref name="onComplete"/> learns whether the reward was earned, before the cooldown is renewed.
    /// With no video ready it raises <see cref="OnLossOfConnection"/> and <paramref name="onComplete"/> is
    /// never called. <paramref name="noAdsIgnore"/> has no effect, since no purchase removes advertisements.
    /// </summary>
    public void ShowRewarded(string placement, Action<bool>? onComplete, bool noAdsIgnore = false, Action? onStartShow = null)
    {
        _ = noAdsIgnore;
        if (_mediator is null)
        {
            return;
        }

        if (_mediator.IsRewardedReady)
        {
            _rewardedPlacement = placement;
            Action<bool> completion = result =>
            {
                try
                {
                    onComplete?.Invoke(result);
                }
                catch (Exception e)
                {
                    // A faulty caller must not keep the cooldown from being renewed.
                    Debug.LogException(e);
                }

                OnRewardedComplete(result);
            };
            HideBanner();
            _mediator.ShowRewarded(completion, onStartShow);
        }
        else
        {
            Events.Value.OnLossOfConnection?.Invoke();
        }
    }

    /// <summary>An interstitial shown as a reward; the level gate and cooldown are not consulted.</summary>
    public void ShowRewardedInterstitial(string placement, Action? onComplete)
    {
        if (!IsRewardedInterstitialAvailable)
        {
            return;
        }

        _onRewardedInterstitialCallback = onComplete;
        _interstitialPlacement = placement;
        HideBanner();
        _mediator!.ShowInterstitial();
    }

    /// <summary>Shows the banner when the remote configuration allows banners, loading it first if needed.</summary>
    public void ShowBanner()
    {
        if (_mediator is null)
        {
            return;
        }

        if (RemotesController.Configs?.BannerAvailability != true)
        {
            return;
        }

        if (_mediator.IsBannerReady)
        {
            _mediator.ShowBanner();
        }
        else
        {
            _mediator.LoadBanner();
        }
    }

    public void HideBanner() => _mediator?.HideBanner();

    /// <summary>Starts <see cref="InitializeCoroutine"/> on this component.</summary>
    public void Initialize() => StartCoroutine(InitializeCoroutine());

    /// <summary>
    /// Finds the mediator on this scene object, initialises it and subscribes to its events. Without a
    /// mediator the game runs without advertisements until the next start.
    /// </summary>
    public IEnumerator InitializeCoroutine()
    {
        bool isReady = true;
        yield return new WaitUntil(() => isReady);

        _mediator = GetComponent<IAdMediator>();
        if (_mediator is null)
        {
            yield break;
        }

        _mediator.Initialize();
        _mediator.OnImpressionDataRecieved += Mediator_OnImpressionDataRecieved;
        _mediator.OnRewardedShowFailed += Mediator_OnRewardedShowFailed;
        _mediator.OnInterstitialFailed += Mediator_OnInterstitialFailed;
        _mediator.OnTryShowInterstitial += Mediator_OnTryShowInterstitial;
        _mediator.OnShowInterstitial += Mediator_OnShowInterstitial;
        _mediator.OnTryShowRewarded += Mediator_OnTryShowRewarded;
        _mediator.OnStartShowRewarded += Mediator_OnStartShowRewarded;
        _mediator.OnInterstitialPrepared += Mediator_OnInterstitialPrepared;
        _mediator.OnRewardedPrepared += Mediator_OnRewardedPrepared;
        _mediator.OnCloseInterstitial += Mediator_OnCloseInterstitial;
        _mediator.OnClosedRewarded += Mediator_OnClosedRewarded;
    }

    protected override void OnDisable()
    {
        if (_mediator is null)
        {
            return;
        }

        _mediator.OnImpressionDataRecieved -= Mediator_OnImpressionDataRecieved;
        _mediator.OnRewardedShowFailed -= Mediator_OnRewardedShowFailed;
        _mediator.OnInterstitialFailed -= Mediator_OnInterstitialFailed;
        _mediator.OnTryShowInterstitial -= Mediator_OnTryShowInterstitial;
        _mediator.OnShowInterstitial -= Mediator_OnShowInterstitial;
        _mediator.OnTryShowRewarded -= Mediator_OnTryShowRewarded;
        _mediator.OnStartShowRewarded -= Mediator_OnStartShowRewarded;
        _mediator.OnInterstitialPrepared -= Mediator_OnInterstitialPrepared;
        _mediator.OnRewardedPrepared -= Mediator_OnRewardedPrepared;
        _mediator.OnCloseInterstitial -= Mediator_OnCloseInterstitial;
        _mediator.OnClosedRewarded -= Mediator_OnClosedRewarded;
    }

    // The second half of a rewarded video's completion: a watched video pushes the next interstitial
    // back by the video cooldown, replacing whatever time was set before.
    private void OnRewardedComplete(bool result)
    {
        if (result)
        {
            _nextAvailableInterstitialTime = Time.RealtimeSinceStartup + (RemotesController.Configs?.After_video_cooldown ?? 0f);
        }
    }

    private void Mediator_OnInterstitialPrepared(float latency) => Events.Value.OnInterstitialPrepared?.Invoke(latency);

    private void Mediator_OnRewardedPrepared(float latency) => Events.Value.OnRewardedPrepared?.Invoke(latency);

    private void Mediator_OnTryShowInterstitial() => Events.Value.OnTryShowInterstitial?.Invoke(_interstitialPlacement);

    private void Mediator_OnShowInterstitial()
    {
        _isInterstitialShowing = true;
        Events.Value.OnShowInterstitial?.Invoke(_interstitialPlacement);
    }

    private void Mediator_OnCloseInterstitial()
    {
        _nextAvailableInterstitialTime = Time.RealtimeSinceStartup + (RemotesController.Configs?.After_interstitial_cooldown ?? 0f);
        var callback = _onRewardedInterstitialCallback;
        _onRewardedInterstitialCallback = null;
        callback?.Invoke();
        Events.Value.OnCloseInterstitial?.Invoke(_interstitialPlacement);
        _isInterstitialShowing = false;
        _interstitialPlacement = string.Empty;
    }

    private void Mediator_OnInterstitialFailed(RewardedFailedType type) => Events.Value.OnInterstitialFailed?.Invoke(_interstitialPlacement, type);

    private void Mediator_OnTryShowRewarded() => Events.Value.OnTryShowRewarded?.Invoke(_rewardedPlacement);

    private void Mediator_OnStartShowRewarded()
    {
        _isRewardedShowing = true;
        Events.Value.OnStartShowRewarded?.Invoke(_rewardedPlacement);
    }

    private void Mediator_OnRewardedShowFailed(RewardedFailedType type) => Events.Value.OnRewardedShowFailed?.Invoke(_rewardedPlacement, type);

    private void Mediator_OnClosedRewarded()
    {
        Events.Value.OnCloseRewarded?.Invoke(_rewardedPlacement);
        _isRewardedShowing = false;
        _rewardedPlacement = string.Empty;
    }

    private void Mediator_OnImpressionDataRecieved(ImpressionData data)
    {
        string placement = _rewardedPlacement.Length > 0 ? _rewardedPlacement
            : _interstitialPlacement.Length > 0 ? _interstitialPlacement
            : string.Empty;
        Events.Value.OnBannerChange?.Invoke();
        Events.Value.OnImpressionDataRecieved?.Invoke(placement, data);
    }

    private sealed class EventsHeld
    {
        public Action<string, ImpressionData>? OnImpressionDataRecieved { get; set; }

        public Action<string, RewardedFailedType>? OnRewardedShowFailed { get; set; }

        public Action<string, RewardedFailedType>? OnInterstitialFailed { get; set; }

        public Action? OnBannerChange { get; set; }

        public Action? OnLossOfConnection { get; set; }

        public Action? OnInterstitialUnavailable { get; set; }

        public Action<string>? OnTryShowInterstitial { get; set; }

        public Action<string>? OnShowInterstitial { get; set; }

        public Action<string>? OnCloseInterstitial { get; set; }

        public Action<string>? OnTryShowRewarded { get; set; }

        public Action<string>? OnStartShowRewarded { get; set; }

        public Action<string>? OnCloseRewarded { get; set; }

        public Action<float>? OnInterstitialPrepared { get; set; }

        public Action<float>? OnRewardedPrepared { get; set; }
    }
}
