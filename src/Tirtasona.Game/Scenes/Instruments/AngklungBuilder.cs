/*
 * Lays out the angklung scene on an InstrumentRig: shadow and rack first, then eight pieces with a
 * caption each, and last Finish, which returns the Gamelan. One painted frame picture serves every
 * piece and the thumbnail.
 */
using System.Numerics;
using Tirtasona.Audio.ByPass;
using Tirtasona.Instruments;

namespace Tirtasona.Scenes.Instruments;

/// <summary>The angklung: eight bamboo frames of a diatonic octave, tallest for the lowest note, standing on a rack.</summary>
public static class AngklungBuilder
{
    public const string Info =
        "Angklung adalah alat musik bambu dari Jawa Barat yang berbunyi ketika digoyangkan. Setiap angklung terdiri atas " +
        "dua tabung bambu yang bernada sama dengan jarak satu oktaf, sehingga satu angklung menghasilkan satu nada. " +
        "Angklung dimainkan beramai-ramai: setiap pemain memegang satu atau dua nada, dan lagu terbentuk dari kerja sama. " +
        "UNESCO menetapkan angklung sebagai Warisan Budaya Takbenda pada tahun 2010.";

    /// <summary>
    /// Indexed by piece, so it needs at least the eight entries the loop in Build reads; the
    /// closing "do" is the octave.
    /// </summary>
    public static readonly string[] Solfege = ["do", "re", "mi", "fa", "sol", "la", "si", "do"];

    public static Gamelan Build(SceneObject stage, string assets)
    {
        var rig = new InstrumentRig(stage, assets, GamelanType.Angklung, Info, InstrumentRig.Numbered(8), Gamelan.GamelanPlayType.Hold,
            () => new GamelanAudioSource { m_loop = true, m_stopable = true, m_FadeDuration = 0.3f });
        rig.Gamelan.ControlSize = true;
        rig.Gamelan.MaxSize = new Vector2(124, 440);
        rig.Gamelan.MinSize = new Vector2(124, 290);
        var root = rig.Root;

        rig.Shadow(0, -232, 1200, 80);
        InstrumentRig.Centre(InstrumentRig.Picture(root, "Rack", InstrumentArt.Wood(1180, 40, vertical: false)).Rect, 0, -205, 1180, 40);
        var picture = InstrumentArt.Angklung(124, 440);
        for (var i = 0; i < 8; i++)
        {
            var piece = rig.Piece(root, picture, r => r.Place(0.5f, 0, 0, 62, 36, 32));
            // Centres run from -497 to 497 in steps of 142, leaving 18 units between frames 124
            // wide.
            piece.Rect.Place(0.5f, 0.5f, (i - 3.5f) * 142, -190, 124, 440);
            // With the pivot at the bottom centre, -190 is the frame's foot, just under the rack's
            // top edge at -185, so frames of different heights all stand on the rack.
            piece.Rect.Pivot = new Vector2(0.5f, 0);
            var caption = InstrumentRig.Caption(root, Solfege[i], 24);
            InstrumentRig.Centre(caption.Rect, (i - 3.5f) * 142, -248, 100, 30);
        }
        // Both thumbnail frames end at 0.92 (0.08 + 0.84 and 0.28 + 0.64), so they share a ground
        // line.
        return rig.Finish(StrikeStyle.Shake, (picture, 0.12f, 0.08f, 0.36f, 0.84f), (picture, 0.54f, 0.28f, 0.3f, 0.64f));
    }
}
