using Tirtasona.Audio.ByPass;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Instruments;

/// <summary>The gong stand: gong ageng, gong suwukan and two kempul hanging by cords from a carved beam.</summary>
public static class GongBuilder
{
    public const string Info =
        "Gong adalah instrumen pencon perunggu terbesar dalam gamelan, digantung pada gayor kayu dan dipukul dengan tabuh " +
        "berbantalan. Gong ageng menandai akhir setiap putaran lagu, sedangkan gong suwukan dan kempul membagi putaran itu " +
        "menjadi bagian yang lebih kecil. Bunyinya yang dalam dan panjang menjadi penanda susunan lagu dalam gamelan Jawa dan Bali.";

    public static readonly string[] Captions = ["Gong Ageng", "Gong Suwukan", "Kempul", "Kempul"];

    public static Gamelan Build(SceneObject stage, string assets)
    {
        var rig = new InstrumentRig(stage, assets, GamelanType.Gong, Info, InstrumentRig.Numbered(4), Gamelan.GamelanPlayType.Click, () => new GamelanAudioSource());
        var root = rig.Root;

        rig.Shadow(0, -240, 1200, 70);
        foreach (var x in new[] { -575f, 575f })
        {
            InstrumentRig.Centre(InstrumentRig.Picture(root, "Post", InstrumentArt.Wood(42, 500, vertical: true)).Rect, x, -20, 42, 500);
        }

        // A slim beam whose lower edge holds the cords: its upper edge stays below the bar a playing song shows.
        InstrumentRig.Centre(InstrumentRig.Picture(root, "Beam", InstrumentArt.CarvedFrame(1220, 46, scrollBand: 0.5f)).Rect, 0, 213, 1220, 46);
        InstrumentRig.Centre(InstrumentRig.Picture(root, "Base", InstrumentArt.Wood(1220, 36, vertical: false)).Rect, 0, -268, 1220, 36);

        var gong = InstrumentArt.Gong(380);
        var kempul = InstrumentArt.Gong(220);
        // The gongs hang high enough that the largest one's caption stands clear of the base.
        (float x, float size, Texture picture)[] hung = [(-355, 360, gong), (0, 300, gong), (255, 200, kempul), (460, 170, kempul)];
        for (var i = 0; i < hung.Length; i++)
        {
            var (x, size, picture) = hung[i];
            var y = 168 - size / 2;
            foreach (var dx in new[] { -size * 0.18f, size * 0.18f })
            {
                InstrumentRig.Centre(Controls.Box(root, "Cord", Palette.CreamDim.WithAlpha(0.85f), 1).Rect, x + dx, 190 - 20, 4, 50);
            }

            var piece = rig.Piece(root, picture, r => r.Place(0.5f, 0.5f, 0, 0, 40, 36));
            InstrumentRig.Centre(piece.Rect, x, y, size, size);
            var caption = InstrumentRig.Caption(root, Captions[i], 18);
            InstrumentRig.Centre(caption.Rect, x, y - size / 2 - 18, 160, 26);
        }
        return rig.Finish(StrikeStyle.Swing, (InstrumentArt.Wood(230, 18, vertical: false), 0.05f, 0.1f, 0.9f, 0.07f), (gong, 0.12f, 0.2f, 0.76f, 0.76f));
    }
}
