/*
 * Holds the shared colours as read-only values, each parsed once from hex. Six digits give red,
 * green and blue; a further pair gives the alpha.
 */
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Scenes.Art;

/// <summary>The program's colours: bronze, deep red, wood and cream.</summary>
public static class Palette
{
    public static readonly Color DeepRed = Color.Hex("5E1414");
    public static readonly Color Maroon = Color.Hex("3A0C0C");
    public static readonly Color Night = Color.Hex("1E0A08");
    public static readonly Color Wood = Color.Hex("6B3E22");
    public static readonly Color WoodDark = Color.Hex("3E2314");
    public static readonly Color Bronze = Color.Hex("C08A3E");
    public static readonly Color BronzeLight = Color.Hex("E9C27A");
    public static readonly Color BronzeDark = Color.Hex("7A5020");
    public static readonly Color Gold = Color.Hex("F2C86B");
    public static readonly Color Cream = Color.Hex("F6E7C8");
    public static readonly Color CreamDim = Color.Hex("CDB894");
    /// <summary>
    /// F2 is 242 of 255, about 95 percent opaque, so a little of the scene shows through.
    /// </summary>
    public static readonly Color Panel = Color.Hex("2A1210F2");
    /// <summary>
    /// Bronze at 60 percent (99 is 153 of 255); change the two together.
    /// </summary>
    public static readonly Color PanelEdge = Color.Hex("C08A3E99");
    public static readonly Color Shadow = Color.Hex("00000080");
    /// <summary>
    /// The advert overlay's veil has the same base colour with a higher alpha.
    /// </summary>
    public static readonly Color Backdrop = Color.Hex("0B0403B8");
    public static readonly Color Danger = Color.Hex("B23A2A");
}
