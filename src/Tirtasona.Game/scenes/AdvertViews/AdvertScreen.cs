/*
 * Turns adverts into scene objects under the given layer. ShowOverlay builds a fresh tree per
 * call, binds its buttons to an AdvertOverlay component and hands that component the view as its
 * last step; no reference to the tree is kept here. The banner works differently: it is held in a
 * field, so ShowBanner can replace it and HideBanner can destroy it.
 */
using Tirtasona.AdvertNetworks;
using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using Tirtasona.Scenes.Art;
using Tirtasona.Services;

namespace Tirtasona.Scenes.AdvertViews;

/// <summary>
/// Builds the adverts in the window under one layer that survives scene loads: a full-window overlay per advert
/// shown (a card with the picture, the headline and text, the countdown and the close control) and one banner.
/// </summary>
public sealed class AdvertScreen(SceneObject layer) : IAdvertScreen
{
    /// <summary>
    /// The last hex pair is the alpha: E8 is 232 of 255, so about 91 percent opaque.
    /// </summary>
    private static readonly Color Veil = Color.Hex("0B0403E8");
    /// <summary>
    /// The banner now in the layer, or null when there is none; ShowBanner and HideBanner keep it
    /// so.
    /// </summary>
    private SceneObject? banner;

    public void ShowOverlay(AdvertView view)
    {
        var root = new SceneObject("AdvertOverlay", layer);
        root.Rect.Stretch();
        root.AddComponent(new Image { Color = Veil });
        // A panel to the Escape key, which closes it through its close control.
        root.AddComponent(new Menu());
        // Created before the card because the buttons below bind to its methods; its label fields
        // are filled in as those labels are built.
        var overlay = root.AddComponent(new AdvertOverlay());

        var card = new SceneObject("AdvertCard", root);
        card.Rect.Place(0.5f, 0.5f, 0, 12, 840, 480);
        card.AddComponent(new Image { Color = Palette.Panel, GradientBottom = Palette.Maroon, CornerRadius = 24, OutlineColor = Palette.Bronze, OutlineWidth = 2 });
        var batik = Ui.Stretch(card, "Batik");
        batik.AddComponent(new PatternFill { Tile = Pictures.Kawung(), TileSize = 120, Color = Color.White.WithAlpha(0.18f) });

        Ui.Label(card, "AdvertLabel", "IKLAN", 18, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(40, 24, 80, 30);
        Ui.Label(card, "AdvertNetwork", view.Network, 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(112, 24, 160, 30);
        if (view.TestMode)
        {
            var badge = Ui.Box(card, "AdvertTestLabel", Palette.Danger, 14).TopCentre(39, 150, 32);
            Ui.Label(badge.SceneObject, "Label", "IKLAN UJI", 17, Palette.Cream, FontStyle.Bold).SceneObject.Rect.Stretch();
        }

        // Starts empty; the overlay component gets the reference, so the text is its to fill.
        overlay.AdvertCountdown = Ui.Label(card, "AdvertCountdown", "", 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleRight)
            .TopLeft(500, 24, 300, 30);

        var frame = Ui.Box(card, "AdvertPictureFrame", Palette.Night, 20).TopLeft(40, 78, 320, 320);
        frame.OutlineColor = Palette.BronzeDark;
        frame.OutlineWidth = 2;
        // The inset of 10 on each side leaves 300 by 300 of the 320 frame, and PreserveAspect
        // keeps a picture of another shape from being distorted.
        new SceneObject("AdvertPicture", frame.SceneObject)
            .AddComponent(new Image { Sprite = new Sprite(AdvertArt.Card(view.Advert.Card)), PreserveAspect = true, RaycastTarget = false })
            .SceneObject.Rect.Stretch(10, 10, 10, 10);

        var headline = Ui.Label(card, "AdvertHeadline", view.Advert.Headline, 40, Palette.Gold, FontStyle.Title, TextAnchor.UpperLeft)
            .TopLeft(392, 86, 408, 100);
        headline.Shadow = Palette.Shadow;
        Ui.Label(card, "AdvertText", view.Advert.Text, 24, Palette.Cream, FontStyle.Regular, TextAnchor.UpperLeft).TopLeft(392, 196, 408, 150);
        // An advert without a link gets no visit button, and that part of the card stays empty.
        if (view.Advert.Url != null)
        {
            Ui.Button(card, "OpenAdvertLink", "Kunjungi", overlay.OpenAdvertLink, ButtonStyle.Primary).TopLeft(392, 398, 200, 56);
        }

        // The close control is the overlay's own child, so the Escape key finds it.
        var close = Ui.Button(root, "CloseAdvert", "Lewati", overlay.CloseAdvert);
        // Measured from the window's centre, not the card's corner, because the parent is the
        // root. It spans x 200 to 380, which is 40 inside the card's right edge at 420; a card
        // that is moved or resized needs this changed too.
        close.Rect.Place(0.5f, 0.5f, 290, -150, 180, 56);
        // Relies on the button having a "Label" object; under another name, this line would throw.
        overlay.CloseLabel = close.SceneObject.Find("Label")!.GetComponent<Text>();
        // Comes last because the countdown and close labels must be assigned before the overlay
        // starts to use them.
        overlay.Show(view);
    }

    public void ShowBanner(string network, HouseAdvert advert, Action? clicked = null)
    {
        // Removing the old banner first keeps at most one in the layer, however often this is
        // called.
        HideBanner();
        banner = new SceneObject("AdvertBanner", layer);
        banner.Rect.Place(0.5f, 0, 0, 10, 700, 80);
        var image = banner.AddComponent(new Image { Color = Palette.Panel, GradientBottom = Palette.Maroon, CornerRadius = 16, OutlineColor = Palette.Bronze, OutlineWidth = 2 });
        // Only an advert with a link gets a button, so without one the clicked callback is never
        // run. With one, the address opens first and the callback follows.
        if (advert.Url is { } url)
        {
            var button = banner.AddComponent(new Button { TargetGraphic = image });
            button.OnClick.AddPersistentListener(() =>
            {
                Tirtasona.Engine.GameHost.Current.Platform.OpenUrl(url);
                clicked?.Invoke();
            });
        }

        new SceneObject("BannerPicture", banner)
            .AddComponent(new Image { Sprite = new Sprite(AdvertArt.Card(advert.Card)), PreserveAspect = true, RaycastTarget = false })
            .TopLeft(10, 8, 64, 64);
        Ui.Label(banner, "BannerHeadline", advert.Headline, 22, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(88, 8, 520, 30);
        Ui.Label(banner, "BannerText", advert.Text, 16, Palette.Cream, FontStyle.Regular, TextAnchor.UpperLeft).TopLeft(88, 40, 520, 36);
        Ui.Label(banner, "BannerLabel", "IKLAN · " + network, 13, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(560, 8, 126, 20);
    }

    public void HideBanner()
    {
        if (banner != null)
        {
            SceneObject.Destroy(banner);
            // Clearing the field makes a second call do nothing instead of destroying the same
            // object again.
            banner = null;
        }
    }
}
