/*
 * Follows a request made to the mediation manager until an advert, an event or a log line answers
 * it. On the desktop the house network serves it directly; on Android the primary network is tried
 * first and the house network takes over when it fails. The options passed to AdvertGame choose
 * the outcome: a failing primary, no adverts at all, or a late house advert. Waits just short of
 * and just past a moment pin down when something happens.
 */
using Tirtasona.AdvertNetworks;
using Tirtasona.Engine.Platform;
using Tirtasona.Services;

namespace Tirtasona.Game.Tests.Services;

[Collection("GameHost")]
public sealed class AdvertMediationTests
{
    public static TheoryData<string> Requests => new() { "banner", "interstitial", "rewarded" };

    /// <summary>
    /// Any name other than the first two asks for a rewarded video, so a misspelt request would not
    /// fail here.
    /// </summary>
    private static void Ask(MainAdsManager mediation, string request)
    {
        switch (request)
        {
            case "banner": mediation.ShowBanner(); break;
            case "interstitial": mediation.ShowInterstitial(); break;
            default: mediation.ShowRewardedVideo(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void On_the_desktop_every_request_goes_to_the_house_network_and_the_primary_is_never_touched(string request)
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        Ask(ads.Mediation, request);
        ads.Game.Wait(3);

        // A banner is an object of its own and not an overlay, so Shown would not list it.
        if (request == "banner")
        {
            Assert.Single(ads.Live("AdvertBanner"));
        }
        else
        {
            Assert.Equal(["house"], ads.Shown());
        }

        // The primary must not even be started: no start, no advert object created and no log line
        // of its own.
        Assert.False(ads.PrimaryNetwork.Started);
        Assert.Equal(0, ads.PrimaryNetwork.Created);
        Assert.DoesNotContain(ads.Game.LogTexts, l => l.StartsWith("PrimaryAds", StringComparison.Ordinal));
    }

    /// <summary>
    /// A request replaces the handlers the one before it left, so each outcome is answered once. Two rewarded
    /// requests show no primary video: the second load replaces the first's video, which the first's load then
    /// finds not ready, and says so once.
    /// </summary>
    [Theory]
    [InlineData("interstitial", false, "Interstitial_Primary_Show", 0)]
    [InlineData("interstitial", true, "Interstitial_House_Show", 0)]
    [InlineData("rewarded", false, "", 1)]
    [InlineData("rewarded", true, "Rewarded_House_Show", 0)]
    public void Two_requests_in_a_row_on_android_are_answered_once(string request, bool primaryFails, string shown, int notLoaded)
    {
        using var ads = new AdvertGame(PlatformKind.Android, new AdvertOptions { PrimaryFails = primaryFails, TestMode = true });
        // Lets the fetches the primary manager makes at start finish first, so that their results
        // are not mistaken for answers to the requests below.
        ads.Game.Wait(2);
        Ask(ads.Mediation, request);
        // No time passes between the two requests, so the second arrives while the first one's
        // load is still running.
        Ask(ads.Mediation, request);
        ads.Game.Wait(6);

        Assert.Equal(shown.Length == 0 ? [] : [shown], ads.Events);
        // The primary network writes "not loaded" and the house network "Not Loaded Yet"; ignoring
        // case counts both.
        Assert.Equal(notLoaded, ads.Game.LogTexts.Count(l => l.Contains("not loaded", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void A_primary_interstitial_that_loads_is_shown_once_by_the_primary_network()
    {
        using var ads = new AdvertGame(PlatformKind.Android);
        ads.Game.Wait(2);
        ads.Mediation.ShowInterstitial();
        // The advert appears between 1.4 and 1.6 seconds after the request, although the start's
        // own fetch has had two seconds to finish. The request therefore waits for a fresh load
        // instead of showing what was fetched earlier.
        ads.Game.Wait(1.4f);
        Assert.Empty(ads.Shown());
        ads.Game.Wait(0.2f);

        Assert.Equal(["primary"], ads.Shown());
        // The one loaded interstitial is already used, so a direct second show adds neither an
        // overlay nor an event.
        ads.Primary.ShowInterstitial();
        Assert.Equal(["primary"], ads.Shown());
        Assert.Equal(["Interstitial_Primary_Show"], ads.Events);
    }

    [Fact]
    public void A_failed_primary_load_gives_exactly_one_fallback_attempt()
    {
        using var ads = new AdvertGame(PlatformKind.Android, new AdvertOptions { PrimaryFails = true });
        ads.Game.Wait(2);
        // The fetch made at start has failed as well and wrote this same line, so the request is
        // measured against the count before it.
        var failedBefore = ads.LogCount("PrimaryAds : Interstitial Failed To Load With Error: No fill");
        ads.Mediation.ShowInterstitial();
        ads.Game.Wait(2);

        Assert.Equal(failedBefore + 1, ads.LogCount("PrimaryAds : Interstitial Failed To Load With Error: No fill"));
        Assert.Equal(["house"], ads.Shown());
        Assert.Equal(["Interstitial_House_Show"], ads.Events);
        // The next failed fetch ahead of time finds no fallback handler left.
        ads.Close();
        // This load is not a mediation request. It fails like the others, but only a request
        // attaches the fallback, so no house advert follows and the event list stays at one.
        ads.Primary.LoadInterstitial();
        ads.Game.Wait(5);
        Assert.Empty(ads.Shown());
        Assert.Equal(["Interstitial_House_Show"], ads.Events);
    }

    [Fact]
    public void A_house_interstitial_ready_after_2_2_seconds_is_shown_at_the_2_5_second_check()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop, new AdvertOptions { HouseReadySeconds = 2.2f });
        ads.Mediation.ShowInterstitial();
        // The house network is checked every half second. Ready at 2.2, the advert is missed by
        // the check at 2.0 and found by the one at 2.5, which the waits up to 2.45 and 2.55
        // enclose.
        ads.Game.Wait(2.45f);
        Assert.Empty(ads.Shown());
        ads.Game.Wait(0.1f);
        Assert.Equal(["house"], ads.Shown());
    }

    [Fact]
    public void A_house_interstitial_never_ready_ends_after_eight_waits_with_its_debug_line()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop, new AdvertOptions { NoAds = true });
        ads.Mediation.ShowInterstitial();
        // Eight waits of half a second end at 4.0 seconds, so the line is absent at 3.95 and
        // present at 4.05.
        ads.Game.Wait(3.95f);
        Assert.Equal(0, ads.LogCount("HouseAds : Interstitial Not Loaded Yet"));
        ads.Game.Wait(0.1f);
        Assert.Equal(1, ads.LogCount("HouseAds : Interstitial Not Loaded Yet"));
        // Five more seconds without a second line show that the checking has stopped.
        ads.Game.Wait(5);
        Assert.Equal(1, ads.LogCount("HouseAds : Interstitial Not Loaded Yet"));
        Assert.Empty(ads.Shown());
        Assert.Empty(ads.Events);
    }

    /// <summary>
    /// The manager's event is raised whether the video was closed at once or after six seconds.
    /// Only the result the network gives its listeners tells Skipped from Completed, so both are
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(0f, AdShowResult.Skipped)]
    [InlineData(6f, AdShowResult.Completed)]
    public void A_house_advert_closed_early_or_late_raises_OnVideoRewarded_once(float watched, AdShowResult expected)
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        var rewarded = 0;
        ads.Fallback.OnVideoRewarded.AddListener(() => rewarded++);
        var results = new List<AdShowResult>();
        var listener = new RecordingListener(results);
        ((HouseAdvertNetwork)ads.Fallback.Network!).AddListener(listener);

        ads.Mediation.ShowRewardedVideo();
        ads.Game.Wait(watched);
        ads.Close();
        // Runs one more frame before the checks, so that a repeated callback would be counted too.
        ads.Game.Step();

        Assert.Equal(1, rewarded);
        Assert.Equal([expected], results);
        Assert.Empty(ads.Shown());
    }

    [Fact]
    public void With_no_adverts_a_rewarded_video_reports_not_loaded_at_once()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop, new AdvertOptions { NoAds = true });
        var notLoaded = 0;
        ads.Fallback.OnVideoAdNotLoaded.AddListener(() => notLoaded++);
        // Nothing waits after this call: a rewarded video with no advert reports back within the
        // call, unlike an interstitial, which keeps checking for four seconds.
        ads.Mediation.ShowRewardedVideo();
        Assert.Equal(1, notLoaded);
        Assert.Equal(1, ads.LogCount("HouseAds : Rewarded Video Not Loaded Yet"));
    }

    [Fact]
    public void On_android_with_no_adverts_a_rewarded_request_ends_in_the_fallback_not_loaded_event()
    {
        using var ads = new AdvertGame(PlatformKind.Android, new AdvertOptions { NoAds = true });
        var notLoaded = 0;
        ads.Fallback.OnVideoAdNotLoaded.AddListener(() => notLoaded++);
        ads.Mediation.ShowRewardedVideo();
        // The primary load needs time to fail before the request passes to the house network,
        // whose own lack of adverts then raises the event counted here.
        ads.Game.Wait(2);
        Assert.Equal(1, notLoaded);
        Assert.Empty(ads.Shown());
    }

    /// <summary>
    /// Keeps the results of finished adverts only; the other callbacks are required by the
    /// interface and ignored.
    /// </summary>
    private sealed class RecordingListener(List<AdShowResult> results) : IFallbackAdListener
    {
        public void OnAdsError(string message) { }
        public void OnAdsFinished(string placementId, AdShowResult result) => results.Add(result);
        public void OnAdsStarted(string placementId) { }
        public void OnAdsReady(string placementId) { }
    }
}
