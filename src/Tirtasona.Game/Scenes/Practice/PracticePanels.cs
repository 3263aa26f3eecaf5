/*
 * Builds the overlay controls of a practice scene and wires them to the TutorialManager. Control
 * leaves through button callbacks such as Pause, Resume and PlayAgain; data comes back through
 * labels and panels stored on the manager, and through components such as PracticeProgress and
 * WinSummary that hold it. PracticeScene.Build calls these methods before the manager is attached
 * to a scene object, so they hand over references and read no play state while building. Offsets
 * given to Place grow upwards, hence the negative values under a top edge, while TopLeft counts
 * down from the parent's top left corner.
 */
using Tirtasona.Notation;
using Tirtasona.Practice;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Practice;

/// <summary>The practice scene's controls: the pause button and the large score, the pause panel and the win panel.</summary>
public static class PracticePanels
{
    /// <summary>The pause button, the song's title over its progress, the running score and the combo; returns the pause button.</summary>
    public static Button TopBar(SceneObject canvas, TutorialManager manager, PracticeSongClock clock)
    {
        // The button is returned so that PracticeScene can register it with EscapeKey as a way
        // back whose condition is constantly true.
        var pause = Controls.IconButton(canvas, "Pause", "II", manager.Pause, 56);
        pause.Rect.Place(0, 1, 28, -20, 56, 56);

        // Title and progress bar share the span from 100 to 420, which starts 16 units after the
        // pause button ends at 28 + 56 = 84.
        var title = Controls.Label(canvas, "SongTitle", "", 24, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft);
        title.Ellipsis = true;
        title.Shadow = Palette.Shadow;
        title.Rect.Place(0, 1, 100, -20, 320, 32);
        manager.SongTitleText = title;
        var bar = Controls.Box(canvas, "ProgressBar", Palette.NightShade(0xC8), 5);
        bar.OutlineColor = Palette.PanelEdge;
        bar.OutlineWidth = 1;
        bar.Rect.Place(0, 1, 100, -60, 320, 10);
        var fill = Controls.Box(bar.SceneObject, "ProgressFill", Palette.Gold, 5);
        // The order matters: stretching first fills the box, then pulling the right anchor to 0
        // collapses the fill onto the left edge, so the bar starts empty. PracticeProgress
        // receives this rect as its Fill.
        fill.Rect.Stretch();
        fill.Rect.AnchorMax = new(0, 1);
        bar.SceneObject.AddComponent(new PracticeProgress { Manager = manager, Clock = clock, Fill = fill.Rect });

        var label = Controls.Label(canvas, "ScoreLabel", "SKOR", 18, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleRight);
        label.Rect.Place(1, 1, -36, -6, 200, 22);
        // Lining figures: the title face's old-style zero reads as a letter O.
        var score = Controls.Label(canvas, "ScoreText", "0", 46, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleRight);
        score.Shadow = Palette.Shadow;
        score.Rect.Place(1, 1, -32, -28, 240, 50);
        // The manager keeps a list because the win panel adds a second score label to it; both
        // start at "0".
        manager.ScoreTexts.Add(score);
        var combo = Controls.Label(canvas, "Combo", "", 20, Palette.BronzeLight, FontStyle.Bold, TextAnchor.MiddleRight);
        combo.Rect.Place(1, 1, -36, -80, 240, 26);
        combo.SceneObject.AddComponent(new ComboCounter { Manager = manager });
        return pause;
    }

    /// <summary>The "4, 3, 2, 1" over the middle of the track before the first piece reaches the line.</summary>
    public static void CountIn(SceneObject track, TutorialManager manager)
    {
        // The label starts empty, centred 30 units above the middle of the track, and the CountIn
        // component on the same object is given the manager to follow.
        var count = Controls.Label(track, "CountIn", "", 120, Palette.Gold, FontStyle.Bold);
        count.Shadow = Palette.Shadow;
        count.Rect.Place(0.5f, 0.5f, 0, 30, 240, 150);
        count.SceneObject.AddComponent(new CountIn { Manager = manager });
    }

    /// <summary>The "Suara panduan" switch at the top, left of the score: the guide plays while it is on, and the choice is kept.</summary>
    public static Toggle GuideToggle(SceneObject canvas, GuideTrack guide)
    {
        // Measured from the right edge, the label ends at 362 and the switch covers 350 to 290,
        // leaving a gap of 12. The score text reaches 32 + 240 = 272, so widening it by more than
        // 18 would run under the switch.
        Controls.Label(canvas, "GuideLabel", "Suara panduan", 18, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleRight).Rect.Place(1, 1, -362, -35, 150, 26);
        var toggle = new SceneObject("GuideToggle", canvas).AddComponent(new Toggle
        {
            OffColor = Palette.WoodDark,
            OnColor = Palette.Bronze,
            KnobColor = Palette.Cream,
        });
        // Shows the stored choice without raising the change event, so building the scene does not
        // write the setting back.
        toggle.SetIsOnWithoutNotify(GuideSetting.On);
        toggle.OnValueChanged.AddPersistentListener(on =>
        {
            // A flip writes two places: the setting, which the next switch built will read, and
            // the guide of the running scene, which changes at once.
            GuideSetting.On = on;
            guide.On = on;
        });
        toggle.Rect.Place(1, 1, -290, -32, 60, 32);
        return toggle;
    }

    /// <summary>
    /// Builds the pause panel and stores it in manager.PauseMenu. Its two buttons and the tempo row
    /// share the column from 60 to 420, and the row ends at 294 + 52 = 346 of the panel's 400
    /// units.
    /// </summary>
    public static void PauseMenu(SceneObject canvas, TutorialManager manager)
    {
        var panel = Controls.Panel(canvas, "PauseMenu", "Jeda", 480, 400);
        Controls.Button(panel, "Resume", "Lanjutkan", manager.Resume, ButtonStyle.Primary).TopLeft(60, 100, 360, 64);
        Controls.Button(panel, "Exit", "Keluar", manager.Exit).TopLeft(60, 184, 360, 64);
        Controls.Label(panel, "SpeedLabel", "Tempo (lagu dimulai ulang)", 18, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(60, 262, 360, 26);
        // The current speed is passed as a function, so the row can ask for it later instead of
        // keeping the value from build time.
        SpeedChoice(panel, 60, 294, () => manager.SpeedPercent, manager.RestartAtSpeed);
        manager.PauseMenu = panel;
    }

    /// <summary>The three tempo buttons in a row of 360 units from (x, y); choosing one calls back with its percent.</summary>
    public static SpeedChoice SpeedChoice(SceneObject parent, float x, float y, Func<int> current, Action<int> choose)
    {
        var row = new SceneObject("SpeedChoice", parent);
        row.Rect.Place(0, 1, x, -y, 360, 52);
        // Created ahead of the buttons because their callbacks and the Options list refer to it.
        var choice = new SpeedChoice
        {
            ChosenFill = Palette.BronzeLight,
            ChosenInk = Palette.WoodDark,
            RestFill = Palette.Face,
            RestInk = Palette.Cream,
            Current = current,
        };
        for (var i = 0; i < PracticeSpeeds.All.Length; i++)
        {
            // This copy belongs to one pass of the loop, so each callback keeps its own percent.
            // Reading All[i] inside the callback would use the shared counter, which has run past
            // the end of the array by the time of a click.
            var percent = PracticeSpeeds.All[i];
            var button = Controls.Button(row, "Speed" + percent, percent + "%", () =>
            {
                // The highlight moves before the callback runs, so the row already shows the new
                // choice when the caller acts on it, as RestartAtSpeed does for the pause panel.
                choice.Show(percent);
                choose(percent);
            }, out var label, ButtonStyle.Secondary, 20);
            // Buttons of 112 at steps of 124 leave gaps of 12: they start at 0, 124 and 248, and
            // the third ends at 360, exactly the row's width. A fourth speed would start at 372,
            // outside the row.
            button.TopLeft(i * 124, 0, 112, 52);
            // The cast requires the button's target graphic to be an Image; another kind of
            // graphic would throw here.
            choice.Options.Add((percent, (Image)button.TargetGraphic!, label));
        }

        // Attached last, when Options already holds every button.
        return row.AddComponent(choice);
    }

    /// <summary>
    /// Builds the result panel and stores it in manager.WinMenu. Most labels start empty and are
    /// collected into WinSummary at the end, while the song name and the score go straight to the
    /// manager.
    /// </summary>
    public static void WinMenu(SceneObject canvas, TutorialManager manager)
    {
        var panel = Controls.Panel(canvas, "WinMenu", "Lagu Selesai!", 660, 640);
        // Escape takes a panel's close control: on the win panel that leaves as its "Kembali" does.
        Controls.CloseButton(panel, "CloseWinMenu", manager.Exit);
        var name = Controls.Label(panel, "WinMenuSongNameText", "", 26, Palette.Cream, FontStyle.Bold).TopLeft(40, 78, 580, 36);
        name.Ellipsis = true;
        manager.WinMenuSongNameText = name;

        Controls.Label(panel, "WinScoreLabel", "SKOR", 20, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(60, 118, 280, 26);
        var score = Controls.Label(panel, "ScoreText", "0", 64, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(60, 142, 280, 76);
        score.Shadow = Palette.Shadow;
        manager.ScoreTexts.Add(score);
        var bestScore = Controls.Label(panel, "BestScore", "", 19, Palette.BronzeLight, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(60, 218, 280, 26);

        // The results share one line: the score from 60 to 340, the accuracy right-aligned up to
        // 490, and the grade from 500 to 600.
        var accuracy = Controls.Label(panel, "Accuracy", "", 52, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(340, 142, 150, 76);
        var grade = Controls.Label(panel, "WinGrade", "", 64, Palette.Gold, FontStyle.Title).TopLeft(500, 134, 100, 90);
        grade.Shadow = Palette.Shadow;
        Controls.Label(panel, "AccuracyLabel", "TEPAT", 20, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(340, 118, 150, 26);

        // The four counts form two columns that meet at 330, the left one aligned left and the
        // right one aligned right, so both outer edges stay 60 units from the panel's sides.
        var best = Controls.Label(panel, "BestCount", "", 20, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(60, 256, 270, 28);
        var other = Controls.Label(panel, "OtherCount", "", 20, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(60, 286, 270, 28);
        var missed = Controls.Label(panel, "MissedCount", "", 20, Palette.LacquerLight, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(330, 256, 270, 28);
        var combo = Controls.Label(panel, "LongestCombo", "", 20, Palette.BronzeLight, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(330, 286, 270, 28);
        var frame = Controls.Box(panel, "ChartFrame", Palette.NightShade(0x99), 12).TopLeft(40, 326, 580, 200);
        // The colours for other and missed plays repeat those of the OtherCount and MissedCount
        // labels, which ties the marks to the numbers above; change them together.
        var chart = new SceneObject("AccuracyChart", frame.SceneObject).AddComponent(new AccuracyChart
        {
            BestColor = Palette.Gold,
            OtherColor = Palette.CreamDim,
            MissedColor = Palette.LacquerLight,
            WindowColor = Palette.Gold.WithAlpha(0.14f),
            AxisColor = Palette.CreamDim.WithAlpha(0.5f),
            RaycastTarget = false,
        });
        // The left inset of 84 clears the words beside the chart, which end at 16 + 64 = 80. In
        // the frame of 580 by 200 this leaves 474 by 168 for the chart.
        chart.Rect.Stretch(84, 16, 22, 16);
        // Which way is early and which late, beside the chart's edges; the band between them is the best window.
        Controls.Label(frame.SceneObject, "ChartEarly", "awal", 16, Palette.CreamDim, FontStyle.Bold, TextAnchor.UpperLeft).TopLeft(16, 12, 64, 24);
        // Spans 88 to 112, so its middle at 100 matches the middle of the chart, which runs from
        // 16 to 184.
        Controls.Label(frame.SceneObject, "ChartOnTime", "tepat", 16, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(16, 88, 64, 24);
        Controls.Label(frame.SceneObject, "ChartLate", "telat", 16, Palette.CreamDim, FontStyle.Bold, TextAnchor.LowerLeft).TopLeft(16, 164, 64, 24);

        Controls.Button(panel, "PlayAgain", "Main Lagi", manager.PlayAgain, ButtonStyle.Primary).TopLeft(40, 548, 280, 64);
        Controls.Button(panel, "Exit", "Kembali", manager.Exit).TopLeft(340, 548, 280, 64);
        // Comes after the labels and the chart because it takes references to them.
        panel.AddComponent(new WinSummary
        {
            Manager = manager,
            AccuracyText = accuracy,
            GradeText = grade,
            BestText = best,
            OtherText = other,
            MissedText = missed,
            ComboText = combo,
            BestScoreText = bestScore,
            Chart = chart,
        });
        manager.WinMenu = panel;
    }

    /// <summary>Tells the player that the song has nothing to play, and leads back to the instrument.</summary>
    public static void NothingToPlayMenu(SceneObject canvas, TutorialManager manager)
    {
        var panel = Controls.Panel(canvas, "NothingToPlayMenu", "Tidak Ada Nada", 560, 320);
        // TopLeft hands the label back, so the placed label itself is stored; its text is empty
        // until something sets it through the manager.
        manager.NothingToPlayText = Controls.Label(panel, "NothingToPlayText", "", 22, Palette.Cream).TopLeft(40, 84, 480, 110);
        // Escape takes its close control: here that is the way back.
        Controls.Button(panel, "CloseNothingToPlayMenu", "Kembali", manager.Exit, ButtonStyle.Primary).TopLeft(100, 220, 360, 64);
        manager.NothingToPlayMenu = panel;
    }
}
