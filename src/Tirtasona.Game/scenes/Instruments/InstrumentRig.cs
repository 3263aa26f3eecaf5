using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;
using Tirtasona.Songs;

namespace Tirtasona.Scenes.Instruments;

/// <summary>
/// Builds one instrument: its object with the <see cref="Gamelan"/> and its keyboard, and its pieces in note
/// order, each a hit area with a relay and a sound source, its picture as the first child when it has one.
/// </summary>
public sealed class InstrumentRig
{
    private readonly Func<GamelanAudioSource> source;

    public InstrumentRig(SceneObject stage, Gamelan gamelan, string assets, Func<GamelanAudioSource> source)
    {
        this.source = source;
        Gamelan = gamelan;
        Root = Ui.Stretch(stage, gamelan.Type.ToString());
        Root.AddComponent(gamelan);
        Keys = Root.AddComponent(new GamelanKeys());
        gamelan.DefaultTutorials = TextAsset.FromFolder(Path.Combine(assets, "songs", gamelan.Type.ToString()));
    }

    public SceneObject Root { get; }
    public Gamelan Gamelan { get; }
    public GamelanKeys Keys { get; }

    /// <summary>A piece with its own picture (the first child), and its key label on that picture.</summary>
    public SceneObject Piece(SceneObject parent, Texture picture, Key key, Action<RectTransform> labelPlace)
    {
        var piece = Zone(parent, key);
        var image = Ui.Stretch(piece, "Picture");
        image.AddComponent(new Image { Sprite = new Sprite(picture), RaycastTarget = false });
        Label(image, key, labelPlace);
        return piece;
    }

    /// <summary>A touch zone without a picture of its own: it shares the first child of its parent.</summary>
    public SceneObject Zone(SceneObject parent, Key key)
    {
        var piece = new SceneObject("Piece" + Gamelan.Pieces.Count, parent);
        // An invisible hit area the size of the piece, so a shrunken picture never moves the edge a finger feels.
        piece.AddComponent(new Image { Color = Color.Clear });
        Gamelan.Pieces.Add(piece.AddComponent(new UIButton()));
        piece.AddComponent(source());
        Keys.Keys.Add(key);
        return piece;
    }

    /// <summary>The small badge that shows a piece's key.</summary>
    public SceneObject Label(SceneObject parent, Key key, Action<RectTransform> place)
    {
        var badge = new SceneObject("KeyLabel", parent);
        place(badge.Rect);
        badge.AddComponent(new Image { Color = Color.Hex("1E0A08C8"), CornerRadius = 10, OutlineColor = Palette.Gold.WithAlpha(0.7f), OutlineWidth = 1.5f, RaycastTarget = false });
        Ui.Label(badge, "Key", KeyNames.Display(key), 20, Palette.Gold, FontStyle.Bold).SceneObject.Rect.Stretch();
        Keys.Labels.Add(badge);
        return badge;
    }

    /// <summary>A caption that always shows (a note name or a stroke), not a key.</summary>
    public static Text Caption(SceneObject parent, string text, float size = 20) =>
        Ui.Label(parent, "Caption", text, size, Palette.Cream, FontStyle.Bold);

    public static SceneObject Picture(SceneObject parent, string name, Texture texture)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new Image { Sprite = new Sprite(texture), RaycastTarget = false });
        return o;
    }

    /// <summary>Places a rectangle by its centre relative to the parent's centre.</summary>
    public static void Centre(RectTransform rect, float x, float y, float width, float height) => rect.Place(0.5f, 0.5f, x, y, width, height);
}
