/*
 * Builds the bonang scene on an InstrumentRig, back to front: shadow, frame, then for each row its
 * two cords and its seven kettles. Finish then takes the thumbnail's parts and returns the
 * Gamelan. One kettle texture, painted at 150, is scaled for both rows and the thumbnail.
 */
using Tirtasona.Audio.ByPass;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Instruments;

/// <summary>The bonang: fourteen kettles on cords in a carved frame, the low octave in the near row and the high octave behind it.</summary>
public static class BonangBuilder
{
    public const string Info =
        "Bonang adalah deretan pencon, gong kecil dari perunggu yang diletakkan berjajar di atas tali pada rancakan kayu " +
        "dalam dua baris. Bonang dimainkan dengan dua tabuh berbalut kain dalam gamelan Jawa dan Sunda. " +
        "Ia memainkan pola yang mendahului dan menghiasi balungan, dan bonang barung sering membuka sebuah gendhing.";

    public static Gamelan Build(SceneObject stage, string assets)
    {
        var rig = new InstrumentRig(stage, assets, GamelanType.Bonang, Info, InstrumentRig.Numbered(14), Gamelan.GamelanPlayType.Click,
            () => new GamelanAudioSource { m_stopable = true, m_FadeDuration = 0.3f });
        var root = rig.Root;

        rig.Shadow(0, -215, 1200, 90);
        InstrumentRig.Centre(InstrumentRig.Picture(root, "Frame", InstrumentArt.CarvedFrame(1120, 420, scrollBand: 0.5f)).Rect, 0, -10, 1120, 420);
        var kettle = InstrumentArt.Kettle(150);
        // The low octave in the near row, then the high octave behind it.
        foreach (var (y, size) in new[] { (-100f, 140f), (90f, 124f) })
        {
            foreach (var cord in new[] { -0.3f, 0.3f })
            {
                // Cords sit 0.3 of a kettle's size either side of the row's centre: -142 and -58
                // for the near row.
                InstrumentRig.Centre(Controls.Box(root, "Cord", Palette.NightShade(0xD0), 2).Rect, 0, y + cord * size, 1040, 5);
            }

            for (var i = 0; i < 7; i++)
            {
                var piece = rig.Piece(root, kettle, r => r.Place(0.5f, 0, 0, 6, 36, 32));
                // Centres run from -438 to 438; the 146 step leaves 6 units between near kettles.
                InstrumentRig.Centre(piece.Rect, (i - 3) * 146, y, size, size);
            }
        }
        // The frame comes first because later parts are painted over it.
        return rig.Finish(StrikeStyle.Kettle, [(InstrumentArt.CarvedFrame(230, 120), 0.05f, 0.26f, 0.9f, 0.48f),
            .. Enumerable.Range(0, 7).SelectMany(i => new[] { (kettle, 0.08f + i * 0.122f, 0.29f, 0.11f, 0.11f), (kettle, 0.075f + i * 0.122f, 0.5f, 0.125f, 0.125f) })]);
    }
}
