/*
 * Checks when the main scene's own buttons bring up an advert. Each test stores a signed-in player
 * in the preferences before the scene loads, sets the manager's AdsRate, invokes the buttons'
 * click events directly and reads the overlays on screen through AdvertGame. Whether an advert is
 * due depends on the seconds passed with Game.Wait, set against that rate.
 */
using Tirtasona.App;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.UI;
using Tirtasona.Scenes;

namespace Tirtasona.Game.Tests.Services;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static services and options
/// that AdvertGame sets require.
/// </summary>
[Collection("GameHost")]
public sealed class AdvertCallSiteTests
{
    [Fact]
    public void On_android_a_due_advert_shows_when_the_instrument_screen_is_entered_and_not_before_it_is_due()
    {
        using var ads = new AdvertGame(PlatformKind.Android);
        ads.Game.Preferences.SetString(SceneDriver.SettingsKey, SceneDriver.SignedIn("Budi"));
        ads.Game.Load(1, "Main", MainScene.Build);
        var scene = ads.Game.Host.Scenes.ActiveScene!;
        var manager = scene.FindComponent<GameManager>()!;
        // The waits of 9 and 2 seconds stay under this rate at 11, and the further 10 bring the
        // total to 21, past it.
        manager.AdsRate = 20;
        void Click(string name) => scene.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!.OnClick.Invoke();

        // The cold start's own interstitial, after the loading panel.
        ads.Game.Wait(9);
        Assert.Equal(["primary"], ads.Shown());
        ads.Close();

        Click("OpenGameMenu");
        Click("CloseGameMenu");
        ads.Game.Wait(2);
        Assert.Empty(ads.Shown());

        ads.Game.Wait(10);
        Assert.True(manager.ShowAds);
        Click("OpenGameMenu");
        // The click uses up the due flag at once, while the overlay is looked for only after two
        // more seconds.
        Assert.False(manager.ShowAds);
        ads.Game.Wait(2);
        Assert.Equal(["primary"], ads.Shown());
    }

    [Fact]
    public void Off_android_entering_and_leaving_the_instrument_screen_never_shows_an_advert()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        ads.Game.Preferences.SetString(SceneDriver.SettingsKey, SceneDriver.SignedIn("Budi"));
        ads.Game.Load(1, "Main", MainScene.Build);
        var scene = ads.Game.Host.Scenes.ActiveScene!;
        // With a rate of 1 the two-second wait is long enough for an advert to fall due, so an
        // empty list comes from the platform and not from the timing.
        scene.FindComponent<GameManager>()!.AdsRate = 1;
        ads.Game.Wait(2);
        foreach (var name in new[] { "OpenGameMenu", "CloseGameMenu", "OpenSettings", "CloseSettings" })
        {
            scene.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!.OnClick.Invoke();
        }

        ads.Game.Wait(5);
        Assert.Empty(ads.Shown());
    }
}
