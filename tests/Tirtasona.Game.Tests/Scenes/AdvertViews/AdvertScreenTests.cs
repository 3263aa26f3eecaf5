/*
 * Drives house adverts through the mediation layer in a headless desktop game and checks what they
 * do to the scene beneath. The tests show an advert, send keys or probe the pointer, then look at
 * the adverts on screen, recorded sounds, focus or opened addresses. A shown advert takes keys and
 * pointer hits before the scene does, and closing it has to hand both back.
 */
using Tirtasona.AdvertNetworks;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Services;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Scenes;

namespace Tirtasona.Game.Tests.Scenes.AdvertViews;

[Collection("GameHost")]
public sealed class AdvertScreenTests
{
    [Fact]
    public void While_an_advert_is_up_keys_play_nothing_and_Escape_closes_only_the_advert()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        var pool = new RecordingSoundPool();
        // The recording pool goes in before the scene loads, so that every sound of the scene
        // reaches it.
        ads.Game.Platform.SoundPool = pool;
        // Settings with a user name have to be stored before Load; a scene loaded without them
        // starts on the login panel.
        ads.Game.Preferences.SetString(SceneDriver.SettingsKey, SceneDriver.SignedIn("Budi"));
        ads.Game.Load(1, "Main", MainScene.Build);
        var gameMenu = ads.Game.Host.Scenes.ActiveScene!.AllObjects().First(o => o.Name == "GameMenu");
        gameMenu.SetActive(true);
        ads.Game.Step();
        // Counts only the calls that start a sound; the space after "play" keeps out other names
        // that merely begin with it.
        int Plays() => pool.Calls.Count(c => c.StartsWith("play ", StringComparison.Ordinal));
        ads.Game.Press(Key.D1);
        // Proves that the key does sound a piece with no advert up, without which the unchanged
        // count further down would mean nothing.
        Assert.Equal(1, Plays());

        ads.Mediation.ShowInterstitial();
        Assert.Equal(["house"], ads.Shown());
        ads.Game.Press(Key.D1);
        // Enter straight after opening must not close the advert, as its countdown is still
        // running.
        ads.Game.Press(Key.Enter);
        Assert.Equal(1, Plays());
        Assert.Equal(["house"], ads.Shown());

        ads.Game.Press(Key.Escape);
        Assert.Empty(ads.Shown());
        Assert.True(gameMenu.ActiveSelf);
        ads.Game.Press(Key.D1);
        Assert.Equal(2, Plays());

        // With the advert gone, a second Escape reaches the scene and closes the instrument
        // screen, which the first had left open.
        ads.Game.Press(Key.Escape);
        Assert.False(gameMenu.ActiveSelf);
    }

    [Fact]
    public void Enter_closes_an_advert_once_its_countdown_has_ended_and_typing_returns_to_its_field()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        var field = new SceneObject("Field").AddComponent(new InputField());
        ads.Game.Host.Scenes.ActiveScene!.Add(field.SceneObject);
        ads.Game.Step();
        // Focus is set before the advert opens, because closing has to give it back to this same
        // field.
        ads.Game.Host.Events.SetFocus(field);

        ads.Mediation.ShowRewardedVideo();
        // Just past five seconds, by which time the countdown has ended and Enter is allowed to
        // close.
        ads.Game.Wait(5.1f);
        ads.Game.Press(Key.Enter);

        Assert.Empty(ads.Shown());
        Assert.Same(field, ads.Game.Host.Events.Focused);
    }

    [Fact]
    public void The_overlay_catches_pointers_until_it_is_closed()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        ads.Game.Preferences.SetString(SceneDriver.SettingsKey, SceneDriver.SignedIn("Budi"));
        ads.Game.Load(1, "Main", MainScene.Build);
        var centre = new System.Numerics.Vector2(640, 360);
        // Whatever lies under the centre before the advert is the reference for the check after
        // closing, compared by identity.
        var below = ads.Game.Host.Events.HitTest(centre);

        ads.Mediation.ShowInterstitial();
        ads.Game.Step();
        Assert.Equal("AdvertOverlay", ads.Game.Host.Events.HitTest(new(100, 100))!.Name);

        ads.Close();
        ads.Game.Step();
        Assert.Same(below, ads.Game.Host.Events.HitTest(centre));
    }

    [Fact]
    public void A_house_advert_with_an_address_opens_only_that_address()
    {
        using var ads = new AdvertGame(PlatformKind.Desktop);
        // Reads the same catalogue for itself, so the expected address comes from the data; the
        // advert shown is the first one placed under "rewardedVideo".
        var first = HouseAdvertCatalogue.Load(Path.Combine(Folders.DefaultAssets, "ads"), ads.Game.Log).First(a => a.Placements.Contains("rewardedVideo"));
        Assert.NotNull(first.Url);
        ads.Mediation.ShowInterstitial();
        var overlay = ads.Live("AdvertOverlay")[0];
        var link = overlay.Find("AdvertCard/OpenAdvertLink")!;
        Assert.True(link.ActiveSelf);
        link.GetComponent<Tirtasona.Engine.UI.Button>()!.OnClick.Invoke();
        // Comparing the whole list also fails on a second opening or any other address.
        Assert.Equal([first.Url], ads.Game.OpenedUrls);
    }

    [Fact]
    public void The_adverts_read_ahead_are_the_ones_shown()
    {
        var ahead = new HouseAdvert("ahead", "Dibaca lebih dulu", "Iklan yang dibaca saat jendela dibuka.", "gong", null, ["rewardedVideo"]);
        // The task is already complete, so the adverts are at hand when the overlay opens.
        using var ads = new AdvertGame(PlatformKind.Desktop, new AdvertOptions { TestMode = true, HouseAdverts = Task.FromResult<IReadOnlyList<HouseAdvert>>([ahead]) });
        ads.Mediation.ShowInterstitial();
        var card = ads.Live("AdvertOverlay")[0].Find("AdvertCard")!;
        Assert.Equal(ahead.Headline, card.Find("AdvertHeadline")!.GetComponent<Text>()!.Value);
        // This advert's address is null, so its link has to stay hidden.
        Assert.False(card.Find("OpenAdvertLink")!.ActiveSelf);
    }
}
