using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;

namespace Tirtasona.Scenes;

/// <summary>Escape hides the topmost open panel among those that have a close control of their own.</summary>
public sealed class EscapeClosesPanels : Component
{
    public List<SceneObject> Panels { get; } = new();

    protected override void Update()
    {
        if (!Host.Events.Keyboard.WasPressed(Key.Escape)) return;
        var open = Panels.LastOrDefault(p => p.ActiveInHierarchy && !p.IsDestroyed);
        open?.SetActive(false);
    }
}
