/*
 * Shows adverts as full-window overlays and a banner, all children of one layer. Overlays are
 * built once per network name and reused: ShowOverlay closes the advert still on that overlay,
 * writes the new content into the stored parts, then shows it. The banner works the other way,
 * being created for each advert and destroyed by HideBanner. The countdown and the closing of an
 * overlay belong to its AdvertOverlay component, which BuildOverlay wires to the labels and
 * buttons.
 */
using Tirtasona.AdvertNetworks;
using Tirtasona.Engine;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.AdvertViews;

/// <summary>
/// The adverts in the window, on one layer that survives scene loads: one full-window overlay per network (a card
/// with the picture, headline and text, the countdown and the close control), hidden between adverts, and one banner.
/// </summary>
public sealed class AdvertScreen : IAdvertScreen
{
    /// <summary>
    /// Keyed by network name with exact, case-sensitive matching. Entries are added but not removed
    /// here, so a network keeps its overlay.
    /// </summary>
    private readonly Dictionary<string, OverlayParts> overlays = new(StringComparer.Ordinal);
    private readonly SceneObject layer;
    /// <summary>
    /// Null while no banner is up. The networks share this single slot.
    /// </summary>
    private SceneObject? banner;

    /// <summary>Builds the overlays of the named networks at once, so scripts find them hidden before any advert.</summary>
    public AdvertScreen(SceneObject layer, params string[] networks)
    {
        this.layer = layer;
        foreach (var network in networks)
        {
            overlays[network] = BuildOverlay(network);
        }
    }

    /// <summary>The network's name as the card and the banner show it: Indonesian, not the network's id.</summary>
    public static string NetworkLabel(string network) => network switch
    {
        HouseAdvertNetwork.Name => "Tirtasona",
        SimulatedPrimaryNetwork.Name => "Jaringan Utama",
        _ => "",
    };

    /// <summary>
    /// The parts whose content or visibility depends on the advert, kept so that ShowOverlay can
    /// refill them without searching the tree.
    /// </summary>
    private sealed record OverlayParts(AdvertOverlay Overlay, Text Headline, Text Message, Image Picture, SceneObject TestLabel, SceneObject Link);

    public void ShowOverlay(AdvertView view)
    {
        // A network not named to the constructor gets its overlay on its first advert.
        if (!overlays.TryGetValue(view.Network, out var parts))
        {
            parts = overlays[view.Network] = BuildOverlay(view.Network);
        }

        // A network shows one advert at a time: a new one ends the one still on screen.
        parts.Overlay.CloseAdvert();
        parts.Headline.Value = view.Advert.Headline;
        parts.Message.Value = view.Advert.Text;
        parts.Picture.Sprite = new Sprite(AdvertArt.Card(view.Advert.Card));
        parts.TestLabel.SetActive(view.TestMode);
        // Set both ways on each call, because the reused overlay may still have the link state of
        // the previous advert.
        parts.Link.SetActive(view.Advert.Url != null);
        // Puts the overlay after the layer's other children, including other networks' overlays
        // and a banner added since it was built.
        parts.Overlay.SceneObject.SetAsLastSibling();
        parts.Overlay.Show(view);
    }

    public void ShowBanner(string network, HouseAdvert advert, Action? clicked = null)
    {
        // Replaces the current banner, whichever network it came from.
        HideBanner();
        banner = new SceneObject("AdvertBanner", layer);
        banner.Rect.Place(0.5f, 0, 0, 10, 700, 80);
        var image = banner.AddComponent(new Image { Color = Palette.Panel, GradientBottom = Palette.Maroon, CornerRadius = 16, OutlineColor = Palette.Bronze, OutlineWidth = 2 });
        // Without an address the banner gets no button, so clicked is never invoked for it.
        if (advert.Url is { } url)
        {
            var button = banner.AddComponent(new Button { TargetGraphic = image });
            button.OnClick.AddPersistentListener(() =>
            {
                // The page is opened before the callback runs, so an exception here would keep
                // clicked from being reached.
                GameHost.Current.Platform.OpenUrl(url);
                clicked?.Invoke();
            });
        }

        new SceneObject("BannerPicture", banner)
            .AddComponent(new Image { Sprite = new Sprite(AdvertArt.Card(advert.Card)), PreserveAspect = true, RaycastTarget = false })
            .TopLeft(10, 8, 64, 64);
        Controls.Label(banner, "BannerHeadline", advert.Headline, 22, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(88, 8, 480, 30);
        Controls.Label(banner, "BannerText", advert.Text, 16, Palette.Cream, FontStyle.Regular, TextAnchor.UpperLeft).TopLeft(88, 40, 590, 36);
        // Reads "IKLAN · Tirtasona" for the house network; a name NetworkLabel does not know
        // leaves nothing after the dot.
        Controls.Label(banner, "BannerLabel", "IKLAN · " + NetworkLabel(network), 13, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(560, 10, 126, 20);
    }

    public void HideBanner()
    {
        // Does nothing when no banner is up, which lets ShowBanner call it unconditionally.
        // Clearing the field keeps a later call from destroying the same object again.
        if (banner != null)
        {
            SceneObject.Destroy(banner);
            banner = null;
        }
    }

    /// <summary>
    /// Builds the tree with empty texts and leaves it inactive. The veil and the close button hang
    /// on the root, the rest on the card.
    /// </summary>
    private OverlayParts BuildOverlay(string network)
    {
        var root = new SceneObject("AdvertOverlay", layer);
        root.Rect.Stretch();
        root.AddComponent(new Image { Color = Palette.Veil });
        var overlay = root.AddComponent(new AdvertOverlay());

        var card = new SceneObject("AdvertCard", root);
        card.Rect.Place(0.5f, 0.5f, 0, 12, 840, 440);
        card.AddComponent(new Image { Color = Palette.Panel, GradientBottom = Palette.Maroon, CornerRadius = 24, OutlineColor = Palette.Bronze, OutlineWidth = 2 });
        // Inside the rounded frame: a fill to the card's edge would show its square corners past the frame's curve.
        var batik = Controls.Stretch(card, "Batik");
        batik.Rect.Stretch(12, 12, 12, 12);
        batik.AddComponent(new PatternFill { Tile = Pictures.Kawung(), TileSize = 120, Color = Color.White.WithAlpha(0.18f) });

        Controls.Label(card, "AdvertLabel", "IKLAN", 18, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(40, 24, 80, 30);
        Controls.Label(card, "AdvertNetwork", NetworkLabel(network), 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(112, 24, 200, 30);
        var badge = Controls.Box(card, "AdvertTestLabel", Palette.Danger, 14).TopCentre(39, 150, 32);
        Controls.Label(badge.SceneObject, "Label", "IKLAN UJI", 17, Palette.Cream, FontStyle.Bold).SceneObject.Rect.Stretch();
        overlay.AdvertCountdown = Controls.Label(card, "AdvertCountdown", "", 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleRight)
            .TopLeft(500, 24, 300, 30);

        var frame = Controls.Box(card, "AdvertPictureFrame", Palette.Night, 20).TopLeft(40, 78, 320, 320);
        frame.OutlineColor = Palette.BronzeDark;
        frame.OutlineWidth = 2;
        var picture = new SceneObject("AdvertPicture", frame.SceneObject).AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        picture.SceneObject.Rect.Stretch(10, 10, 10, 10);

        var headline = Controls.Label(card, "AdvertHeadline", "", 40, Palette.Gold, FontStyle.Title, TextAnchor.UpperLeft).TopLeft(392, 86, 408, 100);
        headline.Shadow = Palette.Shadow;
        var message = Controls.Label(card, "AdvertText", "", 24, Palette.Cream, FontStyle.Regular, TextAnchor.UpperLeft).TopLeft(392, 196, 408, 130);
        // Ends at 342 + 56 = 398, level with the foot of the picture frame at 78 + 320.
        var link = Controls.Button(card, "OpenAdvertLink", "Kunjungi", overlay.OpenAdvertLink, ButtonStyle.Primary).TopLeft(392, 342, 200, 56);

        // A child of the root, so its offsets start from the root's centre, not the card's: -138
        // is 150 below the card's centre at 12, matching the link button's middle at 370 from the
        // card's top (220 + 150).
        var close = Controls.Button(root, "CloseAdvert", "Lewati", overlay.CloseAdvert, out var closeLabel);
        // Level with the link button, at the card's lower right corner.
        close.Rect.Place(0.5f, 0.5f, 290, -138, 180, 56);
        // The overlay holds this label and the countdown itself, so neither is in OverlayParts and
        // ShowOverlay does not write them.
        overlay.CloseLabel = closeLabel;
        root.SetActive(false);
        return new OverlayParts(overlay, headline, message, picture, badge.SceneObject, link.SceneObject);
    }
}
