using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>A hittable element that writes every pointer event it receives, with its canvas position, into a shared list.</summary>
public sealed class PointerRecorder(List<string> events) : Graphic, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public List<System.Numerics.Vector2> Downs { get; } = new();

    public void OnPointerEnter(PointerEventData e) => events.Add("enter " + Name);

    public void OnPointerExit(PointerEventData e) => events.Add("exit " + Name);

    public void OnPointerDown(PointerEventData e)
    {
        Downs.Add(e.CanvasPosition);
        events.Add("down " + Name);
    }

    public void OnPointerUp(PointerEventData e) => events.Add("up " + Name);

    public override void Draw(DrawContext ctx, RectF screenRect) { }
}
