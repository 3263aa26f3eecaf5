using Tirtasona.Engine;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Services;

/// <summary>
/// The one entry point for adverts: on Android the primary network first, the fallback network when the primary
/// fails to load; on every other platform the fallback network straight away. It keeps no advert state.
/// </summary>
public sealed class MainAdsManager : Component, IAdvertMediation
{
    static MainAdsManager() => GameHost.Reset += () => Main = null;

    private PrimaryAdsManager? PrimaryAds;
    private FallbackAdsManager? FallbackAds;

    public static MainAdsManager? Main { get; private set; }

    private static bool IsAndroid => Host.Platform.Platform == PlatformKind.Android;

    public void ShowBanner()
    {
        if (IsAndroid && PrimaryAds != null)
        {
            PrimaryAds.OnBannerFailedToLoad.RemoveAllListeners();
            PrimaryAds.OnBannerFailedToLoad.AddListener(() => FallbackAds?.ShowBanner());
            PrimaryAds.LoadBanner();
            return;
        }
        FallbackAds?.ShowBanner();
    }

    public void ShowInterstitial() => ShowFullScreen(
        primary => (primary.OnInterstitialLoaded, primary.OnInterstitialFailed, primary.LoadInterstitial, primary.ShowInterstitial),
        () => FallbackAds?.ShowIntrestitialVideoAds());

    public void ShowRewardedVideo() => ShowFullScreen(
        primary => (primary.OnRewardedVideoLoaded, primary.OnRewardedVideoFailedToLoad, () => primary.LoadRewardedVideo(false), primary.ShowRewardedVideo),
        () => FallbackAds?.ShowRewardedVideoAds());

    /// <summary>
    /// A full-screen advert: on Android the primary network loads one and shows it once loaded, and the fallback
    /// network shows one where that load fails; elsewhere the fallback straight away. A request replaces the
    /// listeners the one before it left.
    /// </summary>
    private void ShowFullScreen(Func<PrimaryAdsManager, (AdsEvent Loaded, AdsEvent Failed, Action Load, Action Show)> format, Action fallback)
    {
        if (!IsAndroid || PrimaryAds == null)
        {
            fallback();
            return;
        }

        var (loaded, failed, load, show) = format(PrimaryAds);
        failed.RemoveAllListeners();
        failed.AddListener(fallback);
        loaded.RemoveAllListeners();
        loaded.AddListener(show);
        load();
    }

    protected override void Awake()
    {
        var loaded = Host.Scenes.LoadedScenes.ToArray();
        PrimaryAds = loaded.Select(s => s.FindComponent<PrimaryAdsManager>()).FirstOrDefault(m => m != null);
        FallbackAds = loaded.Select(s => s.FindComponent<FallbackAdsManager>()).FirstOrDefault(m => m != null);
        Main = this;
        Adverts.Mediation = this;
        SceneObject.DontDestroyOnLoad();
    }
}
