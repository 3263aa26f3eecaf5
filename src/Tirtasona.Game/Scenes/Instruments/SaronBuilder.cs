/*
 * Assembles the saron on an InstrumentRig, from shadow and frame to seven bars that share one
 * texture, added left to right because the rig numbers notes by the pieces it already has.
 */
using System.Numerics;
using Tirtasona.Audio.ByPass;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Instruments;

/// <summary>The saron: seven bronze bars, longest on the left, resting across a carved and lacquered frame.</summary>
public static class SaronBuilder
{
    public const string Info =
        "Saron adalah instrumen bilah perunggu dalam gamelan Jawa. Bilah-bilahnya diletakkan di atas rancakan kayu " +
        "berongga dan dipukul dengan tabuh kayu, sementara tangan yang lain meredam bilah yang baru dibunyikan. " +
        "Saron memainkan balungan, kerangka lagu yang menjadi pegangan bagi instrumen lain.";

    public static Gamelan Build(SceneObject stage, string assets)
    {
        var rig = new InstrumentRig(stage, assets, GamelanType.Saron, Info, InstrumentRig.Numbered(7), Gamelan.GamelanPlayType.Click,
            () => new GamelanAudioSource { m_stopable = true, m_FadeDuration = 0.25f });
        rig.Gamelan.ControlSize = true;
        rig.Gamelan.MaxSize = new Vector2(118, 400);
        rig.Gamelan.MinSize = new Vector2(118, 260);
        var root = rig.Root;

        rig.Shadow(0, -200, 1180, 90);
        InstrumentRig.Centre(InstrumentRig.Picture(root, "Frame", InstrumentArt.CarvedFrame(1060, 300)).Rect, 0, -10, 1060, 300);
        foreach (var side in new[] { -1, 1 })
        {
            // Centred 548 from the middle and 40 wide, each end piece spans 528 to 568 and so
            // overlaps the frame's edge at 530 by 2.
            InstrumentRig.Centre(InstrumentRig.Picture(root, side < 0 ? "EndLeft" : "EndRight", InstrumentArt.Wood(40, 330, vertical: true)).Rect, side * 548, -10, 40, 330);
        }

        var bar = InstrumentArt.Bar(118, 400);
        for (var i = 0; i < 7; i++)
        {
            var piece = rig.Piece(root, bar, r => r.Place(0.5f, 0, 0, 64, 40, 40));
            // Bars 118 wide at steps of 140 leave gaps of 22; i - 3 puts the fourth bar at 0 and
            // the outer ones at -420 and 420.
            InstrumentRig.Centre(piece.Rect, (i - 3) * 140, 0, 118, 400);
        }
        // Each thumbnail bar starts 0.012 lower and is 0.024 shorter than the one before, so all
        // stay centred at 0.55: 0.3 + 0.25 for the first, 0.372 + 0.178 for the last.
        return rig.Finish(StrikeStyle.Bar, [(InstrumentArt.CarvedFrame(220, 90), 0.07f, 0.4f, 0.86f, 0.3f),
            .. Enumerable.Range(0, 7).Select(i => (bar, 0.1f + i * 0.115f, 0.3f + i * 0.012f, 0.1f, 0.5f - i * 0.024f))]);
    }
}
