using Tirtasona.App;
using Tirtasona.Engine.Input;

namespace Tirtasona.Scenes;

/// <summary>
/// Escape closes the topmost open panel through its own close control, so a panel that asks before it closes
/// still asks; a panel without one (the first login) stays. With no panel open, the screen's way back is taken.
/// </summary>
public sealed class EscapeKey : Component
{
    private static readonly string[] CloseNames = ["Close", "Resume"];

    /// <summary>Ways back when no panel is open, tried in order: the first whose condition holds is clicked.</summary>
    public List<(Func<bool> When, Button Back)> WaysBack { get; } = new();

    protected override void Update()
    {
        if (!Host.Events.Keyboard.WasPressed(ActionKeys.Back))
        {
            return;
        }

        var panel = TopmostPanel();
        if (panel != null)
        {
            CloseControl(panel)?.OnClick.Invoke();
            return;
        }
        foreach (var (when, back) in WaysBack)
        {
            if (!back.SceneObject.ActiveInHierarchy || !when())
            {
                continue;
            }

            back.OnClick.Invoke();
            return;
        }
    }

    private SceneObject? TopmostPanel() =>
        SceneObject.Scene?.AllObjects().LastOrDefault(o => o.ActiveInHierarchy && o.GetComponent<Menu>() != null);

    private static Button? CloseControl(SceneObject panel) =>
        panel.Children.FirstOrDefault(c => c.ActiveInHierarchy && CloseNames.Any(n => c.Name.StartsWith(n, StringComparison.Ordinal)))
            ?.GetComponent<Button>();
}
