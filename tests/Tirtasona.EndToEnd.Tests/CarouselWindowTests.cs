/*
 * Runs the carousel script in a real window and checks what it leaves behind: six screenshots in
 * the working folder, the registration lines in the output and one save folder per instrument.
 */
namespace Tirtasona.EndToEnd.Tests;

/// <summary>The instrument carousel through the real program in a real window, with the script a person can run by hand.</summary>
public sealed class CarouselWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tirtasona-carousel-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public async Task Every_instrument_is_shown_in_turn_with_its_pieces_registered_once()
    {
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "carousel.script"));
        var data = Path.Combine(folder, "data");
        var outcome = await GameProcess.RunInAsync(folder, script, TimeSpan.FromMinutes(2), "--offline", "--data-dir", data);

        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        Assert.Equal(6, Directory.GetFiles(folder, "instrument-*.png").Length);
        var registered = outcome.Output.Split('\n').Count(l => l.StartsWith("Registered ", StringComparison.Ordinal));
        // The counts add up to 42 lines for the whole run. A piece registered again when its
        // instrument comes back into view would push the total above that.
        Assert.Equal(7 + 14 + 6 + 8 + 3 + 4, registered);
        Assert.Equal(["Angklung", "Bonang", "Gendang", "Gong", "Karinding", "Saron"],
            Directory.GetDirectories(Path.Combine(data, "Saves")).Select(Path.GetFileName).Order());
    }
}
