using Tirtasona.Engine;

namespace Tirtasona.App;

/// <summary>The short notification used for every message to the user: sets its texts and plays its "Open" animation.</summary>
public sealed class NotifPopup : Component
{
    private readonly List<Text> Texts = new();
    private Animator? Anim;

    static NotifPopup() => GameHost.Reset += () => Main = null;

    public static NotifPopup? Main { get; private set; }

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
