namespace Tirtasona.Scenes.Art;

/// <summary>The program's colours: bronze, deep red, wood and cream, and the instruments' materials.</summary>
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
    public static readonly Color Panel = Color.Hex("2A1210F2");
    public static readonly Color PanelEdge = Color.Hex("C08A3E99");
    public static readonly Color Shadow = Color.Hex("00000080");
    public static readonly Color Backdrop = Color.Hex("0B0403B8");
    public static readonly Color Danger = Color.Hex("B23A2A");
    public static readonly Color DangerLight = Color.Hex("C24A36");

    /// <summary>A control's face, and its face while pressed.</summary>
    public static readonly Color Face = Color.Hex("3A1A14E6");
    public static readonly Color FacePressed = Color.Hex("2A120EE6");

    /// <summary>The background of one chat entry.</summary>
    public static readonly Color Bubble = Color.Hex("3A1A14CC");

    /// <summary>The administrator's name in the chat.</summary>
    public static readonly Color Administrator = Color.Hex("FF6B4A");

    /// <summary>The recording light, bright and dark.</summary>
    public static readonly Color Record = Color.Hex("F0553E");
    public static readonly Color RecordDark = Color.Hex("9E1E16");

    /// <summary>The light that shows a live connection.</summary>
    public static readonly Color Connected = Color.Hex("7BD88F");

    /// <summary>What covers the screen behind an advert.</summary>
    public static readonly Color Veil = Color.Hex("0B0403E8");

    /// <summary>Each instrument's own colour, in carousel order (a room's pulses of who plays what).</summary>
    public static readonly Color[] Instruments =
    [
        Gold, Color.Hex("F08A4B"), Color.Hex("E85D5D"), Color.Hex("9CD66B"), Color.Hex("5EC8D8"), Color.Hex("B58CF0"),
    ];

    /// <summary>The practice track's lanes, one colour each.</summary>
    public static readonly Color[] Lanes =
    [
        Gold, Color.Hex("E8935A"), Color.Hex("D9604C"), Color.Hex("C4507E"),
        Color.Hex("8E62B8"), Color.Hex("4F86C0"), Color.Hex("4FAE9A"),
    ];

    public static readonly Color BambooLight = Color.Hex("E8CF8A");
    public static readonly Color Bamboo = Color.Hex("C9A55C");
    public static readonly Color BambooDark = Color.Hex("7D5F2C");
    public static readonly Color Skin = Color.Hex("EBD9B4");
    public static readonly Color SkinLight = Color.Hex("F5E8CC");
    public static readonly Color SkinDark = Color.Hex("B89A68");
    public static readonly Color Lacquer = Color.Hex("7A1616");
    public static readonly Color LacquerLight = Color.Hex("E07A5A");
    public static readonly Color LacquerDark = Color.Hex("3F0A0A");
    public static readonly Color BronzeShine = Color.Hex("FFF0C8");

    // The shades the instruments' pictures are painted with.
    /// <summary>The bright streak along a bronze bar.</summary>
    public static readonly Color BarGleam = Color.Hex("FFF6DC");
    /// <summary>The shadowed far end of a bar.</summary>
    public static readonly Color BarShadow = Color.Hex("5A3812");
    /// <summary>The lit edge of a bar.</summary>
    public static readonly Color BarEdge = Color.Hex("FFE9B0");
    /// <summary>The highlight on a kettle's boss.</summary>
    public static readonly Color KettleGleam = Color.Hex("FFF3D0");
    /// <summary>The highlight on a gong's boss.</summary>
    public static readonly Color GongGleam = Color.Hex("FFF1C9");
    /// <summary>A drum shell in shade.</summary>
    public static readonly Color DrumShell = Color.Hex("2A1208");
    /// <summary>A drum shell in light.</summary>
    public static readonly Color DrumShellLit = Color.Hex("B06A30");
    /// <summary>The shine along a drum shell.</summary>
    public static readonly Color DrumShine = Color.Hex("F4CE96");
    /// <summary>Rawhide lacing in shade.</summary>
    public static readonly Color LacingDark = Color.Hex("5A3418");
    /// <summary>Rawhide lacing in light.</summary>
    public static readonly Color LacingLight = Color.Hex("D9B98A");
    /// <summary>A drum hoop in shade.</summary>
    public static readonly Color HoopDark = Color.Hex("2A140A");
    /// <summary>A drum hoop in light.</summary>
    public static readonly Color HoopLight = Color.Hex("C79A62");
    /// <summary>A drum head in shade.</summary>
    public static readonly Color SkinShade = Color.Hex("B89B6E");
    /// <summary>The inside of a bamboo tube.</summary>
    public static readonly Color BambooHollow = Color.Hex("4A3414");
    /// <summary>The split edge of a bamboo slab.</summary>
    public static readonly Color BambooRim = Color.Hex("5A3C16");
    /// <summary>The red stripe along a carved frame.</summary>
    public static readonly Color LacquerStripe = Color.Hex("A52A22");
    /// <summary>Wood in light.</summary>
    public static readonly Color WoodLight = Color.Hex("8A5430");
    /// <summary>The glow behind a thumbnail.</summary>
    public static readonly Color ThumbnailGlow = Color.Hex("4A1A12");

    /// <summary>A see-through shade of the night colour, as used for marks and frames over art.</summary>
    public static Color NightShade(byte alpha) => Night.WithAlpha(alpha / 255f);

    /// <summary>A see-through shade of the backdrop colour.</summary>
    public static Color BackdropShade(byte alpha) => Backdrop.WithAlpha(alpha / 255f);

    /// <summary>Black at an opacity, for shadows and insets.</summary>
    public static Color Black(byte alpha) => Color.Black.WithAlpha(alpha / 255f);
}
