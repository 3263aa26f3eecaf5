namespace Tirtasona.Engine.Rendering;

/// <summary>The shipped type faces.</summary>
public enum FontStyle
{
    Regular,
    Bold,
    Title,
}
