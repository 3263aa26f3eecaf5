/*
 * Checks the key table against the two places that must agree with it: the README's tables and the
 * instruments that the main scene builds. The first test reads the README from disk and looks for
 * a row for each instrument type and for three action keys. The second opens the game menu through
 * MainSceneDriver and compares each instrument's keys with KeyTable.For. A changed key therefore
 * needs its README row changed too.
 */
using Tirtasona.Engine.Input;
using Tirtasona.Instruments;

namespace Tirtasona.Game.Tests.Instruments;

[Collection("GameHost")]
public sealed class KeyTableTests
{
    private static string Readme()
    {
        // Climbs from the folder of the test binaries; a README.md counts only beside
        // Tirtasona.sln, so one in a nested folder is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var readme = Path.Combine(dir.FullName, "README.md");
            if (File.Exists(readme) && File.Exists(Path.Combine(dir.FullName, "Tirtasona.sln")))
            {
                return File.ReadAllText(readme);
            }
        }
        throw new FileNotFoundException("README.md not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_readme_lists_the_keys_of_the_table_and_of_the_actions()
    {
        var readme = Readme();
        foreach (var type in Enum.GetValues<GamelanType>())
        {
            // No closing bar is asked for after the keys, unlike in the action rows below, so more
            // text may follow them in the row.
            Assert.Contains($"| {type} | {string.Join(' ', KeyTable.For(type).Select(KeyNames.Display))}", readme);
        }
        foreach (var (action, key) in new[] { ("back", ActionKeys.Back), ("confirm", ActionKeys.Confirm), ("full screen", ActionKeys.FullScreen) })
        {
            Assert.Contains($"| {action} | {KeyNames.Display(key)} |", readme);
        }
    }

    [Fact]
    public void Every_built_instrument_plays_from_the_keys_of_the_table_one_for_each_piece()
    {
        using var screen = new MainSceneDriver();
        screen.Click("OpenGameMenu");
        var instruments = screen.Game.Host.Scenes.ActiveScene!.AllObjects().Select(o => o.GetComponent<Gamelan>()).OfType<Gamelan>().ToList();
        // Order counts here: the scene must hold one instrument of each type, in the enum's order.
        Assert.Equal(Enum.GetValues<GamelanType>(), instruments.Select(g => g.Type));
        foreach (var gamelan in instruments)
        {
            Assert.Equal(KeyTable.For(gamelan.Type), gamelan.GetComponent<GamelanKeys>()!.Keys);
            Assert.Equal(gamelan.Pieces.Count, gamelan.GetComponent<GamelanKeys>()!.Keys.Count);
        }
    }
}
