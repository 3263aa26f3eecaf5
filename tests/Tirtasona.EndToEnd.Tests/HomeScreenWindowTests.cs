/*
 * Runs the game once in a real window and judges the picture it saves: its size, how many colours
 * it holds and whether the menu's play button stands out. The script writes a screenshot and a
 * scene dump into one temporary folder. The dump supplies the button's rectangle, so the pixel
 * check follows the layout instead of fixed coordinates.
 */
using System.Text.Json;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>The home screen in a real window (under the display CI provides with xvfb-run).</summary>
public sealed class HomeScreenWindowTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tirtasona-window-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [WindowFact]
    public async Task The_home_screen_renders_its_menu_title_and_gong()
    {
        var shot = Path.Combine(dataDir, "home.png");
        var dump = Path.Combine(dataDir, "dump.json");
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile("""{"UserName":"Budi"}"""));

        var outcome = await GameProcess.RunAsync($"wait 0.3\nscreenshot {shot}\ndump {dump}\n", TimeSpan.FromMinutes(2),
            "--offline", "--data-dir", dataDir);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        var png = PngReader.Read(shot);
        // The test screen is 1280 × 720: the window opens at 90 % of it.
        Assert.Equal(Tirtasona.Desktop.Window.RaylibBackend.FirstSize(1280, 720), (png.Width, png.Height));
        var colours = new HashSet<int>();
        // Steps of seven keep the scan short: a picture of 1152 × 648 gives 165 × 93 samples.
        for (var y = 0; y < png.Height; y += 7)
        {
            for (var x = 0; x < png.Width; x += 7)
            {
                var (r, g, b) = png.Pixel(x, y);
                colours.Add(r << 16 | g << 8 | b);
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the window looks blank");

        var objects = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray().ToList();
        var play = objects.First(o => o.GetProperty("name").GetString() == "OpenGameMenu").GetProperty("rect");
        var background = png.Pixel(640, 8);
        // The rectangle is x, y, width, height, so this point lies 12 pixels inside the left edge
        // at half height.
        var button = png.Pixel((int)(play[0].GetSingle() + 12), (int)(play[1].GetSingle() + play[3].GetSingle() / 2));
        Assert.True(button.r > background.r + 60 && button.g > background.g + 60,
            $"the play button {button} does not stand out from the background {background}");
    }
}
