/*
 * Checks the advert overlay inside the game's real main scene: what Escape closes, which object
 * receives pointers, and which address the link opens. AdvertGame supplies a TestGame together
 * with the mediation that shows the adverts. The tests call ShowInterstitial and then look at the
 * scene's objects, the event system's hit test or the addresses that TestGame recorded.
 */
using Tirtasona.AdvertNetworks;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Scenes;

namespace Tirtasona.Tests.Services;

[Collection("GameHost")]
public sealed class AdvertScreenTests
{
    private static void Escape(TestGame game)
    {
        game.Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Key.Escape));
        game.Host.Inject(new InputEvent(InputEventKind.KeyUp, Key: Key.Escape));
        game.Step();
    }

    [Fact]
    public void Escape_closes_the_advert_first_and_only_the_advert()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        // The saved data has to be in the store before Load, which builds the scene and runs its
        // first frame.
        ads.Game.Preferences.SetString("UnnamedData", "{\"Name\":\"UnnamedData\",\"UserName\":\"Budi\"}");
        ads.Game.Load(1, "Main", MainScene.Build);
        var gameMenu = ads.Game.Host.Scenes.ActiveScene!.AllObjects().First(o => o.Name == "GameMenu");
        // The menu is opened before the advert, so two things can be closed and the first Escape
        // has to choose the advert.
        gameMenu.SetActive(true);
        ads.Mediation.ShowInterstitial();
        Assert.Equal(["house"], ads.Shown());

        Escape(ads.Game);
        Assert.Empty(ads.Shown());
        Assert.True(gameMenu.ActiveSelf);

        Escape(ads.Game);
        Assert.False(gameMenu.ActiveSelf);
    }

    [Fact]
    public void The_overlay_catches_pointers_until_it_is_closed()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        ads.Game.Preferences.SetString("UnnamedData", "{\"Name\":\"UnnamedData\",\"UserName\":\"Budi\"}");
        ads.Game.Load(1, "Main", MainScene.Build);
        var centre = new System.Numerics.Vector2(640, 360);
        // Remembered before the advert appears, so the end of the test can show that the same
        // object receives pointers again.
        var below = ads.Game.Host.Events.HitTest(centre);

        ads.Mediation.ShowInterstitial();
        ads.Game.Step();
        // A point near the corner, far from the centre, shows that the overlay catches pointers
        // there too.
        Assert.Equal("AdvertOverlay", ads.Game.Host.Events.HitTest(new(100, 100))!.Name);

        ads.Close();
        ads.Game.Step();
        Assert.Same(below, ads.Game.Host.Events.HitTest(centre));
    }

    [Fact]
    public void A_house_advert_with_an_address_opens_only_that_address()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        // The interstitial is expected to show the first advert of the "rewardedVideo" placement,
        // so the test finds it the same way in the shipped catalogue.
        var first = HouseAdvertCatalogue.Load(Path.Combine(Folders.DefaultAssets, "ads"), ads.Game.Log).First(a => a.Placements.Contains("rewardedVideo"));
        // Without an address in this advert the comparison at the end would have nothing to check.
        Assert.NotNull(first.Url);
        ads.Mediation.ShowInterstitial();
        var overlay = ads.Live("AdvertOverlay")[0];
        var link = overlay.Find("AdvertCard/OpenAdvertLink")!;
        Assert.True(link.ActiveSelf);
        link.GetComponent<Tirtasona.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal([first.Url], ads.Game.OpenedUrls);
    }
}
