/*
 * Drives the game end to end on a manual clock: from the boot scene through an instrument's song
 * list into practice, to the win panel and back to the instrument screen. The first test works on
 * the built-in songs through the real scenes and compares what each screen leaves in the
 * preferences; the second starts directly in practice through PracticeGame and checks that Escape
 * on the win panel leads to the same place as the panel's button. Time moves only when a test
 * steps or waits, so each assertion holds for the frame just reached.
 */
using Tirtasona.App;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.UI;
using Tirtasona.Instruments;
using Tirtasona.Practice;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Practice;
using Tirtasona.Scenes.Songs;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Practice;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no two of these hosts are driven
/// at the same time.
/// </summary>
[Collection("GameHost")]
public sealed class PracticeFlowTests
{
    [Theory]
    [InlineData(0, "Tutorial_Saron", "Saron")]
    [InlineData(1, "Tutorial_Bonang", "Bonang")]
    public void A_built_in_song_goes_from_the_song_list_through_practice_to_a_win_and_back_to_its_instrument(int position, string sceneName, string instrument)
    {
        using var game = new TestGame();
        // Stored before the boot scene loads, so that the start already finds a signed-in player.
        game.Preferences.SetString(SceneDriver.SettingsKey, SceneDriver.SignedIn("Budi"));
        foreach (var scene in SceneCatalog.All)
        {
            game.Host.Scenes.Register(scene);
        }

        game.Host.Scenes.LoadScene(SceneIndex.Boot);
        game.Step(3);
        var screen = game.Host.Scenes.ActiveScene!.FindComponent<GamelanManager>()!;
        screen.OpenGamelan(position);
        var song = screen.currentGamelan!.Tutorials.First(t => t.IsDefault);
        // Presses the first slot's practice button, which has to belong to the first default song;
        // the Assert.Same below fails if another song is handed over, or a copy of it.
        screen.GamelanTutorialContent!.Children.First(c => c.Name == "TutorialSlot").GetChild(TutorialSlotTemplate.Row.Practice).GetComponent<UIButton>()!.OnMouseUp.Invoke();
        game.Step();

        Assert.Equal(sceneName, game.Host.Scenes.ActiveScene!.Name);
        // LastTutorialId holds the instrument's position in the list here, not a song's: 1 for the
        // bonang row.
        Assert.Equal(position, JsonUtility.FromJson<GameData>(game.Preferences.GetString(SceneDriver.SettingsKey)!).LastTutorialId);
        var practice = game.Host.Scenes.ActiveScene.FindComponent<TutorialManager>()!;
        var gamelan = game.Host.Scenes.ActiveScene.FindComponent<Gamelan>()!;
        Assert.Same(song, practice.CurrentTutorial);
        Assert.Equal(song.Sounds.Count, practice.Pieces.Count);
        for (var lane = 0; lane < gamelan.Pieces.Count; lane++)
        {
            Assert.Equal(song.Sounds.Count(n => n.Id == lane), practice.TrackContent!.GetChild(lane).GetChild(PracticeScene.LanePieces).ChildCount);
        }

        // Taken in the frame that built the track, so lead-in plus song time counted from here is
        // when a piece is due at the line.
        var start = game.Host.Time;
        // The clock cannot go back, so the notes are taken in time order; notes with the same time
        // are played in the same frame, as the inner loop then does not step.
        foreach (var node in song.Sounds.OrderBy(n => SongTime.ParseOrZero(n.T)))
        {
            // Stops 0.1 s after the piece is due, or up to one frame (0.017 s) more, which still
            // lies inside the 0.14 s the window allows for late plays.
            while (game.Host.Time - start < practice.LeadIn + SongTime.ParseOrZero(node.T) + 0.1)
            {
                game.Step();
            }

            gamelan.Pieces[node.Id].OnMouseEnter.Invoke();
        }
        Assert.Equal(25 * song.Sounds.Count, practice.Score);
        var winMenu = practice.WinMenu!;
        // The two waits bracket the panel's delay of one second: still hidden at 0.95 s, shown at
        // 1.05 s.
        game.Wait(0.95f);
        Assert.False(winMenu.ActiveSelf);
        game.Wait(0.1f);
        Assert.True(winMenu.ActiveSelf);

        winMenu.Find("Exit")!.GetComponent<Button>()!.OnClick.Invoke();
        game.Step(2);
        Assert.Equal(SceneIndex.Main, game.Host.Scenes.ActiveScene!.BuildIndex);
        var main = game.Host.Scenes.ActiveScene.FindComponent<GamelanManager>()!;
        Assert.True(main.currentGamelan!.SceneObject.ActiveInHierarchy);
        Assert.Equal(instrument, main.GamelanTitle!.Value);
        var stored = JsonUtility.FromJson<GameData>(game.Preferences.GetString(SceneDriver.SettingsKey)!);
        Assert.False(stored.FromOtherMenu);
        Assert.False(stored.AutoOpenGameMenu);
        // Tells most in the bonang row, where the value was 1 on the way in.
        Assert.Equal(0, stored.LastTutorialId);
    }

    [Fact]
    public void Escape_on_the_win_panel_leaves_as_its_way_back_does()
    {
        using var p = new PracticeGame(PracticeGame.Song("Keluar", (0, "0.000")));
        p.RunUntil(p.Manager.LeadIn + 0.05);
        p.Play(0);
        // Longer than the second that passes between the last piece and the win panel.
        p.Game.Wait(1.1f);
        Assert.True(p.Active("WinMenu"));
        p.Game.Press(Engine.Input.Key.Escape);
        p.Game.Step(2);
        // Back on the instrument screen, the instrument open as after the panel's "Kembali".
        Assert.Equal(SceneIndex.Main, p.Game.Host.Scenes.ActiveScene!.BuildIndex);
        Assert.True(p.Game.Host.Scenes.ActiveScene.FindComponent<GamelanManager>()!.currentGamelan!.SceneObject.ActiveInHierarchy);
    }
}
