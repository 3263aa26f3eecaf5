/*
 * Builds the practice scene's controls on a canvas, one method for each part. The buttons call
 * straight into the TutorialManager, and the panels and texts it has to control are stored on it.
 * TopBar and WinMenu each add a text to its ScoreTexts list, so the running score and the final
 * score are both reached through that list. Calling a method twice for one manager would build a
 * second set of objects.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using Tirtasona.Practice;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Practice;

/// <summary>The practice scene's controls: the pause button and the large score, the pause panel and the win panel.</summary>
public static class PracticePanels
{
    /// <summary>The pause button and the running score; returns the pause button.</summary>
    public static Button TopBar(SceneObject canvas, TutorialManager manager)
    {
        var pause = Ui.IconButton(canvas, "Pause", "II", manager.Pause, 56);
        pause.Rect.Place(0, 1, 28, -20, 56, 56);
        // With the pivot in the same corner as the anchor, 28 and 20 are the gaps from the
        // canvas's left and top edges to the button.
        pause.Rect.Pivot = new(0, 1);

        var label = Ui.Label(canvas, "ScoreLabel", "SKOR", 18, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleRight);
        label.Rect.Place(1, 1, -36, -6, 200, 22);
        label.Rect.Pivot = new(1, 1);
        var score = Ui.Label(canvas, "ScoreText", "0", 54, Palette.Gold, FontStyle.Title, TextAnchor.MiddleRight);
        score.Shadow = Palette.Shadow;
        // The caption spans 6 to 28 below the top edge and the score 24 to 78, so the two
        // rectangles overlap by 4; move them together.
        score.Rect.Place(1, 1, -32, -24, 240, 54);
        score.Rect.Pivot = new(1, 1);
        // Added to a list, not assigned, because the win panel's score joins it there.
        manager.ScoreTexts.Add(score);
        return pause;
    }

    public static void PauseMenu(SceneObject canvas, TutorialManager manager)
    {
        var panel = Ui.Panel(canvas, "PauseMenu", "Jeda", 480, 300);
        Ui.Button(panel, "Resume", "Lanjutkan", manager.Resume, ButtonStyle.Primary).TopLeft(60, 100, 360, 64);
        Ui.Button(panel, "Exit", "Keluar", manager.Exit).TopLeft(60, 184, 360, 64);
        // The manager needs this reference to reach the panel; the buttons above already call it
        // directly.
        manager.PauseMenu = panel;
    }

    public static void WinMenu(SceneObject canvas, TutorialManager manager)
    {
        var panel = Ui.Panel(canvas, "WinMenu", "Lagu Selesai!", 660, 560);
        // Empty until the manager writes the song's name through this reference.
        manager.WinMenuSongNameText = Ui.Label(panel, "WinMenuSongNameText", "", 26, Palette.Cream, FontStyle.Bold).TopLeft(40, 78, 580, 36);
        Ui.Label(panel, "WinScoreLabel", "SKOR", 20, Palette.CreamDim, FontStyle.Bold).TopLeft(40, 118, 580, 26);
        var score = Ui.Label(panel, "ScoreText", "0", 72, Palette.Gold, FontStyle.Title).TopLeft(40, 140, 580, 84);
        score.Shadow = Palette.Shadow;
        manager.ScoreTexts.Add(score);

        // The two counts meet at x 330, the middle of the 660 wide panel, and stay empty until
        // WinSummary fills them.
        var best = Ui.Label(panel, "BestCount", "", 22, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(60, 232, 270, 30);
        var other = Ui.Label(panel, "OtherCount", "", 22, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(330, 232, 270, 30);
        var frame = Ui.Box(panel, "ChartFrame", Palette.NightShade(0x99), 12).TopLeft(40, 272, 580, 170);
        var chart = new SceneObject("ScoreChart", frame.SceneObject).AddComponent(new ScoreChart
        {
            LineColor = Palette.Gold,
            AxisColor = Palette.CreamDim.WithAlpha(0.5f),
            RaycastTarget = false,
        });
        // The insets leave the chart 536 by 134 inside the 580 by 170 frame, so its line keeps
        // clear of the rounded border.
        chart.Rect.Stretch(22, 18, 22, 18);

        // Two buttons of 280 with a gap of 20 fill 40 to 620, the same width as the chart frame.
        Ui.Button(panel, "PlayAgain", "Main Lagi", manager.PlayAgain, ButtonStyle.Primary).TopLeft(40, 466, 280, 64);
        Ui.Button(panel, "Exit", "Kembali", manager.Exit).TopLeft(340, 466, 280, 64);
        // Sits on the panel itself so that showing the panel enables it and refreshes the figures.
        // Its fields are set in the initialiser, before it is attached, so its first enabling
        // already finds them.
        panel.AddComponent(new WinSummary { Manager = manager, BestText = best, OtherText = other, Chart = chart });
        manager.WinMenu = panel;
    }

    /// <summary>Tells the player that the song has nothing to play, and leads back to the instrument.</summary>
    public static void NothingToPlayMenu(SceneObject canvas, TutorialManager manager)
    {
        var panel = Ui.Panel(canvas, "NothingToPlayMenu", "Tidak Ada Nada", 560, 320);
        // Starts empty; the manager supplies the message through this reference.
        manager.NothingToPlayText = Ui.Label(panel, "NothingToPlayText", "", 22, Palette.Cream).TopLeft(40, 84, 480, 110);
        // Escape takes its close control: here that is the way back.
        Ui.Button(panel, "CloseNothingToPlayMenu", "Kembali", manager.Exit, ButtonStyle.Primary).TopLeft(100, 220, 360, 64);
        manager.NothingToPlayMenu = panel;
    }
}
