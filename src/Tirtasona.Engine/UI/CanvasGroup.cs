using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.UI;

/// <summary>Fades a subtree and can make it ignore pointers.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
}
