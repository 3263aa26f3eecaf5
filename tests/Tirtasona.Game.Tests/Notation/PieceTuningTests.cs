/*
 * Compares the game's table of frequencies with the sample generator's, piece by piece, so that a
 * change on one side alone fails here.
 */
using SampleForge;
using Tirtasona.Instruments;
using Tirtasona.Notation;

namespace Tirtasona.Game.Tests.Notation;

/// <summary>The game's piece pitches are the ones the samples are rendered at.</summary>
public sealed class PieceTuningTests
{
    /// <summary>
    /// Position in each array is the piece index used by the game, so the order matters as much as
    /// the values. Bars, kettles and gongs are numbered from 1 in the generator.
    /// </summary>
    public static TheoryData<GamelanType, double[]> ForgeTables() => new()
    {
        { GamelanType.Saron, [.. Enumerable.Range(1, 7).Select(b => Saron.Bar(b).Hz)] },
        { GamelanType.Bonang, [.. Enumerable.Range(1, 14).Select(k => Bonang.Kettle(k).Hz)] },
        { GamelanType.Gong, [.. Enumerable.Range(1, 4).Select(g => Gong.Note(g).Hz)] },
        { GamelanType.Angklung, [.. Angklung.Notes.Select(n => n.F)] },
        { GamelanType.Karinding, [.. Karinding.Shapes.Select(s => s.F)] },
        { GamelanType.Gendang, [.. Kendang.Strokes.Select(s => s.F)] },
    };

    [Theory]
    [MemberData(nameof(ForgeTables))]
    public void Every_piece_has_the_pitch_its_sample_was_rendered_at(GamelanType kind, double[] forge)
    {
        var game = PieceTuning.Hz(kind);
        Assert.Equal(forge.Length, game.Length);
        for (var i = 0; i < forge.Length; i++)
        {
            Assert.Equal(forge[i], game[i], 6);
        }
        // The notation must offer as many notes as there are tuned pieces.
        Assert.Equal(game.Length, NotationScale.Notes(kind).Length);
    }
}
