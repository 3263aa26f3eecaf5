using System.Text.Json;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>Four real game processes, headless on the wall clock, play a built-in song together in a room of one real server.</summary>
public sealed class EnsembleSongTests() : ServerForGames("tirtasona-e2e-ensemble-", withAdminToken: false)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private static readonly string[] Players = ["ayu", "bima", "citra", "dewi"];

    [Fact]
    public async Task Four_players_play_a_built_in_song_each_on_their_part_and_each_sees_the_same_result_table()
    {
        // Ayu makes the room and plays the Saron's melody; the others take the Bonang, Gendang and Gong parts.
        var ayu = RunGameAsync("ayu", "Ayu", """
            click OpenMultiplayer
            wait 3
            click RoomNameInput
            type Bersama
            click CreateRoom
            wait 2
            click PickGamelan0
            wait 12
            expect PlayerCountText text=4
            click PickSong
            wait 0.5
            click SongChoice
            wait 1.5
            expect SongTitle text=Lagu: Gundul Pacul
            click StartSong
            """ + Song("1", "2"));
        var others = new[] { ("bima", "Bima", 1, "3"), ("citra", "Citra", 2, "1"), ("dewi", "Dewi", 5, "2") }.Select(p => RunGameAsync(p.Item1, p.Item2, $"""
            click OpenMultiplayer
            wait 8
            click RoomSlot/JoinButton
            wait 2
            click PickGamelan{p.Item3}
            wait 10
            expect SongTitle text=Lagu: Gundul Pacul
            """ + Song(p.Item4)));

        var outcomes = await Task.WhenAll([ayu, .. others]);
        var failed = Players.Zip(outcomes).Where(p => p.Second.ExitCode != 0).Select(p => $"{p.First}: exit code {p.Second.ExitCode}: {p.Second.Errors}");
        Assert.True(!failed.Any(), string.Join("\n", failed));
        var tables = Players.Select(p => ResultRows(Path.Combine(Root, p, "results.json"))).ToList();
        Assert.Equal(["Ayu|Saron", "Bima|Bonang", "Citra|Gendang", "Dewi|Gong"], tables[0].Select(r => string.Join("|", r.Split('|')[..2])).Order());
        Assert.All(tables[0], r => Assert.Matches(@"\|\d+\|\d+%$", r));
        Assert.All(tables.Skip(1), t => Assert.Equal(tables[0], t));
    }

    /// <summary>
    /// From the start on: a few strikes through the song on the given keys, then, once every track has ended and the
    /// results have gone round, the table dumped.
    /// </summary>
    private static string Song(params string[] keys) => "\n" + string.Join("\n", Enumerable.Range(0, 8).Select(i => $"""
        wait 3.5
        key {keys[i % keys.Length]}
        """)) + """

        wait 14
        expect SongResults active
        dump results.json
        """;

    /// <summary>
    /// The result table's rows in a dump, in order, each as its name, instrument, score and accuracy: each "ResultRow"
    /// is followed in the dump by its own children.
    /// </summary>
    private static List<string> ResultRows(string dumpFile)
    {
        var rows = new List<List<string>>();
        foreach (var o in JsonDocument.Parse(File.ReadAllText(dumpFile)).RootElement.EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (path.EndsWith("/ResultRow", StringComparison.Ordinal))
            {
                rows.Add([]);
            }
            else if (path.Contains("/ResultRow/", StringComparison.Ordinal) && o.GetProperty("text").ValueKind == JsonValueKind.String)
            {
                rows[^1].Add(o.GetProperty("text").GetString()!);
            }
        }
        return [.. rows.Select(r => string.Join("|", r))];
    }

    private Task<GameProcess.Outcome> RunGameAsync(string folder, string userName, string script)
    {
        var dataDir = Path.Combine(Root, folder);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile($$"""{"UserName":"{{userName}}"}"""));
        return GameProcess.RunInAsync(dataDir, script, Timeout,
            ["--headless", "--realtime", "--server", Server.Address.ToString(), "--data-dir", dataDir]);
    }
}
