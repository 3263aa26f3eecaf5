/*
 * Drives the primary network's manager on Android, mostly without the mediation in front of it.
 * The manager fetches an interstitial and a rewarded video at start, so the tests wait two seconds
 * before showing one. A loaded advert can be shown once and then needs a new load. Results are
 * read from the overlays, the recorded analytics events, the manager's own events and its log
 * lines.
 */
using Tirtasona.AdvertNetworks;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Game.Tests.Services;

[Collection("GameHost")]
public sealed class PrimaryAdsManagerTests
{
    /// <summary>
    /// LogCount compares whole lines, so this must match the manager's text to the letter.
    /// </summary>
    private const string NotLoaded = "PrimaryAds Rewarded Video Ad not loaded. Click load to request an ad.";

    [Fact]
    public void On_android_it_fetches_an_interstitial_and_a_rewarded_video_at_once()
    {
        using var ads = new AdvertGame(PlatformKind.Android);
        Assert.True(ads.PrimaryNetwork.Started);
        // No time has passed yet: the two objects are the interstitial and the rewarded video, and
        // a banner is created only on request.
        Assert.Equal(2, ads.PrimaryNetwork.Created);
        Assert.Equal(["PrimaryAds : Interstitial Requested", "PrimaryAds : Requesting Rewarded Video"],
            ads.Game.LogTexts.Where(l => l.StartsWith("PrimaryAds", StringComparison.Ordinal)));
    }

    [Fact]
    public void Showing_an_interstitial_twice_after_one_load_shows_it_once_and_logs_one_event()
    {
        using var ads = new AdvertGame(PlatformKind.Android);
        ads.Game.Wait(2);
        ads.Primary.ShowInterstitial();
        // The first show used up the loaded advert, so this call must leave both the overlay and
        // the event list as they are.
        ads.Primary.ShowInterstitial();
        Assert.Equal(["primary"], ads.Shown());
        Assert.Equal(["Interstitial_Primary_Show"], ads.Events);
        // Under a script (the test mode), the primary network's adverts are labelled as the house adverts are.
        Assert.True(Assert.Single(ads.Live("AdvertOverlay")).Find("AdvertCard/AdvertTestLabel")!.ActiveSelf);

        var closed = 0;
        ads.Primary.OnInterstitialClosed.AddListener(() => closed++);
        ads.Close();
        Assert.Equal(1, closed);
        Assert.Equal(1, ads.LogCount("PrimaryAds : Interstitial Closed"));
    }

    [Fact]
    public void After_a_rewarded_video_was_shown_a_second_show_only_writes_the_not_loaded_line_until_a_new_load()
    {
        using var ads = new AdvertGame(PlatformKind.Android);
        ads.Game.Wait(2);
        ads.Primary.ShowRewardedVideo();
        Assert.Equal(1, ads.LogCount("PrimaryAds : Rewarded Loaded With Status True"));
        ads.Primary.ShowRewardedVideo();
        Assert.Equal(1, ads.LogCount(NotLoaded));
        Assert.Equal(["Rewarded_Primary_Show"], ads.Events);

        ads.Primary.LoadRewardedVideo(false);
        // The new load has only just begun, so the line is written a second time; after two more
        // seconds the same call shows a video.
        ads.Primary.ShowRewardedVideo();
        Assert.Equal(2, ads.LogCount(NotLoaded));
        ads.Game.Wait(2);
        ads.Primary.ShowRewardedVideo();
        Assert.Equal(["Rewarded_Primary_Show", "Rewarded_Primary_Show"], ads.Events);
    }

    /// <summary>
    /// Closing at once gives no reward and six seconds of watching give one, while the closed event
    /// comes in both cases. The house network's manager differs: it raises its rewarded event even
    /// for a skipped video.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(6f, 1)]
    public void A_rewarded_video_rewards_only_when_watched_to_its_end_and_always_closes(float watched, int rewards)
    {
        using var ads = new AdvertGame(PlatformKind.Android);
        ads.Game.Wait(2);
        var (rewarded, closed) = (0, 0);
        ads.Primary.OnRewardedVideoRewarded.AddListener(() => rewarded++);
        ads.Primary.OnRewardedVideoClosed.AddListener(() => closed++);
        ads.Primary.ShowRewardedVideo();
        ads.Game.Wait(watched);
        ads.Close();

        Assert.Equal(rewards, rewarded);
        Assert.Equal(1, closed);
        Assert.Equal(rewards, ads.LogCount("PrimaryAds : Rewarded Video Validated By Server"));
    }

    [Fact]
    public void Loading_a_banner_twice_releases_the_first_before_the_second_shows()
    {
        using var ads = new AdvertGame(PlatformKind.Android);
        var loaded = 0;
        ads.Primary.OnBannerLoaded.AddPersistentListener(() => loaded++);
        ads.Primary.LoadBanner();
        ads.Game.Wait(2);
        Assert.Single(ads.Live("AdvertBanner"));
        ads.Primary.LoadBanner();
        // A single frame is too short for the second banner to load, so an empty list here proves
        // that the first goes when the new load starts and not when it ends.
        ads.Game.Step();
        Assert.Empty(ads.Live("AdvertBanner"));
        ads.Game.Wait(2);

        Assert.Single(ads.Live("AdvertBanner"));
        Assert.Equal(2, loaded);
        // Each banner counts its own impression, so releasing the first must not swallow the
        // second's.
        Assert.Equal(2, ads.LogCount("PrimaryAds : Banner Logged Impression"));
    }

    [Fact]
    public void A_failed_banner_is_logged_with_the_network_error_and_falls_back_to_the_house_banner()
    {
        using var ads = new AdvertGame(PlatformKind.Android, new AdvertOptions { PrimaryFails = true });
        ads.Mediation.ShowBanner();
        ads.Game.Wait(2);
        Assert.Equal(1, ads.LogCount("PrimaryAds : Banner Failed To Load With Error: No fill"));
        // The label identifies the house banner, and finding exactly one shows that the failed
        // primary banner left nothing on screen.
        var banner = Assert.Single(ads.Live("AdvertBanner"));
        Assert.Equal("IKLAN · Tirtasona", banner.Find("BannerLabel")!.GetComponent<Tirtasona.Engine.UI.Text>()!.Value);
    }
}
