/*
 * Follows the Escape key through the song list, a pending recording, the practice track and each
 * panel of the main scene. Every press must act on what is in front: close it, pause or resume, or
 * ask first when something would be lost. The tests press the key through the game and read which
 * panels are active afterwards.
 */
using Tirtasona.App;
using Tirtasona.Engine.Input;
using Tirtasona.Game.Tests.Practice;
using Tirtasona.Game.Tests.Songs;
using Tirtasona.Instruments;

namespace Tirtasona.Game.Tests.Scenes;

[Collection("GameHost")]
public sealed class EscapeKeyTests
{
    private static void Escape(TestGame game) => game.Press(Key.Escape);

    [Fact]
    public void Escape_closes_the_song_list_then_leaves_the_instrument_screen()
    {
        using var screen = new SongScreen();
        screen.Click("TutorialButton");
        Assert.True(screen.Active("TutorialMenu"));

        Escape(screen.Game);
        Assert.False(screen.Active("TutorialMenu"));
        Assert.True(screen.Active("GameMenu"));

        Escape(screen.Game);
        Assert.False(screen.Active("GameMenu"));
        Assert.True(screen.Active("MainMenu"));
    }

    [Fact]
    public void Escape_on_a_pending_recording_asks_before_anything_is_thrown_away()
    {
        using var screen = new SongScreen();
        screen.Click("ToggleRecord");
        // Touches one piece while recording is on, so there is exactly one sound to lose.
        screen.Current.Pieces[0].OnMouseEnter.Invoke();
        screen.Game.Step(5);
        screen.Click("ToggleRecord");
        Assert.True(screen.Active("RecordingSaveMenu"));

        Escape(screen.Game);
        Assert.True(screen.Active("ConfirmDeleteMenu"));
        // While the question stands, the recording is still held in memory and no song file has
        // been written.
        Assert.True(screen.Manager.RecordedTutorial is { Sounds.Count: 1 });
        Assert.Empty(screen.Files(GamelanType.Saron));
    }

    [Fact]
    public void Escape_pauses_the_practice_track_and_resumes_it()
    {
        using var practice = new PracticeGame(PracticeGame.Song("Uji", (0, "2.000")));
        Escape(practice.Game);
        Assert.True(practice.Active("PauseMenu"));
        Escape(practice.Game);
        Assert.False(practice.Active("PauseMenu"));
    }

    [Fact]
    public void Escape_leaves_every_panel_of_the_main_scene_the_way_its_own_close_control_does()
    {
        using var screen = new SongScreen();
        GameData.Main.UserName = "Budi";
        // Panels are found by their Menu component, so one added to the scene later is tested
        // without a change here.
        var panels = screen.Game.Host.Scenes.ActiveScene!.AllObjects().Where(o => o.GetComponent<Tirtasona.App.Menu>() != null).ToList();
        Assert.NotEmpty(panels);
        var stuck = new List<string>();
        foreach (var panel in panels)
        {
            // Switches off everything left from the round before, so that this panel alone can
            // answer the key.
            foreach (var other in panels)
            {
                other.SetActive(false);
            }

            panel.SetActive(true);
            screen.Game.Step();
            Escape(screen.Game);
            // Closed, or handed to the panel that asks first (a pending recording's discard).
            if (panel.ActiveInHierarchy && !panels.Any(p => p != panel && p.ActiveInHierarchy))
            {
                // A panel counts as stuck only if it stays open and no other has opened, as a
                // confirmation may appear over it.
                stuck.Add(panel.Name);
            }
        }

        // Only the first login cannot be left: a name has to be given.
        Assert.Equal(["LoginMenu"], stuck);
    }
}
