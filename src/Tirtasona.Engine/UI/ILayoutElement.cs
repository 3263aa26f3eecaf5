namespace Tirtasona.Engine.UI;

/// <summary>A component that tells a layout how tall its object wants to be at a given width.</summary>
public interface ILayoutElement
{
    float PreferredHeight(float width);
}
