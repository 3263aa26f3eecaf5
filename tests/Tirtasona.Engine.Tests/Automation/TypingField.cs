using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>A bare text field: takes focus when pressed and keeps what is typed into it.</summary>
public sealed class TypingField : Graphic, IFocusable, ITextValue
{
    public string DisplayText { get; private set; } = "";

    public void OnFocus() { }

    public void OnBlur() { }

    public bool OnKey(InputEvent key) => false;

    public void OnText(string text) => DisplayText += text;

    public override void Draw(DrawContext ctx, RectF screenRect) { }
}
