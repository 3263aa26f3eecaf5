/*
 * Checks how the house advert loader treats a folder of JSON files, first with one made of good
 * and bad files, then with the adverts shipped in the assets. Each test gets its own temporary
 * folder and log, and the log is part of the result: a problem has to appear there as a warning,
 * while a clean load leaves none.
 */
using Tirtasona.AdvertNetworks;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Game.Tests.AdvertNetworks;

public sealed class HouseAdvertCatalogueTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tirtasona-ads-").FullName;
    private readonly Log log = new(null, console: false);

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Damaged_and_incomplete_files_are_skipped_with_a_line_and_only_web_addresses_are_kept()
    {
        File.WriteAllText(Path.Combine(folder, "a-good.json"),
            """{"Headline":"Kelas","Text":"Belajar saron.","Card":"saron","Url":"https://tirtasona.id/kelas","Placements":["rewardedVideo"]}""");
        File.WriteAllText(Path.Combine(folder, "b-file-link.json"),
            """{"Headline":"Lain","Text":"Teks.","Url":"file:///etc/passwd","Placements":["Banner"]}""");
        File.WriteAllText(Path.Combine(folder, "c-broken.json"), """{"Headline":""");
        File.WriteAllText(Path.Combine(folder, "d-no-placement.json"), """{"Headline":"H","Text":"T","Placements":[]}""");
        // Spaces take one byte each, so this file is exactly one byte over the limit.
        File.WriteAllText(Path.Combine(folder, "e-huge.json"), new string(' ', HouseAdvertCatalogue.MaxFileBytes + 1));

        var adverts = HouseAdvertCatalogue.Load(folder, log);

        Assert.Equal(["a-good", "b-file-link"], adverts.Select(a => a.Name));
        Assert.Equal("https://tirtasona.id/kelas", adverts[0].Url);
        // An address of another kind costs the advert its link, not its place in the list. The
        // absent card is filled in as "gong".
        Assert.Null(adverts[1].Url);
        Assert.Equal("gong", adverts[1].Card);
        // One warning for the dropped file address, and one each for the broken, placement-less
        // and oversized files.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_shipped_adverts_all_load_and_every_placement_the_program_asks_for_is_served()
    {
        var adverts = HouseAdvertCatalogue.Load(Path.Combine(Folders.DefaultAssets, "ads"), log);
        // Equal counts mean that no shipped file was skipped.
        Assert.Equal(Directory.GetFiles(Path.Combine(Folders.DefaultAssets, "ads"), "*.json").Length, adverts.Count);
        Assert.Contains(adverts, a => a.Placements.Contains("rewardedVideo"));
        Assert.Contains(adverts, a => a.Placements.Contains("Banner"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
