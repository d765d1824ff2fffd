using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Quests;
using Brimlow.UI;
using Google.Protobuf.WellKnownTypes;

namespace Brimlow.Ads;

/// <summary>
/// The rewarded-video popup: shows what a watched video pays (money scaled by the team's average match income,
/// fastspins growing with the rank and the time since the last video), starts the video, and pays once the ad
/// layer reports the video finished. Reports arrive on the ad layer's thread; everything past the flag is
/// posted to the main-thread queue.
/// </summary>
public partial class PopupWatchAds : BaseSingletonBehaviour<PopupWatchAds>, IRewardedVideoAdListener
{
    public const string VIDEO_PLACEMENT = "default";

    public float rewardMoneyMult = 5f;
    public int rewardFSBase = 10;
    public float rewardFSAdditionalPerLevel = 0.5f;
    public int rewardFSChargeTimeSeconds = 300;

    public Label? textGiveMoney;
    public Label? textGiveFastspins;
    public Button? buttonWatchAds;
    public Node? textWatchAds;
    public Node? textWillWait;

    /// <summary>The ad layer; the ads manager's when not set.</summary>
    public IAdsService? adsService;

    /// <summary>The team's average match income; the team's rule when not set.</summary>
    public Func<float>? avgMatchIncome;

    /// <summary>The UTC clock; the system's when not set.</summary>
    public Func<DateTime>? utcNow;

    private PopupBase? _popupBase;
    private MainThreadQueue? _queue;
    private float _rewardMoney;
    private int _rewardFS;
    // Main thread only. Videos are numbered in the order this popup started them; a close report ends the oldest
    // one still open, so a late close of one video never takes the reward of the next, and a video pays once.
    private int _videosStarted;
    private int _videosEnded;
    private int _videoPaid;

    public float RewardMoney => _rewardMoney;
    public int RewardFS => _rewardFS;

    /// <summary>How many rewards were paid (tests and the developer panel read it).</summary>
    public int RewardsPaid { get; private set; }

    private IAdsService? Service => adsService ?? AdsManager.instance?.Service ?? Node?.Host?.Services.Get<IAdsService>();

    protected override void Awake()
    {
        base.Awake();
        _queue = Host.Queue;
        _popupBase = Node.GetComponent<PopupBase>();
    }

    protected override void Start()
    {
        try { Service?.SetRewardedVideoListener(this); }
        catch (Exception e) { Log.Err("Ads: cannot listen to rewarded videos: " + e.Message); }
        SetButtonWatchAdsActive(IsAdLoaded());
    }

    protected override void OnDestroy()
    {
        IsWatchingVideo = false;
        base.OnDestroy();
    }

    public void Appear()
    {
        try
        {
            float m = rewardMoneyMult * AvgMatchIncome();
            _rewardMoney = (float)Math.Round((double)m, MidpointRounding.ToEven);
            _rewardFS = GetAmountRewardedFS();
            if (textGiveMoney != null) textGiveMoney.Text = _rewardMoney.FormatCurrency(true, true);
            if (textGiveFastspins != null) textGiveFastspins.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", _rewardFS);
            SetButtonWatchAdsActive(IsAdLoaded());
        }
        catch (Exception e)
        {
            Log.Err("Ads: cannot work out the video reward: " + e.Message);
            return;
        }
        _popupBase?.Appear();
    }

    public void Disappear() => _popupBase?.Disappear();

    /// <summary>Whether the popup is on screen.</summary>
    public bool IsShown => _popupBase?.IsVisible() ?? false;

    /// <summary>Bound to the watch button: shows a loaded video, else does nothing.</summary>
    public void WatchAds()
    {
        var service = Service;
        if (service == null || !IsAdLoaded()) return;
        try
        {
            if (service.Show(AdType.RewardedVideo, 0, VIDEO_PLACEMENT)) _videosStarted++;
        }
        catch (Exception e) { Log.Err("Ads: cannot show a video: " + e.Message); }
    }

    public bool IsAdLoaded()
    {
        try { return Service?.IsLoaded(AdType.RewardedVideo) ?? false; }
        catch (Exception e)
        {
            Log.Err("Ads: cannot ask whether a video is loaded: " + e.Message);
            return false;
        }
    }

    private float AvgMatchIncome() => avgMatchIncome?.Invoke() ?? MatchIncome.GetAvgMatchIncome();

    private DateTime UtcNow() => utcNow?.Invoke() ?? DateTime.UtcNow;

    public int GetAmountRewardedFS()
    {
        var storage = StorageService.instance ?? throw new InvalidOperationException("no records");
        var stats = storage.Statistics;
        var now = UtcNow();
        if (stats.LastTimeRewardWatched == null) stats.LastTimeRewardWatched = Timestamp.FromDateTime(DateTime.SpecifyKind(now, DateTimeKind.Utc));
        var last = stats.LastTimeRewardWatched.ToDateTime();
        long s = (long)Math.Truncate((now - last).TotalSeconds);
        float t = Math.Clamp(s / (float)Math.Max(1, rewardFSChargeTimeSeconds), 0f, 1f);
        float factor = 1f + t;
        int rank = storage.Player.GetRank();
        return (int)MathF.Floor(factor * (rewardFSBase + rewardFSAdditionalPerLevel * rank));
    }

    public void SetButtonWatchAdsActive(bool isActive)
    {
        if (buttonWatchAds != null) buttonWatchAds.Interactable = isActive;
        textWatchAds?.SetActive(isActive);
        textWillWait?.SetActive(!isActive);
    }

    // ---- reports of the ad layer (any thread) ----

    public void OnRewardedVideoLoaded(bool isPrecache) => Post(() => SetButtonWatchAdsActive(IsAdLoaded()));

    public void OnRewardedVideoFailedToLoad() => Post(() => SetButtonWatchAdsActive(IsAdLoaded()));

    public void OnRewardedVideoShown() => IsWatchingVideo = true;

    /// <summary>The amount and currency of the report are the ad network's; the game pays its own amounts.</summary>
    public void OnRewardedVideoFinished(double amount, string name)
    {
        IsWatchingVideo = false;
        Post(PayReward);
    }

    public void OnRewardedVideoClosed(bool finished)
    {
        IsWatchingVideo = false;
        // A finished report comes before the close; whatever was not paid by now is not paid.
        Post(() => { if (_videosEnded < _videosStarted) _videosEnded++; });
    }

    public void OnRewardedVideoShowFailed() { }
    public void OnRewardedVideoExpired() { }
    public void OnRewardedVideoClicked() { }

    private void PayReward()
    {
        if (IsDestroyed) return;
        int video = _videosEnded + 1;
        if (video > _videosStarted || _videoPaid >= video)
        {
            // A second finished report for one video, or one for a video this popup did not start.
            Log.Warning("Ads: a video reward was reported with no video waiting for it; nothing is paid");
            return;
        }
        _videoPaid = video;
        var storage = StorageService.instance;
        if (storage == null)
        {
            Log.Err("Ads: no records to pay the video reward into");
            return;
        }
        Log.Info("Ads watched! Give " + _rewardMoney + " money and " + _rewardFS + " Fastspins!");
        try
        {
            storage.Player.AddFastspins(_rewardFS);
            storage.Player.AddMoney(_rewardMoney);
            storage.Statistics.LastTimeRewardWatched = Timestamp.FromDateTime(DateTime.SpecifyKind(UtcNow(), DateTimeKind.Utc));
            RewardsPaid++;
        }
        catch (Exception e) { Log.Err("Ads: paying the video reward failed: " + e.Message); }
        Disappear();
    }

    private void Post(Action action)
    {
        var q = _queue;
        if (q == null) return;
        q.Post(() =>
        {
            if (!IsDestroyed) action();
        });
    }
}
