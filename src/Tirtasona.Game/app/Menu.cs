namespace Tirtasona.App;

/// <summary>A panel that brings its own dark backdrop, placed directly before it, while it is shown.</summary>
public sealed class Menu : Component
{
    /// <summary>The backdrop template.</summary>
    public Template? DarkBG { get; set; }

    private SceneObject? m_DarkBG;

    /// <summary>The live backdrop, if the panel is shown.</summary>
    public SceneObject? Backdrop => m_DarkBG;

    protected override void OnEnable()
    {
        if (m_DarkBG != null || DarkBG == null || SceneObject.Parent is not { } parent)
        {
            return;
        }

        m_DarkBG = DarkBG.Instantiate(parent, SceneObject.SiblingIndex);
    }

    protected override void OnDisable()
    {
        if (m_DarkBG == null)
        {
            return;
        }

        SceneObject.Destroy(m_DarkBG);
        m_DarkBG = null;
    }
}
