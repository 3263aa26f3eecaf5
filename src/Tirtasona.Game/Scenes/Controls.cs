using Tirtasona.App;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes;

/// <summary>
/// The program's labels, buttons, panels, notices, boxes and scrolled lists, and their placement, so every screen
/// shares one look.
/// </summary>
public static class Controls
{
    /// <summary>A panel's title and a button's label are their first child.</summary>
    public const int PanelTitle = 0;
    public const int ButtonLabel = 0;

    /// <summary>The dark backdrop that panels bring with them; it also catches pointers meant for what lies behind.</summary>
    public static readonly Template DarkBG = new("DarkBG", () =>
    {
        var bg = new SceneObject("DarkBG");
        bg.Rect.Stretch();
        bg.AddComponent(new Image { Color = Palette.Backdrop });
        return bg;
    });

    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Stretch();
        return o;
    }

    public static Image Box(SceneObject parent, string name, Color color, float radius = 0) =>
        new SceneObject(name, parent).AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = false });

    public static Text Label(SceneObject parent, string name, string text, float size, Color color,
        FontStyle font = FontStyle.Regular, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent(new Text { Value = text, Size = size, Color = color, Font = font, Alignment = align });
    }

    /// <summary>A button with a label; the action runs on click after the interface click sound.</summary>
    public static Button Button(SceneObject parent, string name, string label, Action onClick, ButtonStyle style = ButtonStyle.Secondary, float textSize = 24) =>
        Button(parent, name, label, onClick, out _, style, textSize);

    /// <summary>A button with a label, handing back the label for callers that change or move it.</summary>
    public static Button Button(SceneObject parent, string name, string label, Action onClick, out Text labelText,
        ButtonStyle style = ButtonStyle.Secondary, float textSize = 24)
    {
        var o = new SceneObject(name, parent);
        var (fill, bottom, edge, ink) = style switch
        {
            ButtonStyle.Primary => (Palette.BronzeLight, Palette.Bronze, Palette.BronzeDark, Palette.WoodDark),
            ButtonStyle.Danger => (Palette.DangerLight, Palette.Danger, Palette.DeepRed, Palette.Cream),
            _ => (Palette.Face, Palette.FacePressed, Palette.PanelEdge, Palette.Cream),
        };
        var image = o.AddComponent(new Image { Color = fill, CornerRadius = 14, OutlineColor = edge, OutlineWidth = 2 });
        if (style != ButtonStyle.Danger)
        {
            image.Color = Color.Lerp(fill, bottom, 0.35f);
        }

        var button = o.AddComponent(new Button { TargetGraphic = image });
        button.OnClick.AddPersistentListener(() => SoundPlayer.Play(SoundType.Click));
        button.OnClick.AddPersistentListener(onClick);
        labelText = Label(o, "Label", label, textSize, ink, FontStyle.Bold);
        labelText.SceneObject.Rect.Stretch(12, 4, 12, 4);
        return button;
    }

    /// <summary>A small round icon button showing one glyph (arrows, close).</summary>
    public static Button IconButton(SceneObject parent, string name, string glyph, Action onClick, float size = 56)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new(size, size);
        var image = o.AddComponent(new Image { Color = Palette.Face, CornerRadius = size / 2, OutlineColor = Palette.PanelEdge, OutlineWidth = 2 });
        var button = o.AddComponent(new Button { TargetGraphic = image });
        button.OnClick.AddPersistentListener(() => SoundPlayer.Play(SoundType.Click));
        button.OnClick.AddPersistentListener(onClick);
        Label(o, "Label", glyph, size * 0.5f, Palette.Cream, FontStyle.Bold).SceneObject.Rect.Stretch();
        return button;
    }

    /// <summary>
    /// A centred panel with a title as its first child and its own backdrop; hidden until shown.
    /// The caller adds the content below the title.
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, string title, float width, float height)
    {
        var panel = new SceneObject(name, parent);
        panel.Rect.Place(0.5f, 0.5f, 0, 0, width, height);
        var title0 = Label(panel, "Title", title, 34, Palette.Gold, FontStyle.Title);
        title0.Shadow = Palette.Shadow;
        title0.SceneObject.Rect.Anchor(new(0, 1), new(1, 1), new(0.5f, 1), new(-48, 56), new(0, -22));
        panel.AddComponent(new Image { Color = Palette.Panel, CornerRadius = 22, OutlineColor = Palette.PanelEdge, OutlineWidth = 2 });
        panel.AddComponent(new Menu { DarkBG = DarkBG });
        panel.AddComponent(new FocusFirstField());
        // The title must stay the first child and be drawn above the panel's fill: the fill is the panel's own image.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Shows a panel over everything else its parent holds, so that the panel opened last is the one on top; its
    /// <see cref="Menu"/> hides the panels it covers until it closes. A panel already shown stays where it is.
    /// </summary>
    public static void Open(SceneObject panel)
    {
        if (panel.ActiveSelf)
        {
            return;
        }
        panel.SetAsLastSibling();
        panel.SetActive(true);
    }

    /// <summary>A close control in the panel's top right corner that hides the panel, or does what closing it means.</summary>
    public static Button CloseButton(SceneObject panel, string name, Action? onClose = null)
    {
        var close = IconButton(panel, name, "×", onClose ?? (() => panel.SetActive(false)), 44);
        close.Rect.Place(1, 1, -16, -16, 44, 44);
        return close;
    }

    /// <summary>A notice: its message, a close control and "Mengerti", both of which only hide it.</summary>
    public static SceneObject Notice(SceneObject canvas, string name, string title, string message)
    {
        var panel = Panel(canvas, name, title, 560, 320);
        CloseButton(panel, "Close" + name);
        Label(panel, "Message", message, 22, Palette.Cream).TopLeft(48, 92, 464, 120);
        Button(panel, "Ok" + name, "Mengerti", () => panel.SetActive(false), ButtonStyle.Primary).TopLeft(180, 230, 200, 56);
        return panel;
    }

    /// <summary>Places an object by its top-left corner, measured from the parent's top-left, in layout units.</summary>
    public static T TopLeft<T>(this T c, float x, float y, float width, float height) where T : Component
    {
        c.Rect.AnchorMin = c.Rect.AnchorMax = new(0, 1);
        c.Rect.Pivot = new(0, 1);
        c.Rect.AnchoredPosition = new(x, -y);
        c.Rect.SizeDelta = new(width, height);
        return c;
    }

    /// <summary>Places an object by its centre, measured from the parent's top-centre, in layout units.</summary>
    public static T TopCentre<T>(this T c, float y, float width, float height) where T : Component
    {
        c.Rect.AnchorMin = c.Rect.AnchorMax = new(0.5f, 1);
        c.Rect.Pivot = new(0.5f, 0.5f);
        c.Rect.AnchoredPosition = new(0, -y);
        c.Rect.SizeDelta = new(width, height);
        return c;
    }

    /// <summary>A scrolled list on a dark well: returns the viewport's image (to place) and the content that holds the rows.</summary>
    public static (Image Viewport, SceneObject Content) ScrollList(SceneObject parent, string name, string contentName, float spacing, float padding)
    {
        var viewport = new SceneObject(name, parent);
        var well = viewport.AddComponent(new Image { Color = Palette.Night.WithAlpha(0.5f), CornerRadius = 14 });
        var content = new SceneObject(contentName, viewport);
        content.AddComponent(new VerticalLayout { Spacing = spacing, PaddingLeft = padding, PaddingRight = padding + 8, PaddingTop = padding, PaddingBottom = padding });
        viewport.AddComponent(new ScrollRect { Content = content, ScrollBarColor = Palette.Bronze.WithAlpha(0.6f) });
        return (well, content);
    }
}
