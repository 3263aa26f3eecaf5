/*
 * Assembles the karinding through one InstrumentRig: shadow and mat first, then three pieces that
 * share one slab texture, then Finish, which walks the pieces added so far and so has to come
 * last.
 */
using Tirtasona.Audio.ByPass;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Instruments;

/// <summary>The karinding: three bamboo mouth harps of low, middle and high voice laid on a woven mat.</summary>
public static class KarindingBuilder
{
    public const string Info =
        "Karinding adalah alat musik tradisional Sunda dari bambu atau pelepah aren. Karinding ditempelkan di bibir, " +
        "lalu ujungnya ditepuk dengan jari sehingga lidahnya bergetar dan rongga mulut mengolah bunyinya. Dahulu " +
        "karinding dimainkan petani di sawah; kini beberapa karinding dimainkan bersama celempung dalam satu kelompok.";

    public static readonly string[] Voices = ["Rendah", "Tengah", "Tinggi"];

    public static Gamelan Build(SceneObject stage, string assets)
    {
        var rig = new InstrumentRig(stage, assets, GamelanType.Karinding, Info, InstrumentRig.Numbered(3), Gamelan.GamelanPlayType.Click, () => new GamelanAudioSource());
        var root = rig.Root;

        rig.Shadow(0, -222, 1000, 80);
        InstrumentRig.Centre(InstrumentRig.Picture(root, "Mat", InstrumentArt.CarvedFrame(940, 460, scroll: false)).Rect, 0, 0, 940, 460);
        var slab = InstrumentArt.Karinding(760, 96);
        // The index doubles as the note: rig.Piece takes its key and label from the number of
        // pieces already added, so the voice name, key and sound match only while the pieces are
        // added in this order.
        for (var i = 0; i < 3; i++)
        {
            var y = 112 - i * 116f;
            var piece = rig.Piece(root, slab, r => r.Place(0, 0.5f, 24, 0, 36, 32));
            // Centre and width shrink together so that the left ends line up: 60 - 350, 35 - 325
            // and 10 - 300 all give -290.
            InstrumentRig.Centre(piece.Rect, 60 - i * 25, y, 700 - i * 50, 96);
            var caption = InstrumentRig.Caption(root, Voices[i], 22);
            caption.Color = Palette.Gold;
            InstrumentRig.Centre(caption.Rect, -365, y, 100, 30);
        }
        return rig.Finish(StrikeStyle.Quiver, (slab, 0.06f, 0.3f, 0.88f, 0.12f), (slab, 0.1f, 0.46f, 0.8f, 0.11f), (slab, 0.14f, 0.61f, 0.72f, 0.1f));
    }
}
