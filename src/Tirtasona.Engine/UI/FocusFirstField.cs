using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;

namespace Tirtasona.Engine.UI;

/// <summary>
/// On a panel: while it is shown, typing goes to its first field (its text selected; its Enter confirms), or nowhere when it has
/// none, so keys never reach a field hidden behind it; when it hides, typing goes back to the field that had it.
/// </summary>
public sealed class FocusFirstField : Component
{
    private IFocusable? before;

    protected override void OnEnable()
    {
        before = Host.Events.Focused;
        var field = SceneObject.GetComponentsInChildren<InputField>().FirstOrDefault(f => f.Interactable);
        Host.Events.SetFocus(field);
        // A name offered for editing is replaced by what is typed, or kept by Enter.
        field?.SelectAll();
    }

    protected override void OnDisable()
    {
        // Only focus this panel gave or holds is handed back: a panel opened on top has its own.
        if (Host.Events.Focused is Component { SceneObject: var owner } && owner != SceneObject && !owner.IsDescendantOf(SceneObject))
        {
            return;
        }

        Host.Events.SetFocus(before is Component { IsActiveAndEnabled: true } ? before : null);
        before = null;
    }
}
