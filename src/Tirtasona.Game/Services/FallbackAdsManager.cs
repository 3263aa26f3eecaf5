/*
 * Polls the fallback network for readiness and shows its adverts, turning the network's callbacks
 * into events and log lines. Awake registers this component as listener and starts the network, so
 * Network has to be set before then. Banners and interstitials wait in routines that look every
 * half second, while a rewarded video is shown or refused at once. MainAdsManager calls the show
 * methods, either directly or after the primary network failed to load.
 */
using System.Collections;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Services;

/// <summary>
/// Drives the fallback advert network: never loads interstitials or videos itself, only asks whether a
/// placement is ready, shows it, and waits a little for an interstitial. Only the banner is loaded explicitly.
/// </summary>
public sealed class FallbackAdsManager : Component, IFallbackAdListener
{
    /// <summary>
    /// Main outlives a game host because it is static, so a reset clears it before another host can
    /// find the old manager.
    /// </summary>
    static FallbackAdsManager() => GameHost.Reset += () => Main = null;

    public string GameId { get; set; } = "4721906";
    public string BannerId { get; set; } = "Banner";
    public string InterstitialVideoId { get; set; } = "rewardedVideo";
    public string RewardedVideoId { get; set; } = "rewardedVideo";
    public bool TestMode { get; set; } = true;
    public AdsEvent OnVideoAdNotLoaded { get; } = new();
    public AdsEvent OnVideoRewarded { get; } = new();
    public string EventTag { get; set; } = "House";
    public string LogLabel { get; set; } = "HouseAds";

    /// <summary>The network this build talks to; without one nothing is ever ready.</summary>
    public IFallbackAdNetwork? Network { get; set; }

    public static FallbackAdsManager? Main { get; private set; }

    public void ShowBanner()
    {
        // Position and load are requested first; the routine then shows the banner once the
        // network reports it ready.
        Network?.SetBannerPosition(BannerPosition.BottomCenter);
        Network?.LoadBanner(BannerId);
        StartRoutine(ShowBannerWhenReady());
    }

    public void ShowIntrestitialVideoAds() => StartRoutine(WaitForShowInterstitial());

    public void ShowRewardedVideoAds()
    {
        if (IsReady(RewardedVideoId))
        {
            // Network cannot be null here, since IsReady gives true only when a network answered.
            Network!.Show(RewardedVideoId);
            ServicesManager.LogEvent("Rewarded_" + EventTag + "_Show");
            return;
        }
        // Listeners are dropped by this raise, so they must be added again before each request.
        OnVideoAdNotLoaded.Raise();
        Debug.Log(LogLabel + " : Rewarded Video Not Loaded Yet");
    }

    public void OnAdsError(string message) => OnVideoAdNotLoaded.Raise();

    public void OnAdsFinished(string placementId, AdShowResult result) => OnVideoRewarded.Raise();

    public void OnAdsStarted(string placementId) => Debug.Log(LogLabel + " Started");

    public void OnAdsReady(string placementId) => Debug.Log(LogLabel + " Ready");

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        // Listening starts before initialising, so callbacks sent during start-up are received
        // too.
        Network?.AddListener(this);
        Network?.Initialize(GameId, TestMode);
        Main = this;
        SceneObject.DontDestroyOnLoad();
    }

    private bool IsReady(string placementId) => Network?.IsReady(placementId) == true;

    private IEnumerator ShowBannerWhenReady()
    {
        // This wait has no limit; without a network it goes on for as long as the routine runs.
        while (!IsReady(BannerId))
        {
            yield return new WaitForSeconds(0.5f);
        }

        Network!.ShowBanner(BannerId);
    }

    private IEnumerator WaitForShowInterstitial()
    {
        // Eight waits of 0.5 seconds give the advert about four seconds; one that is ready at the
        // start is shown without waiting.
        var maxTime = 8;
        var iteration = 0;
        while (iteration < maxTime && !IsReady(InterstitialVideoId))
        {
            yield return new WaitForSeconds(0.5f);
            iteration++;
        }

        // Asked again because the loop also ends on running out of tries, and the advert may have
        // become ready during the last wait.
        if (IsReady(InterstitialVideoId))
        {
            Network!.Show(InterstitialVideoId);
            ServicesManager.LogEvent("Interstitial_" + EventTag + "_Show");
        }
        else
        {
            Debug.Log(LogLabel + " : Interstitial Not Loaded Yet");
        }
    }
}
