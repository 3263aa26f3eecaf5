namespace Tirtasona.App;

/// <summary>
/// A panel that brings its own dark backdrop, placed directly before it, while it is shown. A panel shown over
/// another one hides that one and its backdrop (they stay open underneath), so that a single dialog shows at a time.
/// </summary>
public sealed class Menu : Component
{
    /// <summary>The backdrop template.</summary>
    public Template? DarkBG { get; set; }

    private SceneObject? m_DarkBG;
    private readonly List<(CanvasGroup Group, float Alpha)> covered = new();

    /// <summary>The live backdrop, if the panel is shown.</summary>
    public SceneObject? Backdrop => m_DarkBG;

    protected override void OnEnable()
    {
        if (m_DarkBG != null || DarkBG == null || SceneObject.Parent is not { } parent)
        {
            return;
        }

        m_DarkBG = DarkBG.Instantiate(parent, SceneObject.SiblingIndex);
        foreach (var below in parent.Children.TakeWhile(c => c != m_DarkBG))
        {
            if (below.ActiveSelf && below.GetComponent<Menu>() is { IsActiveAndEnabled: true } panel)
            {
                Cover(below);
                Cover(panel.Backdrop);
            }
        }
    }

    protected override void OnDisable()
    {
        foreach (var (group, alpha) in covered)
        {
            group.Alpha = alpha;
        }

        covered.Clear();
        if (m_DarkBG == null)
        {
            return;
        }

        SceneObject.Destroy(m_DarkBG);
        m_DarkBG = null;
    }

    private void Cover(SceneObject? below)
    {
        if (below == null)
        {
            return;
        }

        var group = below.GetComponent<CanvasGroup>() ?? below.AddComponent(new CanvasGroup());
        covered.Add((group, group.Alpha));
        group.Alpha = 0;
    }
}
