using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Automation;

/// <summary>The text an object shows, as scripts and dumps see it.</summary>
public static class ObjectText
{
    /// <summary>The first text component's value (an <see cref="ITextValue"/> or a <see cref="Text"/>), or null when it has none.</summary>
    public static string? Of(SceneObject obj)
    {
        foreach (var c in obj.GetComponents<Component>())
        {
            if (c is ITextValue value)
            {
                return value.DisplayText;
            }

            if (c is Text text)
            {
                return text.Value;
            }
        }
        return null;
    }
}
