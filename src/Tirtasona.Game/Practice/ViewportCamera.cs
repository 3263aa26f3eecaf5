using System.Numerics;

namespace Tirtasona.Practice;

/// <summary>The practice scene's camera: maps a canvas position to viewport coordinates, 0 at the bottom and 1 at the top.</summary>
public sealed class ViewportCamera : Component
{
    public Vector2 ScreenToViewportPoint(Vector2 canvasPoint)
    {
        var canvas = Host.CanvasRect;
        return new Vector2((canvasPoint.X - canvas.X) / canvas.Width, (canvasPoint.Y - canvas.Y) / canvas.Height);
    }
}
