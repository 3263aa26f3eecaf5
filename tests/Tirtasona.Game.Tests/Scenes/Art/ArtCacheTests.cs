/*
 * Exercises the disk cache for painted pictures with a painter that counts its runs. A count that
 * stays put means the picture came from memory or file; one that rises means it was painted again.
 * Load works on a given folder at once, while Paint returns a texture that does its work when its
 * pixels are first read. Each test has its own game folder, so cached files do not pass between
 * them.
 */
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Game.Tests.Scenes.Art;

/// <summary>Painted pictures are kept as PNG files in the cache folder, and a bad file is painted again, never shown.</summary>
[Collection("GameHost")]
public sealed class ArtCacheTests
{
    /// <summary>
    /// Width and height differ on purpose: swapping them gives a picture of another shape with the
    /// same 1536 bytes of pixels.
    /// </summary>
    private const int Width = 24;
    private const int Height = 16;

    private sealed class Painter
    {
        public int Paints { get; private set; }

        /// <summary>A gradient with soft alpha, so every byte of the picture matters.</summary>
        public void Paint(Canvas canvas)
        {
            Paints++;
            canvas.Paint((x, y) => new Color(x / Width, y / Height, 0.5f, 0.2f + 0.8f * x / Width));
        }
    }

    /// <summary>
    /// Finds the one file of a key whatever follows the dash in its name; Single fails on none or
    /// on two. The method's name hides System.IO.File in this class, hence the full names below.
    /// </summary>
    private static string File(TestGame game, string key) =>
        Directory.GetFiles(ArtCache.FolderUnder(game.Folder), key + "-*.png").Single();

    [Fact]
    public void A_picture_is_painted_once_then_read_from_its_file()
    {
        using var game = new TestGame();
        var painter = new Painter();
        var painted = ArtCache.Load(game.Folder, "Uji", Width, Height, painter.Paint);
        Assert.Equal(1, painter.Paints);
        Assert.True(new FileInfo(File(game, "Uji")).Length > 0);

        var read = ArtCache.Load(game.Folder, "Uji", Width, Height, painter.Paint);
        Assert.Equal(1, painter.Paints);
        Assert.Equal(painted, read);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Each text must match a case of the switch below; one without a case would leave the file
    /// whole and fail on the paint count.
    /// </summary>
    public static TheoryData<string> Damages => new() { "cut short", "one byte changed", "empty", "not a picture", "other size" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_painted_again_and_replaced(string damage)
    {
        using var game = new TestGame();
        var painter = new Painter();
        var good = ArtCache.Load(game.Folder, "Uji", Width, Height, painter.Paint);
        var path = File(game, "Uji");
        var bytes = System.IO.File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut short": System.IO.File.WriteAllBytes(path, bytes[..(bytes.Length - 20)]); break;
            // Flips a single bit in the middle and keeps the length, so only a check of the
            // contents can notice it.
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x10; System.IO.File.WriteAllBytes(path, bytes); break;
            case "empty": System.IO.File.WriteAllBytes(path, []); break;
            case "not a picture": System.IO.File.WriteAllText(path, "bukan gambar"); break;
            // A well-formed PNG, but 16 by 24 instead of 24 by 16, so decoding alone is not enough
            // to reject it.
            case "other size": System.IO.File.WriteAllBytes(path, PngEncoder.Encode(Height, Width, new byte[Width * Height * 4])); break;
        }

        var again = ArtCache.Load(game.Folder, "Uji", Width, Height, painter.Paint);

        // One paint for the first load and one for the damaged file.
        Assert.Equal(2, painter.Paints);
        Assert.Equal(good, again);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is damaged", StringComparison.Ordinal));
        // A third load that paints nothing shows that the repaired picture was also written back.
        Assert.Equal(good, ArtCache.Load(game.Folder, "Uji", Width, Height, painter.Paint));
        Assert.Equal(2, painter.Paints);
    }

    [Fact]
    public void Pictures_of_another_version_are_never_used_and_go_once_this_version_saves()
    {
        using var game = new TestGame();
        // Each version keeps its pictures in a folder of its own under "art"; this one stands for
        // a version that is not the current one.
        var old = Path.Combine(game.Folder, "art", "0000000000000000");
        Directory.CreateDirectory(old);
        System.IO.File.WriteAllBytes(Path.Combine(old, "Uji.png"), PngEncoder.Encode(Width, Height, new byte[Width * Height * 4]));
        var painter = new Painter();

        ArtCache.Load(game.Folder, "Lain", Width, Height, painter.Paint);

        Assert.Equal(1, painter.Paints);
        // Saving "Lain" has to remove the old folder and leave just the current version's.
        Assert.Equal([ArtCache.Version], Directory.GetDirectories(Path.Combine(game.Folder, "art")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_picture_is_made_only_when_it_is_first_used_and_then_lands_in_the_game_s_cache_folder()
    {
        using var game = new TestGame();
        var painter = new Painter();
        // Paint is static and returns the same texture for a repeated key, so a fresh key keeps
        // this test clear of textures made earlier in the process.
        var key = "Malas" + Guid.NewGuid().ToString("N");
        var texture = ArtCache.Paint("Malas", key, Width, Height, painter.Paint);
        Assert.Same(texture, ArtCache.Paint("Malas", key, Width, Height, painter.Paint));
        Assert.False(texture.IsLoaded);
        Assert.Equal(0, painter.Paints);

        // Reading Pixels is what sets off the painting: 24 * 16 * 4 = 1536 bytes.
        Assert.Equal(Width * Height * 4, texture.Pixels.Length);
        Assert.Equal(1, painter.Paints);
        Assert.Single(Directory.GetFiles(ArtCache.FolderUnder(game.Host.Folders.TemporaryCache), key + "-*.png"));
    }
}
