using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Input;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;
using Tirtasona.Songs;

namespace Tirtasona.Scenes.Instruments;

/// <summary>
/// Builds one instrument: its object with the <see cref="Gamelan"/> and its keyboard, its shadow on the floor,
/// its pieces in note order, each a hit area with a relay, a sound source and the key from <see cref="KeyTable"/>,
/// its picture as the first child when it has one, and at the end its thumbnail.
/// </summary>
public sealed class InstrumentRig
{
    private readonly Func<GamelanAudioSource> source;
    private readonly IReadOnlyList<Key> keys;

    /// <param name="sounds">The sound names of the pieces in note order; the files are named after the kind in lower case.</param>
    public InstrumentRig(SceneObject stage, string assets, GamelanType type, string info, string[] sounds, Gamelan.GamelanPlayType playType,
        Func<GamelanAudioSource> source)
    {
        this.source = source;
        keys = KeyTable.For(type);
        Gamelan = new Gamelan
        {
            Type = type,
            Name = type.ToString(),
            Info = info,
            SoundsName = type.ToString().ToLowerInvariant(),
            Sounds = [.. sounds],
            PlayType = playType,
        };
        Root = Controls.Stretch(stage, type.ToString());
        Root.AddComponent(Gamelan);
        Keys = Root.AddComponent(new GamelanKeys());
        Gamelan.DefaultTutorials = TextAsset.FromFolder(Path.Combine(assets, "songs", type.ToString()));
    }

    public SceneObject Root { get; }
    public Gamelan Gamelan { get; }
    public GamelanKeys Keys { get; }

    /// <summary>Sound names "1", "2", ... for pieces that are simply numbered.</summary>
    public static string[] Numbered(int count) => [.. Enumerable.Range(1, count).Select(n => n.ToString())];

    /// <summary>The soft shadow the instrument casts on the floor.</summary>
    public void Shadow(float x, float y, float width, float height) =>
        Centre(Picture(Root, "Shadow", InstrumentArt.Shadow()).Rect, x, y, width, height);

    /// <summary>
    /// Gives every piece its answer to a strike, draws the instrument's thumbnail from pictures placed on a square,
    /// and hands the instrument over.
    /// </summary>
    public Gamelan Finish(StrikeStyle strike, params (Texture texture, float x, float y, float w, float h)[] thumbnail)
    {
        foreach (var piece in Gamelan.Pieces)
        {
            StrikeEffect(piece.SceneObject, strike);
        }

        Gamelan.Thumbnail = new(InstrumentArt.Thumbnail(Gamelan.Type + "Thumbnail", 256, thumbnail));
        return Gamelan;
    }

    /// <summary>
    /// The glow and the ring of a piece's strike, drawn just above its picture and larger than it. A touch zone
    /// shares its parent's picture: its effect sits where the zone is on that picture, and the picture stays still.
    /// </summary>
    private static void StrikeEffect(SceneObject piece, StrikeStyle style)
    {
        var ownPicture = piece.ChildCount > 0;
        var picture = ownPicture ? piece.GetChild(Gamelan.PictureChild) : piece.Parent!.GetChild(Gamelan.PictureChild);
        var round = style is StrikeStyle.Kettle or StrikeStyle.Skin or StrikeStyle.Swing;
        var glow = EffectLayer(picture, "StrikeGlow", piece, ownPicture, 0);
        glow.Rect.SizeDelta += new System.Numerics.Vector2(70, 70);
        var glowImage = glow.AddComponent(new Image { Sprite = new Sprite(Pictures.Glow()), Color = Color.Clear, RaycastTarget = false });
        var ring = EffectLayer(picture, "StrikeRing", piece, ownPicture, 1);
        var ringImage = ring.AddComponent(new Image
        {
            Color = Color.Clear,
            Shape = round ? ImageShape.Ellipse : ImageShape.Rectangle,
            CornerRadius = round ? 0 : 16,
            OutlineWidth = 3,
            OutlineColor = Color.Clear,
            RaycastTarget = false,
        });
        var (light, seconds) = style switch
        {
            StrikeStyle.Bar or StrikeStyle.Kettle => (Palette.BronzeShine, 0.5f),
            StrikeStyle.Skin => (Palette.SkinLight, 0.35f),
            StrikeStyle.Shake => (Palette.BambooLight, 0.3f),
            StrikeStyle.Quiver => (Palette.BambooLight, 0.45f),
            _ => (Palette.GongGleam, 1.8f),
        };
        piece.AddComponent(new StrikeEffect
        {
            Style = style,
            Light = light,
            Seconds = seconds,
            Picture = ownPicture && style is StrikeStyle.Shake or StrikeStyle.Quiver or StrikeStyle.Swing ? picture.Rect : null,
            Glow = glowImage,
            Ring = ringImage,
        });
    }

    private static SceneObject EffectLayer(SceneObject picture, string name, SceneObject piece, bool ownPicture, int index)
    {
        var layer = new SceneObject(name, picture);
        layer.SiblingIndex = index;
        if (ownPicture)
        {
            layer.Rect.Stretch();
        }
        else
        {
            layer.Rect.AnchorMin = piece.Rect.AnchorMin;
            layer.Rect.AnchorMax = piece.Rect.AnchorMax;
            layer.Rect.Pivot = piece.Rect.Pivot;
            layer.Rect.AnchoredPosition = piece.Rect.AnchoredPosition;
            layer.Rect.SizeDelta = piece.Rect.SizeDelta;
        }

        return layer;
    }

    /// <summary>The next piece, with its own picture (the first child) and its key label on that picture.</summary>
    public SceneObject Piece(SceneObject parent, Texture picture, Action<RectTransform> labelPlace)
    {
        var note = Gamelan.Pieces.Count;
        var piece = Zone(parent);
        var image = Controls.Stretch(piece, "Picture");
        image.AddComponent(new Image { Sprite = new Sprite(picture), RaycastTarget = false });
        Label(image, note, labelPlace);
        return piece;
    }

    /// <summary>The next piece as a touch zone without a picture of its own: it shares the first child of its parent.</summary>
    public SceneObject Zone(SceneObject parent)
    {
        var key = keys[Gamelan.Pieces.Count];
        var piece = new SceneObject("Piece" + Gamelan.Pieces.Count, parent);
        // An invisible hit area the size of the piece, so a shrunken picture never moves the edge a finger feels.
        piece.AddComponent(new Image { Color = Color.Clear });
        Gamelan.Pieces.Add(piece.AddComponent(new UIButton()));
        piece.AddComponent(source());
        Keys.Keys.Add(key);
        return piece;
    }

    /// <summary>The small badge that shows the key of the piece of that note.</summary>
    public SceneObject Label(SceneObject parent, int note, Action<RectTransform> place)
    {
        var key = keys[note];
        var badge = new SceneObject("KeyLabel", parent);
        place(badge.Rect);
        badge.AddComponent(new Image { Color = Palette.NightShade(0xC8), CornerRadius = 10, OutlineColor = Palette.Gold.WithAlpha(0.7f), OutlineWidth = 1.5f, RaycastTarget = false });
        Controls.Label(badge, "Key", KeyNames.Display(key), 20, Palette.Gold, FontStyle.Bold).SceneObject.Rect.Stretch();
        Keys.Labels.Add(badge);
        return badge;
    }

    /// <summary>A caption that always shows (a note name or a stroke), not a key.</summary>
    public static Text Caption(SceneObject parent, string text, float size = 20) =>
        Controls.Label(parent, "Caption", text, size, Palette.Cream, FontStyle.Bold);

    public static SceneObject Picture(SceneObject parent, string name, Texture texture)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new Image { Sprite = new Sprite(texture), RaycastTarget = false });
        return o;
    }

    /// <summary>Places a rectangle by its centre relative to the parent's centre.</summary>
    public static void Centre(RectTransform rect, float x, float y, float width, float height) => rect.Place(0.5f, 0.5f, x, y, width, height);
}
