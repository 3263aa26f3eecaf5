/*
 * Checks the parts that EnsembleParts derives from a saron melody for other instruments, first on
 * tunes built in memory, then on the built-in song files. Melody feeds the theory, whose expected
 * notes in Parts are worked out by hand for that one tune. The last test reads the saron songs in
 * the source tree, derives their parts and compares them with the saved JSON, which it rewrites
 * first when an environment variable asks for it.
 */
using System.Globalization;
using Tirtasona.Engine.Storage;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

public sealed class EnsemblePartsTests
{
    /// <summary>1 2 3 5 | 6 . 5 3 on a half-second beat: two phrases, a rest on beat 5.</summary>
    private static Tutorial Melody()
    {
        var melody = new Tutorial { Name = "Kecil" };
        foreach (var (beat, digit) in new[] { (0, 1), (1, 2), (2, 3), (3, 5), (4, 6), (6, 5), (7, 3) })
        {
            // Digits count from 1 and piece ids from 0, so digit 5 on beat 3 becomes id 4 at
            // "1.500". The invariant culture keeps the decimal point whatever the machine's
            // locale.
            melody.InsertSound(digit - 1, (beat * 0.5).ToString("F3", CultureInfo.InvariantCulture));
        }
        return melody;
    }

    /// <summary>
    /// Offset from a saron id to the bonang's upper row: saron id 4 becomes 11.
    /// </summary>
    private const int Upper = 7;

    /// <summary>
    /// The bonang splits each note's own length, up to the next note, in two. Digit 6 at 2.0 lasts
    /// over the rest until 3.0, so the pair sounds 6 at 2.0 and 5 at 2.5; digit 5 at 3.0 lasts half
    /// a second, so 6 sounds again at 3.0 and 5 at 3.25.
    /// </summary>
    public static TheoryData<GamelanType, (double, int)[]> Parts => new()
    {
        // Mipil: each pair a b a b, the last note alone; on the upper row.
        {
            GamelanType.Bonang, [
                (0, Upper + 0), (0.25, Upper + 1), (0.5, Upper + 0), (0.75, Upper + 1),
                (1, Upper + 2), (1.25, Upper + 4), (1.5, Upper + 2), (1.75, Upper + 4),
                (2, Upper + 5), (2.5, Upper + 4), (3, Upper + 5), (3.25, Upper + 4),
                (3.5, Upper + 2),
            ]
        },
        // Each phrase's last note: kempul, then the last phrase's gong ageng.
        { GamelanType.Gong, [(1.5, EnsembleParts.Kempul), (3.5, EnsembleParts.GongAgeng)] },
        // Every beat, the rest too: tak, dlong, tak, dhah on the gong stroke.
        {
            GamelanType.Gendang, [
                (0, EnsembleParts.Tak), (0.5, EnsembleParts.Dlong), (1, EnsembleParts.Tak), (1.5, EnsembleParts.Dhah),
                (2, EnsembleParts.Tak), (2.5, EnsembleParts.Dlong), (3, EnsembleParts.Tak), (3.5, EnsembleParts.Dhah),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_melody_gives_each_instrument_its_part_by_the_rules(GamelanType instrument, (double, int)[] expected)
    {
        var part = EnsembleParts.Part(Melody(), instrument)!;
        Assert.Equal((instrument, "Kecil (Ansambel)"), (part.Instrument, part.Name));
        // Times are compared as numbers, so the text form of T does not matter here. Quarter
        // seconds are exact in a double, so no tolerance is needed.
        Assert.Equal(expected, part.Sounds.Select(n => (double.Parse(n.T, CultureInfo.InvariantCulture), n.Id)));
    }

    [Fact]
    public void Gong_ageng_falls_on_every_fourth_phrase_and_only_a_saron_melody_has_parts()
    {
        var long_ = new Tutorial { Name = "Panjang" };
        for (var beat = 0; beat < 5 * EnsembleParts.PhraseBeats; beat++)
        {
            long_.InsertSound(beat % 7, (beat * 0.5).ToString("F3", CultureInfo.InvariantCulture));
        }
        // Of five phrases the fourth gets the gong ageng by the count and the fifth because it is
        // the last.
        Assert.Equal(
            [EnsembleParts.Kempul, EnsembleParts.Kempul, EnsembleParts.Kempul, EnsembleParts.GongAgeng, EnsembleParts.GongAgeng],
            EnsembleParts.Part(long_, GamelanType.Gong)!.Sounds.Select(n => n.Id));

        Assert.Null(EnsembleParts.Part(Melody(), GamelanType.Angklung));
        var bonangSong = Melody();
        bonangSong.Instrument = GamelanType.Bonang;
        Assert.Null(EnsembleParts.Part(bonangSong, GamelanType.Gong));
        // A new Tutorial has the same default instrument as Melody's, so here it is the lack of
        // notes that gives null.
        Assert.Null(EnsembleParts.Part(new Tutorial(), GamelanType.Gong));
    }

    /// <summary>
    /// The built-in songs' parts are saved beside the other songs, as the rules make them today. With
    /// TIRTASONA_WRITE_PARTS=1 the test writes them anew into the source tree's song folders.
    /// </summary>
    [Fact]
    public void The_built_in_saron_songs_parts_are_saved_as_the_rules_make_them()
    {
        var songs = Path.Combine(SourceAssets(), "songs");
        var write = Environment.GetEnvironmentVariable("TIRTASONA_WRITE_PARTS") == "1";
        var reader = new SongReader();
        var melodies = Directory.GetFiles(Path.Combine(songs, "Saron"), "*.json").Order().ToList();
        // Without this an empty folder would let the loop pass with nothing checked.
        Assert.NotEmpty(melodies);
        foreach (var file in melodies)
        {
            var melody = reader.ReadFile(file, out var problem)!;
            Assert.Null(problem);
            foreach (var instrument in EnsembleParts.Derived)
            {
                var path = Path.Combine(songs, instrument.ToString(), EnsembleParts.FileName(Path.GetFileName(file)));
                var made = JsonUtility.ToJson(EnsembleParts.Part(melody, instrument)!, prettyPrint: true);
                // Writing does not skip the comparison below. The instrument's folder must already
                // exist, since WriteAllText creates no directories.
                if (write)
                {
                    File.WriteAllText(path, made + "\n");
                }
                Assert.True(File.Exists(path), $"{path} is missing: run this test with TIRTASONA_WRITE_PARTS=1");
                Assert.Equal(made + "\n", File.ReadAllText(path));
            }
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, so the tests read and
    /// write the source tree's assets rather than a copy in the build output. They must therefore
    /// run from somewhere below that folder.
    /// </summary>
    private static string SourceAssets()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder!.FullName, "Tirtasona.sln")))
        {
            folder = folder.Parent;
        }
        return Path.Combine(folder.FullName, "assets");
    }
}
