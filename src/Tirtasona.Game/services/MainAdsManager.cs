/*
 * Routes each advert request to one of two networks. Awake looks both managers up in the loaded
 * scenes and publishes this object as Main and as the mediation of Adverts. On Android with a
 * primary manager, each Show method sets its listeners and starts a load, and the outcome arrives
 * later through those events. Otherwise the fallback is called at once, and without a fallback
 * manager nothing is shown.
 */
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Services;

/// <summary>
/// The one entry point for adverts: on Android the primary network first, the fallback network when the primary
/// fails to load; on every other platform the fallback network straight away. It keeps no advert state.
/// </summary>
public sealed class MainAdsManager : Component, IAdvertMediation
{
    /// <summary>
    /// Subscribes once for the type, so a host reset drops the reference to an object of the
    /// earlier run.
    /// </summary>
    static MainAdsManager() => GameHost.Reset += () => Main = null;

    private PrimaryAdsManager? PrimaryAds;
    private FallbackAdsManager? FallbackAds;

    public static MainAdsManager? Main { get; private set; }

    private static bool IsAndroid => Host.Platform.Platform == PlatformKind.Android;

    public void ShowBanner()
    {
        if (IsAndroid && PrimaryAds != null)
        {
            // Clearing first keeps repeated calls from piling up listeners, where one failure
            // would start the fallback several times. It also removes listeners that others added
            // to this event.
            PrimaryAds.OnBannerFailedToLoad.RemoveAllListeners();
            PrimaryAds.OnBannerFailedToLoad.AddListener(() => FallbackAds?.ShowBanner());
            PrimaryAds.LoadBanner();
            return;
        }
        FallbackAds?.ShowBanner();
    }

    public void ShowInterstitial()
    {
        if (IsAndroid && PrimaryAds != null)
        {
            PrimaryAds.OnInterstitialFailed.RemoveAllListeners();
            PrimaryAds.OnInterstitialFailed.AddListener(() => FallbackAds?.ShowIntrestitialVideoAds());
            PrimaryAds.OnInterstitialLoaded.RemoveAllListeners();
            // Showing waits for the load to finish. Both listeners are set before the load starts,
            // so even an immediate result is caught.
            PrimaryAds.OnInterstitialLoaded.AddListener(PrimaryAds.ShowInterstitial);
            PrimaryAds.LoadInterstitial();
            return;
        }
        FallbackAds?.ShowIntrestitialVideoAds();
    }

    public void ShowRewardedVideo()
    {
        if (IsAndroid && PrimaryAds != null)
        {
            PrimaryAds.OnRewardedVideoFailedToLoad.RemoveAllListeners();
            PrimaryAds.OnRewardedVideoFailedToLoad.AddListener(() => FallbackAds?.ShowRewardedVideoAds());
            // Cleared like the failure event, or a second request would show the video twice for
            // one load.
            PrimaryAds.OnRewardedVideoLoaded.RemoveAllListeners();
            PrimaryAds.OnRewardedVideoLoaded.AddListener(PrimaryAds.ShowRewardedVideo);
            PrimaryAds.LoadRewardedVideo(false);
            return;
        }
        FallbackAds?.ShowRewardedVideoAds();
    }

    protected override void Awake()
    {
        var loaded = Host.Scenes.LoadedScenes.ToArray();
        // Takes the first match in scene order, or null. The search runs only here, so a manager
        // in a scene loaded later isn't picked up.
        PrimaryAds = loaded.Select(s => s.FindComponent<PrimaryAdsManager>()).FirstOrDefault(m => m != null);
        FallbackAds = loaded.Select(s => s.FindComponent<FallbackAdsManager>()).FirstOrDefault(m => m != null);
        Main = this;
        Adverts.Mediation = this;
        SceneObject.DontDestroyOnLoad();
    }
}
