/*
 * Loads adverts from the primary network and turns their callbacks into events that MainAdsManager
 * and others can listen to. Each load creates a new advert object, registers it with the scene
 * object, attaches handlers and only then starts loading. A successful load sets a ready flag for
 * the full-screen formats, which the matching show method checks and then clears, so one load
 * allows one show. Awake starts the network and preloads an interstitial and a rewarded video;
 * banners wait for a request. AdsEvent drops code-added listeners after each raise, so callers add
 * theirs again for every request.
 */
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Services;

/// <summary>
/// Drives the primary advert network on Android: loads each format on request, remembers whether an
/// interstitial or a rewarded video is ready, shows it on request and reports every outcome as an event.
/// </summary>
public sealed class PrimaryAdsManager : Component, IPrimaryAdvertNetwork
{
    /// <summary>
    /// Leading part of each default placement id: the banner's becomes
    /// 472190600000001_100000000000001.
    /// </summary>
    private const string AppId = "472190600000001";

    /// <summary>
    /// A reset clears the static reference, so the next game host does not find a manager from the
    /// last one.
    /// </summary>
    static PrimaryAdsManager() => GameHost.Reset += () => Main = null;

    public string BannerId { get; set; } = AppId + "_100000000000001";
    public string InterstitialId { get; set; } = AppId + "_100000000000002";
    public string RewardedVideoId { get; set; } = AppId + "_100000000000003";

    private IBannerAd? adView;
    private IInterstitialAd? interstitialAd;
    private IRewardedVideoAd? rewardedVideoAd;
    /// <summary>
    /// Set by the Loaded callback and cleared by showing; holding an advert object alone does not
    /// mean it can be shown.
    /// </summary>
    private bool isInterstitialLoaded;
    private bool isRewardedVideoLoaded;

    public AdsEvent OnBannerLoaded { get; } = new();
    public AdsEvent OnBannerFailedToLoad { get; } = new();
    public AdsEvent OnInterstitialLoaded { get; } = new();
    public AdsEvent OnInterstitialFailed { get; } = new();
    public AdsEvent OnInterstitialClosed { get; } = new();
    public AdsEvent OnRewardedVideoLoaded { get; } = new();
    public AdsEvent OnRewardedVideoFailedToLoad { get; } = new();
    public AdsEvent OnRewardedVideoClosed { get; } = new();
    public AdsEvent OnRewardedVideoRewarded { get; } = new();

    public string EventTag { get; set; } = "Primary";
    public string LogLabel { get; set; } = "PrimaryAds";

    /// <summary>The network this build talks to; without one no advert is ever loaded.</summary>
    public IPrimaryAdNetwork? Network { get; set; }

    public static PrimaryAdsManager? Main { get; private set; }

    private static bool IsAndroid => Host.Platform.Platform == PlatformKind.Android;

    /// <summary>The network where adverts are loaded and shown: only on Android, and only where there is one.</summary>
    private IPrimaryAdNetwork? LiveNetwork => IsAndroid ? Network : null;

    public void LoadBanner()
    {
        if (LiveNetwork is not { } network)
        {
            return;
        }

        // The previous banner is released before its reference is overwritten, as nothing else
        // here keeps hold of it.
        adView?.Release();
        // Handlers capture this local rather than the field, so a late callback acts on its own
        // banner even after another has replaced it.
        var banner = adView = Registered(network.CreateBanner(BannerId, 50));
        banner.Loaded += () =>
        {
            // A banner has no separate show request: it appears as soon as it has loaded, before
            // listeners are told.
            banner.ShowAtBottom();
            OnBannerLoaded.Raise();
        };
        ReportFailure(banner, "Banner", OnBannerFailedToLoad);
        banner.Impression += () => Debug.Log(LogLabel + " : Banner Logged Impression");
        banner.Clicked += () => Debug.Log(LogLabel + " : Banner Clicked");
        banner.Load();
    }

    public void DestroyBanner()
    {
        adView?.Release();
        adView = null;
    }

    public void LoadInterstitial()
    {
        if (LiveNetwork is not { } network)
        {
            return;
        }

        Debug.Log(LogLabel + " : Interstitial Requested");
        var ad = interstitialAd = Registered(network.CreateInterstitial(InterstitialId));
        ad.Loaded += () =>
        {
            Debug.Log(LogLabel + " : Interstitial Loaded");
            // The flag has to be set before the raise, because MainAdsManager adds
            // ShowInterstitial as a listener. That call runs inside the raise and would return
            // without showing anything if the flag were still false.
            isInterstitialLoaded = true;
            OnInterstitialLoaded.Raise();
        };
        ReportFailure(ad, "Interstitial", OnInterstitialFailed);
        ad.Impression += () => Debug.Log(LogLabel + " : Interstitial Logged Impression");
        ad.Clicked += () => Debug.Log(LogLabel + " : Interstitial Clicked");
        ad.Closed += () =>
        {
            Debug.Log(LogLabel + " : Interstitial Closed");
            OnInterstitialClosed.Raise();
            // Releases the advert that closed, not whatever the field holds by now; a listener of
            // the closed event may already have requested another.
            ad.Release();
        };
        ad.Load();
    }

    public void ShowInterstitial()
    {
        if (!IsAndroid || !isInterstitialLoaded || interstitialAd == null)
        {
            return;
        }

        // Showing uses up the load, so a second call returns early until another Loaded callback
        // arrives. With the default tag the logged event is Interstitial_Primary_Show.
        interstitialAd.Show();
        isInterstitialLoaded = false;
        ServicesManager.LogEvent("Interstitial_" + EventTag + "_Show");
    }

    public void LoadRewardedVideo(bool ForceRequest)
    {
        if (LiveNetwork is not { } network)
        {
            return;
        }

        // Cleared before the field gets its new object, so ShowRewardedVideo cannot take the
        // earlier video's readiness for that of one still loading.
        isRewardedVideoLoaded = false;
        var ad = rewardedVideoAd = Registered(network.CreateRewardedVideo(RewardedVideoId));
        Debug.Log(LogLabel + " : Requesting Rewarded Video");
        ad.Loaded += () =>
        {
            // Set ahead of the raise for the same reason as with interstitials: a listener may
            // show the video straight away.
            isRewardedVideoLoaded = true;
            OnRewardedVideoLoaded.Raise();
            Debug.Log(LogLabel + " : Rewarded Video Loaded");
        };
        ad.FailedToLoad += error =>
        {
            // Raised before logging, so anything a fallback listener writes appears in the log
            // ahead of this error.
            OnRewardedVideoFailedToLoad.Raise();
            Debug.Log(LogLabel + " : Rewarded Video Failed To Load With Error: " + error);
        };
        ad.Closed += () =>
        {
            Debug.Log(LogLabel + " : Rewarded Video Closed");
            // State is cleared and the video released before the raise, so a listener that
            // requests the next video starts after the old one is gone.
            isRewardedVideoLoaded = false;
            ad.Release();
            OnRewardedVideoClosed.Raise();
        };
        // Watching to the end is reported apart from closing, so a listener that grants something
        // belongs on the rewarded event, not the closed one.
        ad.Completed += () =>
        {
            OnRewardedVideoRewarded.Raise();
            Debug.Log(LogLabel + " : Rewarded Video Rewarded");
        };
        ad.ValidatedByServer += () => Debug.Log(LogLabel + " : Rewarded Video Validated By Server");
        ad.NotValidatedByServer += () => Debug.Log(LogLabel + " : Rewarded Video Not Validated, Or No Response From Server");
        ad.Load();
    }

    public void ShowRewardedVideo()
    {
        if (!IsAndroid)
        {
            return;
        }

        // The flag alone is not enough, since a loaded video can stop being valid before it is
        // shown. The pattern also covers the case where no video was ever created.
        if (isRewardedVideoLoaded && rewardedVideoAd is { IsValid: true } ad)
        {
            Debug.Log(LogLabel + " : Rewarded Loaded With Status " + bool.TrueString);
            ad.Show();
            isRewardedVideoLoaded = false;
            ServicesManager.LogEvent("Rewarded_" + EventTag + "_Show");
            return;
        }
        Debug.Log(LogLabel + " Rewarded Video Ad not loaded. Click load to request an ad.");
    }

    protected override void Awake() => Initialize();

    protected override void OnDestroy()
    {
        DestroyInterstitial();
        DestroyBanner();
    }

    private void Initialize()
    {
        // Published before the platform check, so the manager can be found on other platforms too,
        // where its load and show calls do nothing.
        Main = this;
        Adverts.Primary = this;
        SceneObject.DontDestroyOnLoad();
        if (LiveNetwork is not { } network)
        {
            return;
        }

        // The network is started before the first adverts are created. These preloads run in
        // Awake, so the events they raise reach only listeners attached by then.
        network.Start();
        LoadInterstitial();
        LoadRewardedVideo(false);
    }

    /// <summary>A new advert object tied to this manager's scene object, as the network requires before its handlers are attached.</summary>
    private T Registered<T>(T ad) where T : IPrimaryAd
    {
        // Returning the same object lets creation, registration and assignment stand in one
        // expression, with the advert's own type kept.
        ad.Register(SceneObject);
        return ad;
    }

    /// <summary>A failed load is written to the log with the network's error, then raised.</summary>
    private void ReportFailure(IPrimaryAd ad, string format, AdsEvent failed) =>
        ad.FailedToLoad += error =>
        {
            // Logged first, because the raise may start the fallback network at once and its
            // messages then follow the cause.
            Debug.Log(LogLabel + " : " + format + " Failed To Load With Error: " + error);
            failed.Raise();
        };

    private void DestroyInterstitial()
    {
        // Dropping the reference as well makes a later ShowInterstitial return early, even if the
        // loaded flag is still set.
        interstitialAd?.Release();
        interstitialAd = null;
        Debug.Log(LogLabel + " : Interstitial Destroyed");
    }
}
