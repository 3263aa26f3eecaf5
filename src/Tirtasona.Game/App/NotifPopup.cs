using Tirtasona.Engine;

namespace Tirtasona.App;

/// <summary>The short notification used for every message to the user: sets its texts and plays its "Open" animation.</summary>
public sealed class NotifPopup : Component
{
    private readonly List<Text> Texts = new();
    private Animator? Anim;

    static NotifPopup() => GameHost.Reset += () => Main = null;

    public static NotifPopup? Main { get; private set; }

    /// <summary>How far above the bottom edge the toast shows, unless a screen puts it under its top edge.</summary>
    public const float BottomOffset = 96;

    /// <summary>The point the toast hangs from, and the toast's box, which slides and fades there.</summary>
    public SceneObject? Lane { get; set; }

    public SceneObject? Box { get; set; }

    /// <summary>Puts the toast at the bottom centre, <paramref name="offset"/> up, or at the top centre, that far down.</summary>
    public void PlaceAt(bool top, float offset)
    {
        var y = top ? 1f : 0f;
        Lane?.Rect.Place(0.5f, y, 0, top ? -offset : offset, 0, 0);
        if (Box?.Rect is { } box)
        {
            box.Place(0.5f, y, box.AnchoredPosition.X, box.AnchoredPosition.Y, box.SizeDelta.X, box.SizeDelta.Y);
        }
    }

    /// <summary>Shows the text; before the popup exists the text only reaches the debug log.</summary>
    public static void Show(string Text)
    {
        if (Main == null)
        {
            Tirtasona.Engine.Platform.Debug.Log("Notification: " + Text);
            return;
        }
        Main.ShowNotif(Text);
    }

    public void ShowNotif(string Text)
    {
        foreach (var t in Texts)
        {
            t.Value = Text;
        }

        Anim?.SetTrigger("Open");
    }

    protected override void Awake()
    {
        if (Main != null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Main = this;
        Texts.AddRange(SceneObject.GetComponentsInChildren<Text>());
        Anim = SceneObject.GetComponentInChildren<Animator>();
        SceneObject.DontDestroyOnLoad();
    }
}
